using Engine;
using Engine.Rendering;

/// <summary>What the sprite-choosing components share: frames in name order and a renderer on their own object.</summary>
static class SpriteLists
{
    static readonly Comparison<Sprite> byName = static (a, b) => NameOrder.Compare(a?.name, b?.name);

    /// <summary>Frames may be listed in any order in the scene data; they play in name order.</summary>
    public static void SortByName(List<Sprite> sprites) => sprites.Sort(byName);

    public static Sprite At(List<Sprite> sprites, int index, Component owner) =>
        (uint)index < (uint)sprites.Count ? sprites[index]
            : throw new ArgumentOutOfRangeException(nameof(index), $"sprite index out of range on '{owner.sceneObject.path}' ({owner.GetType().Name}), index={index} spriteCount={sprites.Count}");

    public static SpriteRenderer FindRenderer(Component owner) =>
        owner.GetComponent<SpriteRenderer>() ?? throw new InvalidOperationException($"{owner.GetType().Name} on '{owner.sceneObject.path}' needs a SpriteRenderer on the same object");
}
