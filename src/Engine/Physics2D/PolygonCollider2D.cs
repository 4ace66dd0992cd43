/*
 * Turns an outline of local points into the convex polygon shapes the physics library accepts.
 * BuildShapes cleans the outline through Outline, rejects unusable ones with ArgumentException,
 * then adds either one shape or the pieces of a partition. The remaining overrides compare the
 * current points and offset with those last remembered, or with a kept set in FixturePool, to tell
 * whether shapes still match.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics2D;

/// <summary>A closed outline in local points; concave outlines are split into convex pieces.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    Vector2[]? builtPoints;
    int builtCount;
    Vector2 builtOffset;

    /// <summary>Replaces the outline; it takes effect at once when the world is not stepping.</summary>
    public void SetPath(Vector2[] outline)
    {
        points = outline;
        Refresh();
    }

    internal override void BuildShapes(List<Shape> shapes, Matrix3x2 toBody)
    {
        var outline = Outline(points, offset, toBody);
        if (outline.Count < 3)
            throw new ArgumentException($"polygon outline needs at least 3 distinct points, got {outline.Count} of {points?.Length ?? 0}");
        if (!outline.IsSimple()) throw new ArgumentException($"polygon outline crosses itself ({points!.Length} points)");
        // Winding is settled before the convexity test and the partition, so outlines may be given
        // in either direction.
        outline.ForceCounterClockWise();
        if (outline.GetArea() < 1e-8f) throw new ArgumentException($"polygon outline encloses no area ({points!.Length} points)");

        // A convex outline with more vertices than the library allows in one polygon is
        // partitioned as well.
        if (outline.IsConvex() && outline.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
        {
            shapes.Add(new PolygonShape(outline, 1f));
            return;
        }
        var pieces = Triangulate.ConvexPartition(outline, TriangulationAlgorithm.Bayazit, true, 0.001f, false);
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            // Slivers are skipped rather than failing the collider; only a split that leaves no
            // shape throws below.
            if (piece.Count < 3 || piece.GetArea() < 1e-8f) continue;
            piece.ForceCounterClockWise();
            shapes.Add(new PolygonShape(piece, 1f));
        }
        if (shapes.Count == 0) throw new ArgumentException($"polygon outline could not be split into convex pieces ({points!.Length} points)");
    }

    /// <summary>The points in the body's frame, dropping repeats (closing point included).</summary>
    static Vertices Outline(Vector2[]? points, Vector2 offset, Matrix3x2 toBody)
    {
        var v = new Vertices(points?.Length ?? 0);
        if (points == null) return v;
        const float minGap = 1e-4f;
        for (int i = 0; i < points.Length; i++)
        {
            var p = Apply(points[i] + offset, toBody);
            // Measured from the last point kept, not the last one read: at x = 0, 0.00006 and
            // 0.00012 the second is dropped and the third stays.
            if (v.Count > 0 && (ToNum(v[^1]) - ToNum(p)).LengthSquared() < minGap * minGap) continue;
            v.Add(p);
        }
        while (v.Count > 1 && (ToNum(v[0]) - ToNum(v[^1])).LengthSquared() < minGap * minGap) v.RemoveAt(v.Count - 1);
        return v;
    }

    static Vector2 ToNum(nkast.Aether.Physics2D.Common.Vector2 v) => new(v.X, v.Y);

    /// <summary>
    /// Compares the array by reference, not by content: a new array with equal points counts as a
    /// change, an element written in place does not.
    /// </summary>
    internal override bool ShapeFieldsChanged() => !ReferenceEquals(points, builtPoints) || (points?.Length ?? 0) != builtCount || offset != builtOffset;

    internal override void RememberShapeFields()
    {
        builtPoints = points;
        builtCount = points?.Length ?? 0;
        builtOffset = offset;
    }

    /// <summary>
    /// Hands over the remembered values, since the fields may have changed after the shapes were
    /// built; SameShapeFields tests the current ones.
    /// </summary>
    internal override void KeepShapeFields(FixturePool.Kept kept) => kept.KeepOutline(builtPoints, builtCount, builtOffset);

    internal override bool SameShapeFields(FixturePool.Kept kept) => kept.SameOutline(points, offset);
}
