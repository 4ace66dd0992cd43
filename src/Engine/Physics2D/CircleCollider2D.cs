/*
 * Turns a circle into one shape in the body's frame, and notes the radius and offset it was built
 * from, which decide whether Collider2D rebuilds it or reuses kept fixtures.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Engine.Physics2D;

public sealed class CircleCollider2D : Collider2D
{
    /// <summary>In the object's local units; the larger axis of its scale applies.</summary>
    public float radius = 0.5f;

    float builtRadius;
    Vector2 builtOffset;

    internal override void BuildShapes(List<Shape> shapes, Matrix3x2 toBody)
    {
        // The shape stays round under uneven scale: radius 0.5 scaled by (2, 3) gives 1.5.
        float r = radius * RadiusScale(toBody);
        if (!(r > 0f)) throw new ArgumentException($"circle radius must be above 0, got {radius} (scaled {r})");
        shapes.Add(new CircleShape(r, 1f) { Position = Apply(offset, toBody) });
    }

    internal override bool ShapeFieldsChanged() => radius != builtRadius || offset != builtOffset;

    internal override void RememberShapeFields()
    {
        builtRadius = radius;
        builtOffset = offset;
    }

    internal override void KeepShapeFields(FixturePool.Kept kept)
    {
        // The built value, as radius may have been edited since these fixtures were made.
        kept.radius = builtRadius;
        kept.offset = builtOffset;
    }

    internal override bool SameShapeFields(FixturePool.Kept kept) => radius == kept.radius && offset == kept.offset;
}
