using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>Shows the rocket's picture for how far it stands to either side of where it began.</summary>
public sealed class RocketSprite : Component
{
    SpriteRenderer? _spriteRenderer;
    public List<Sprite> sprites = new();
    public float range = 1f;
    public Vector3 startPos;

    public SpriteRenderer spriteRenderer => _spriteRenderer.Exists() ? _spriteRenderer! : _spriteRenderer = SpriteLists.FindRenderer(this);

    protected override void OnStart()
    {
        SpriteLists.SortByName(sprites);
        startPos = transform.position;
    }

    protected override void OnFrame()
    {
        if (sprites.Count == 0) throw new InvalidOperationException($"RocketSprite on '{sceneObject.path}' has no sprites");
        spriteRenderer.sprite = SpriteLists.At(sprites, SpriteIndex(transform.position.X - startPos.X, range, sprites.Count), this);
    }

    /// <summary>−range maps to the first sprite, +range to the last, halves to the even neighbour.</summary>
    public static int SpriteIndex(float offset, float range, int count) =>
        Mathx.RoundToInt((count - 1) * Mathx.InverseLerp(-range, range, offset));
}
