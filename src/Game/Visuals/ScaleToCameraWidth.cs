using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Shrinks its object, and so everything under it, when the camera's view is narrower than the width it was laid
/// out for: text cards arranged for a 16:9 view then fit a 4:3 one. Wider views keep the full size.
/// </summary>
public sealed class ScaleToCameraWidth : Component
{
    public Camera? cam;
    /// <summary>The view width, in units, at which the object has its full size.</summary>
    public float referenceWidth = 2f;

    protected override void OnFrame()
    {
        if (!cam.Exists()) throw new InvalidOperationException($"cam is not set on '{sceneObject.path}'");
        if (!(referenceWidth > 0f)) throw new InvalidOperationException($"referenceWidth of '{sceneObject.path}' must be positive, got {referenceWidth}");
        float s = MathF.Min(1f, 2f * cam!.aspect * cam.orthographicSize / referenceWidth);
        transform.localScale = new Vector3(s, s, 1f);
    }
}
