using Engine;
using Engine.Rendering;

/// <summary>Fades the sprite on this object in as the source object rises from minPos to maxPos.</summary>
public sealed class FadeByPosition : Component
{
    SpriteRenderer? _rend;
    public float minPos;
    public float maxPos = 1f;
    public Transform? sourceTransform;

    SpriteRenderer rend => _rend.Exists() ? _rend! : _rend = GetComponent<SpriteRenderer>()
        ?? throw new InvalidOperationException($"FadeByPosition on '{sceneObject.path}' needs a sprite renderer on the same object");

    protected override void OnEnable()
    {
        // the first enable comes before the scene data has set the source; the first frame catches up
        if (sourceTransform.Exists()) UpdateAlpha();
    }

    protected override void OnStart() => UpdateAlpha();

    protected override void OnFrame() => UpdateAlpha();

    void UpdateAlpha()
    {
        if (!sourceTransform.Exists()) throw new InvalidOperationException($"sourceTransform is not set on FadeByPosition of '{sceneObject.path}'");
        float y = sourceTransform!.position.Y;
        // an empty range is a step at minPos rather than a division by zero
        float alpha = maxPos == minPos ? (y >= minPos ? 1f : 0f) : Mathx.Clamp01((y - minPos) / (maxPos - minPos));
        var r = rend;
        var c = r.color;
        c.a = alpha;
        r.color = c;
    }
}
