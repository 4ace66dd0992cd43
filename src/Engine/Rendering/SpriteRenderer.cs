using System.Numerics;

namespace Engine.Rendering;

/// <summary>Draws a sprite at its object, tinted by color, mirrored by flipX/flipY.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.White;
    public bool flipX;
    public bool flipY;
    /// <summary>Null draws with the default sprite material.</summary>
    public Material? material;

    public override Bounds bounds
    {
        get
        {
            if (sprite == null) return new Bounds(transform.position, Vector3.Zero);
            var b = sprite.bounds;
            if (flipX) b.center.X = -b.center.X;
            if (flipY) b.center.Y = -b.center.Y;
            return b.Transformed(transform.localToWorldMatrix);
        }
    }

    internal override void Collect(DrawList list, Camera camera)
    {
        if (sprite == null || color.a <= 0f && (material == null || material.blend != BlendMode.Additive)) return;
        list.AddSprite(this, camera);
    }
}
