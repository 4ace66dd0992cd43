/*
 * Turns a box into one four-cornered polygon in the body's frame, and notes the size and offset it
 * was built from, so that Collider2D can rebuild after an edit or reuse kept fixtures whose fields
 * match.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics2D;

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    Vector2 builtSize, builtOffset;

    internal override void BuildShapes(List<Shape> shapes, Matrix3x2 toBody)
    {
        // Negated so that NaN fails too; Collider2D catches the exception while building and
        // leaves the box without fixtures.
        if (!(size.X > 0f && size.Y > 0f)) throw new ArgumentException($"box size must be above 0 on both axes, got ({size.X}, {size.Y})");
        var h = size / 2f;
        var v = new Vertices(4)
        {
            Apply(offset + new Vector2(-h.X, -h.Y), toBody),
            Apply(offset + new Vector2(h.X, -h.Y), toBody),
            Apply(offset + new Vector2(h.X, h.Y), toBody),
            Apply(offset + new Vector2(-h.X, h.Y), toBody),
        };
        // A scale negative on one axis mirrors the corners into clockwise order, which would turn
        // the polygon's normals inward.
        v.ForceCounterClockWise();
        if (v.GetArea() < 1e-8f) throw new ArgumentException($"box is too small after scaling: size ({size.X}, {size.Y})");
        shapes.Add(new PolygonShape(v, 1f));
    }

    internal override bool ShapeFieldsChanged() => size != builtSize || offset != builtOffset;

    internal override void RememberShapeFields()
    {
        builtSize = size;
        builtOffset = offset;
    }

    internal override void KeepShapeFields(FixturePool.Kept kept)
    {
        kept.size = builtSize;
        kept.offset = builtOffset;
    }

    internal override bool SameShapeFields(FixturePool.Kept kept) => size == kept.size && offset == kept.offset;
}
