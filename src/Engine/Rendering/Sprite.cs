using System.Numerics;

namespace Engine.Rendering;

/// <summary>A rectangle of a texture with a pivot and a scale in pixels per world unit.</summary>
public sealed class Sprite : Asset
{
    public Texture texture { get; }
    /// <summary>In pixels, origin at the bottom left of the texture.</summary>
    public Rect rect { get; }
    /// <summary>Normalized 0 … 1 within the rect; (0.5, 0.5) is the centre.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    public Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(pixelsPerUnit > 0f)) throw new ArgumentException($"sprite \"{name}\": pixelsPerUnit must be positive, got {pixelsPerUnit}");
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentException($"sprite \"{name}\": rect {rect} is not inside its {texture.width}x{texture.height} texture");
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.name = name;
        // everything here is fixed at creation; each frame's quads read these
        size = new Vector2(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);
        uvRect = new Vector4(rect.x / texture.width, rect.y / texture.height, rect.xMax / texture.width, rect.yMax / texture.height);
    }

    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f, string name = "") =>
        new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit, name);

    /// <summary>Size in world units.</summary>
    public Vector2 size { get; }

    /// <summary>Local bounds in world units, around the pivot.</summary>
    public Bounds bounds
    {
        get
        {
            var s = size;
            var c = new Vector2((0.5f - pivot.X) * s.X, (0.5f - pivot.Y) * s.Y);
            return new Bounds(new Vector3(c, 0f), new Vector3(s, 0f));
        }
    }

    /// <summary>Texture coordinates of the rect: min in x, y; max in z, w.</summary>
    public Vector4 uvRect { get; }
}
