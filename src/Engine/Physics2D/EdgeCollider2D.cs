/*
 * Turns local points into one open collision shape in the body's space. The outline noted by
 * RememberShapeFields serves both to detect later changes and to match this collider's fixtures
 * with a new collider's through FixturePool.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics2D;

/// <summary>An open chain of line segments through local points; solid from both sides.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    public Vector2[] points = { new(-0.5f, 0f), new(0.5f, 0f) };

    Vector2[]? builtPoints;
    int builtCount;
    Vector2 builtOffset;

    public void SetPoints(Vector2[] chain)
    {
        points = chain;
        Refresh();
    }

    internal override void BuildShapes(List<Shape> shapes, Matrix3x2 toBody)
    {
        var v = new Vertices(points?.Length ?? 0);
        if (points != null)
            for (int i = 0; i < points.Length; i++)
            {
                var p = Apply(points[i] + offset, toBody);
                // Measured from the last point kept, with a limit of 0.0001 after the transform: x
                // = 0, 0.00006, 0.00012 keeps the first and third.
                if (v.Count > 0 && (new Vector2(v[^1].X - p.X, v[^1].Y - p.Y)).LengthSquared() < 1e-8f) continue;
                v.Add(p);
            }
        if (v.Count < 2) throw new ArgumentException($"edge needs at least 2 distinct points, got {v.Count} of {points?.Length ?? 0}");
        if (v.Count == 2) shapes.Add(new EdgeShape(v[0], v[1]));
        else shapes.Add(new ChainShape(v, false));
    }

    /// <summary>
    /// Compares the array by reference and length, so an element written in place reads as
    /// unchanged.
    /// </summary>
    internal override bool ShapeFieldsChanged() => !ReferenceEquals(points, builtPoints) || (points?.Length ?? 0) != builtCount || offset != builtOffset;

    internal override void RememberShapeFields()
    {
        builtPoints = points;
        builtCount = points?.Length ?? 0;
        builtOffset = offset;
    }

    /// <summary>
    /// Hands over the remembered values, while SameShapeFields compares the live ones of the
    /// collider asking.
    /// </summary>
    internal override void KeepShapeFields(FixturePool.Kept kept) => kept.KeepOutline(builtPoints, builtCount, builtOffset);

    internal override bool SameShapeFields(FixturePool.Kept kept) => kept.SameOutline(points, offset);
}
