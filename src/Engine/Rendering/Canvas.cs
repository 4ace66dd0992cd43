namespace Engine.Rendering;

/// <summary>
/// Root of a screen-space UI layer, drawn over every camera. Canvas units scale with the window height:
/// one unit is Screen.height / referenceHeight pixels.
/// </summary>
public sealed class Canvas : Component
{
    internal static readonly List<Canvas> active = new();

    public float referenceHeight = 1080f;
    /// <summary>Canvases draw in increasing order.</summary>
    public int sortingOrder;

    public float scaleFactor => referenceHeight > 0f ? Screen.height / referenceHeight : 1f;

    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);

    protected override void OnEnable()
    {
        if (!active.Contains(this)) active.Add(this);
    }

    protected override void OnDisable() => active.Remove(this);
    protected override void OnDestroy() => active.Remove(this);
}
