using System.Numerics;
using Engine;

/// <summary>Follows the camera in whole tile steps, so a repeating backdrop never shows its edge.</summary>
public sealed class RepeatTile : Component
{
    public Vector2 stepSize = Vector2.One;
    public bool tileX = true;
    public bool tileY = true;

    protected override void OnLateFrame()
    {
        var c = Game.mainCameraTransform.position;
        var p = transform.position;
        if (tileX) p.X = Snap(c.X, stepSize.X, p.X);
        if (tileY) p.Y = Snap(c.Y, stepSize.Y, p.Y);
        transform.position = p;
    }

    /// <summary>The tile centre nearest the camera; a zero step has no grid and keeps the coordinate.</summary>
    static float Snap(float camera, float step, float current) =>
        step == 0f ? current : MathF.Round(camera / step, MidpointRounding.ToEven) * step + Mathx.Repeat(step / 2f, step);
}
