using Engine;

/// <summary>The scene's light for drop shadows: its angles and how strongly depth lowers the ground.</summary>
public sealed class ShadowSettings : Component
{
    public float lightAngle = -25f;
    public float lightAngleZ = 0f;
    public float distScaleFactor = 0.8f;

    float? _lightAngleTanZ;

    /// <summary>tan(lightAngleZ); computed once in a built game, every time in development so edits show at once.</summary>
    public float lightAngleTanZ
    {
        get
        {
            if (_lightAngleTanZ == null || DevMode.enabled) _lightAngleTanZ = MathF.Tan(lightAngleZ * Mathx.Deg2Rad);
            return _lightAngleTanZ.Value;
        }
    }
}
