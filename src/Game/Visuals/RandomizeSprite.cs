using Engine;
using Engine.Rendering;

/// <summary>Shows one of its sprites, chosen at random before the first frame; with none listed the renderer keeps its own.</summary>
public sealed class RandomizeSprite : Component
{
    SpriteRenderer? _spriteRenderer;
    public List<Sprite> sprites = new();

    public SpriteRenderer spriteRenderer => _spriteRenderer.Exists() ? _spriteRenderer! : _spriteRenderer = SpriteLists.FindRenderer(this);

    protected override void OnStart()
    {
        if (sprites.Count == 0) return;
        // name order first, so a seeded run picks the same sprites whatever order the data lists them in
        SpriteLists.SortByName(sprites);
        spriteRenderer.sprite = sprites[Rng.Range(0, sprites.Count)];
    }
}
