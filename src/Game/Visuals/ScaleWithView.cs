using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Keeps an overlay the camera carries covering the view when the view's size changes (the rocket's flight into space
/// doubles it) and stretched across it at any aspect ratio (its own scale is for referenceAspect).
/// </summary>
public sealed class ScaleWithView : Component
{
    /// <summary>The orthographic size at which the object has its own scale; the main camera's at the first frame when 0.</summary>
    public float referenceSize;
    /// <summary>The aspect ratio at which the object has its own width.</summary>
    public float referenceAspect = 16f / 9f;

    Vector3 startScale;

    protected override void OnStart()
    {
        startScale = transform.localScale;
        if (referenceSize <= 0f && Game.instance.Exists()) referenceSize = Game.mainCamera.orthographicSize;
    }

    protected override void OnLateFrame()
    {
        if (referenceSize <= 0f || !Game.instance.Exists()) return;
        var cam = Game.mainCamera;
        float k = cam.orthographicSize / referenceSize;
        float stretch = referenceAspect > 0f ? cam.aspect / referenceAspect : 1f;
        transform.localScale = new Vector3(startScale.X * k * stretch, startScale.Y * k, startScale.Z);
    }
}
