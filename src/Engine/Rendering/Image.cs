using System.Numerics;

namespace Engine.Rendering;

/// <summary>A sprite on a canvas (a picture, or a text card drawn as a sprite), tinted by color.</summary>
public sealed class Image : UIElement
{
    public Sprite? sprite;
    public Color color = Color.White;
    /// <summary>Null draws with the default UI material.</summary>
    public Material? material;

    public Image() => size = Vector2.Zero;

    /// <summary>A zero size takes the sprite's size in pixels.</summary>
    protected override Vector2 layoutSize =>
        size.X > 0f && size.Y > 0f ? size : sprite != null ? new Vector2(sprite.rect.width, sprite.rect.height) : size;
}
