using Engine;

/// <summary>Slides sideways by a share of its parent's world x, so layers at different depths drift apart.</summary>
public sealed class Parallax : Component
{
    public float strength = 1f;

    protected override void OnFrame()
    {
        var parent = transform.parent;
        if (parent == null) return;
        var p = transform.localPosition;
        p.X = parent.position.X * strength;
        transform.localPosition = p;
    }
}
