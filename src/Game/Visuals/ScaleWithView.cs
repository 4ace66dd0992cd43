using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>Keeps an overlay the camera carries covering the view when the view's size changes (the rocket's flight into space doubles it).</summary>
public sealed class ScaleWithView : Component
{
    /// <summary>The orthographic size at which the object has its own scale; the main camera's at the first frame when 0.</summary>
    public float referenceSize;

    Vector3 startScale;

    protected override void OnStart()
    {
        startScale = transform.localScale;
        if (referenceSize <= 0f && Game.instance.Exists()) referenceSize = Game.mainCamera.orthographicSize;
    }

    protected override void OnLateFrame()
    {
        if (referenceSize <= 0f || !Game.instance.Exists()) return;
        float k = Game.mainCamera.orthographicSize / referenceSize;
        transform.localScale = new Vector3(startScale.X * k, startScale.Y * k, startScale.Z);
    }
}
