/*
 * Gives value types for 2D areas and 3D rays, with the tests made on them. Rect stores only a
 * corner and a size and derives its edges on each read, so changing x moves the rectangle instead
 * of resizing it. Ray normalizes its direction on construction, which lets GetPoint and Intersect
 * treat their number as a length in world units.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned rectangle by its minimum corner and size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    /// <summary>
    /// The corners are not sorted: a max below min gives a negative size, and Contains then fails
    /// for each point.
    /// </summary>
    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(x + width, y + height);
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);
    public readonly Vector2 size => new(width, height);

    /// <summary>
    /// Half-open, so rectangles sharing an edge don't both claim a point on it; one of zero width
    /// or height contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= xMin && p.X < xMax && p.Y >= yMin && p.Y < yMax;

    /// <summary>
    /// The far edges count here, unlike in Contains: in a rectangle from 0 to 10, x = 12 clamps to
    /// 10, which Contains rejects.
    /// </summary>
    public readonly Vector2 Clamp(Vector2 p) => new(Mathx.Clamp(p.X, xMin, xMax), Mathx.Clamp(p.Y, yMin, yMax));

    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"Rect({x}, {y}, {width}, {height})");
}

/// <summary>A ray in 3D; the direction is kept normalized.</summary>
public readonly struct Ray
{
    public readonly Vector3 origin;
    public readonly Vector3 direction;

    /// <summary>
    /// A direction too short to normalize becomes zero; GetPoint then stays at the origin and
    /// Intersect reports no hit.
    /// </summary>
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = Mathx.Normalize(direction); }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    /// <summary>Where the ray meets a plane, or false when it runs parallel or points away.</summary>
    public bool Intersect(Plane plane, out float distance)
    {
        float denom = Vector3.Dot(plane.Normal, direction);
        if (MathF.Abs(denom) < 1e-6f) { distance = 0f; return false; }
        // Solves Dot(Normal, origin + direction * distance) + D = 0. From the origin along +Z, a
        // plane with normal +Z and D = -5 gives 5. A plane behind leaves a negative distance with
        // the false result.
        distance = -(Vector3.Dot(plane.Normal, origin) + plane.D) / denom;
        return distance >= 0f;
    }
}
