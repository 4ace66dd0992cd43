using Engine;
using Engine.Rendering;

/// <summary>Shows the frame its source animation shows, taken from its own list (a shadow or an overlay of the same motion).</summary>
public sealed class SpriteAnimationExtension : Component
{
    public SpriteAnimation? source;
    SpriteRenderer? _spriteRenderer;
    public List<Sprite> sprites = new();
    public int currentSpriteId;

    public SpriteRenderer spriteRenderer => _spriteRenderer.Exists() ? _spriteRenderer! : _spriteRenderer = SpriteLists.FindRenderer(this);

    protected override void OnStart()
    {
        SpriteLists.SortByName(sprites);
        spriteRenderer.sprite = SpriteLists.At(sprites, currentSpriteId, this);
    }

    protected override void OnFrame()
    {
        if (!source.Exists()) throw new InvalidOperationException($"source is not set on '{sceneObject.path}'");
        if (source!.currentSpriteId == currentSpriteId) return;
        currentSpriteId = source.currentSpriteId;
        spriteRenderer.sprite = SpriteLists.At(sprites, currentSpriteId, this);
    }
}
