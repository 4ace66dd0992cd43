using Engine;
using Engine.Rendering;
using VectorShapes;

/// <summary>Plays its frames at a rate that others may change while it runs; a long frame skips several at once.</summary>
public sealed class SpriteAnimation : Component
{
    SpriteRenderer? _spriteRenderer;
    public List<Sprite> sprites = new();
    public float fps = 30f;
    public int currentSpriteId;
    /// <summary>Frames elapsed since the last step, as a fraction.</summary>
    public float normalizedTimeSinceLastFrame;

    public SpriteRenderer spriteRenderer => _spriteRenderer.Exists() ? _spriteRenderer! : _spriteRenderer = SpriteLists.FindRenderer(this);

    public float frameTime => fps == 0f ? float.PositiveInfinity : 1f / fps;

    protected override void OnStart()
    {
        SpriteLists.SortByName(sprites);
        normalizedTimeSinceLastFrame = 0f;
        spriteRenderer.sprite = SpriteLists.At(sprites, currentSpriteId, this);
    }

    protected override void OnFrame()
    {
        // only ever forwards: a negative rate builds up a debt that positive time must pay back first
        normalizedTimeSinceLastFrame += Time.deltaTime * fps;
        int n = (int)MathF.Floor(normalizedTimeSinceLastFrame);
        if (n < 1) return;
        normalizedTimeSinceLastFrame -= n;
        currentSpriteId = MathUtils.CircularModulo(currentSpriteId + n, sprites.Count);
        spriteRenderer.sprite = SpriteLists.At(sprites, currentSpriteId, this);
    }
}
