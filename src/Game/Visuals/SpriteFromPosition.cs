using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Follows its source snapped to a horizontal grid and shows the sprite for that grid cell, so a rolling object's
/// look repeats every loopWidth units.
/// </summary>
public sealed class SpriteFromPosition : Component
{
    SpriteRenderer? _spriteRenderer;
    public Transform? source;
    public List<Sprite> sprites = new();
    public float loopWidth = 1f;

    public SpriteRenderer spriteRenderer => _spriteRenderer.Exists() ? _spriteRenderer! : _spriteRenderer = SpriteLists.FindRenderer(this);

    protected override void OnStart() => SpriteLists.SortByName(sprites);

    protected override void OnLateFrame()
    {
        if (!source.Exists()) throw new InvalidOperationException($"source is not set on '{sceneObject.path}'");
        int n = sprites.Count;
        // checked before moving: either would put the object at NaN
        if (n == 0) throw new InvalidOperationException($"SpriteFromPosition on '{sceneObject.path}' has no sprites");
        if (!(loopWidth > 0f)) throw new InvalidOperationException($"loopWidth must be positive on '{sceneObject.path}', got {loopWidth}");
        float cellsPerUnit = n / loopWidth;
        var s = source!.position;
        float x = MathF.Round(s.X * cellsPerUnit, MidpointRounding.ToEven) / cellsPerUnit;
        transform.position = new Vector3(x, s.Y, s.Z);

        float r = Mathx.Repeat(x, loopWidth);
        int index = Mathx.RoundToInt(Mathx.Lerp(0f, n - 1, r / loopWidth));
        spriteRenderer.sprite = SpriteLists.At(sprites, index, this);
    }
}
