using Engine;
using Engine.Rendering;

/// <summary>Draws lower objects in front of higher ones: the sorting order from the height relative to the camera, in steps of 0.001 units.</summary>
public sealed class AutoRenderOrder : Component
{
    /// <summary>Recompute on every frame tick, for objects that move.</summary>
    public bool keepUpdated;
    public Camera? cam;

    Renderer? _rend;
    Renderer rend => _rend.Exists() ? _rend! : _rend = GetComponent<Renderer>()
        ?? throw new InvalidOperationException($"AutoRenderOrder on '{sceneObject.path}' needs a renderer on the same object");

    protected override void OnStart()
    {
        cam = Game.mainCamera;
        UpdateOrder();
    }

    protected override void OnFrame()
    {
        if (keepUpdated) UpdateOrder();
    }

    void UpdateOrder()
    {
        if (!cam.Exists()) return;
        float dy = transform.position.Y - cam!.transform.position.Y;
        rend.sortingOrder = -(int)MathF.Truncate(dy * 1000f);
    }
}
