using System.Numerics;
using VerletPhysics.Internal;

namespace VerletPhysics.Tests.Core;

public class BodyTests
{
    static void Near(Vector2 expected, Vector2 actual, int digits = 5)
    {
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
    }

    [Fact]
    public void A_new_body_is_at_rest_with_hash_one()
    {
        var b = new VerletBodyInternal();
        Assert.Equal(1, b.transformHashId);
        Assert.Equal(Vector2.Zero, b.velocity);
        Assert.Equal(0f, b.angularVelocity);
    }

    [Fact]
    public void Velocity_written_before_the_first_step_is_lost()
    {
        var b = new VerletBodyInternal { gravityScale = 0f };
        b.velocity = new Vector2(3f, 1f);
        Assert.Equal(Vector2.Zero, b.velocity);
        b.Integrate(0.02f);
        Assert.Equal(Vector2.Zero, b.position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void A_step_carries_the_last_displacement_damped_by_drag(float drag)
    {
        var b = new VerletBodyInternal { drag = drag, prevPosition = new Vector2(-0.1f, 0f) };
        b.Integrate(0.02f);
        float moved = 0.1f * MathF.Exp(-0.02f * drag);
        Near(new Vector2(moved, 0f), b.position);
        Near(new Vector2(moved * MathF.Exp(-0.02f * drag) / 0.02f, 0f), b.velocity, 4);
        Assert.Equal(Vector2.Zero, b.prevPosition);
    }

    [Fact]
    public void Velocity_and_angular_velocity_read_back_what_was_written()
    {
        var b = new VerletBodyInternal { drag = 0.7f, angularDrag = 0.3f, position = new Vector2(1f, 1f) };
        b.Integrate(0.02f);
        b.velocity = new Vector2(2f, -3f);
        b.angularVelocity = 45f;
        Near(new Vector2(2f, -3f), b.velocity, 4);
        Assert.Equal(45f, b.angularVelocity, 3);
        int hash = b.transformHashId;
        b.velocity = Vector2.One;
        Assert.Equal(hash, b.transformHashId);
    }

    [Fact]
    public void A_fixed_position_keeps_turning_and_reports_no_velocity()
    {
        var b = new VerletBodyInternal { isPositionFixed = true, angularDrag = 0.5f, position = new Vector2(2f, 3f) };
        b.AddForce(new Vector2(100f, 0f));
        b.prevRotation = -1f;
        b.Integrate(0.02f);
        Assert.Equal(new Vector2(2f, 3f), b.position);
        Assert.Equal(Vector2.Zero, b.velocity);
        float turned = MathF.Exp(-0.02f * 0.5f);
        Assert.Equal(turned, b.rotation, 6);
        Assert.Equal(new Vector2(100f, 0f), b.lastForce);
    }

    [Fact]
    public void Force_divides_by_mass_and_stays_until_reset()
    {
        var b = new VerletBodyInternal { mass = 4f };
        b.AddForce(new Vector2(8f, 0f));
        b.AddForce(new Vector2(0f, 4f));
        b.Integrate(0.1f);
        Near(new Vector2(0.02f, 0.01f), b.position);
        Assert.Equal(new Vector2(8f, 4f), b.lastForce);
        b.Integrate(0.1f);
        Assert.Equal(new Vector2(8f, 4f), b.lastForce);
        b.ResetForce();
        b.Integrate(0.1f);
        Assert.Equal(Vector2.Zero, b.lastForce);
    }

    [Fact]
    public void The_hash_wraps_to_zero_and_never_reaches_int_max()
    {
        var b = new VerletBodyInternal();
        typeof(VerletBodyInternal).GetProperty(nameof(VerletBodyInternal.transformHashId))!.SetValue(b, 2147483645);
        b.SetTransformChanged();
        Assert.Equal(2147483646, b.transformHashId);
        b.SetTransformChanged();
        Assert.Equal(0, b.transformHashId);
    }

    [Fact]
    public void Transforms_apply_rotation_and_scale_after_it()
    {
        var b = new VerletBodyInternal { scale = new Vector3(2f, 2f, 1f) };
        b.SetPosition(new Vector2(1f, 1f));
        b.SetRotation(90f);
        Near(new Vector2(-2f, 0f), b.TransformDirection(new Vector2(0f, 1f)));
        Near(new Vector2(-1f, 1f), b.TransformPoint(new Vector2(0f, 1f)));
        Near(new Vector2(0f, 1f), b.InverseTransformPoint(new Vector2(-1f, 1f)));
        b.localCenterOfMass = new Vector2(0.5f, 0f);
        Near(new Vector2(1f, 2f), b.GetWorldCenterOfMass());
    }

    [Fact]
    public void Direct_writes_show_in_the_transforms_only_after_marking()
    {
        var b = new VerletBodyInternal();
        Near(new Vector2(1f, 0f), b.TransformPoint(Vector2.UnitX));
        b.position = new Vector2(5f, 0f);
        b.rotation = 90f;
        Near(new Vector2(1f, 0f), b.TransformPoint(Vector2.UnitX));
        Near(Vector2.UnitX, b.TransformDirection(Vector2.UnitX));
        b.SetTransformChanged();
        Near(new Vector2(5f, 1f), b.TransformPoint(Vector2.UnitX));
        Near(new Vector2(1f, 0f), b.InverseTransformPoint(new Vector2(5f, 1f)));
    }

    [Fact]
    public void A_zero_scale_fails_every_transform_until_it_is_mended()
    {
        var b = new VerletBodyInternal { scale = new Vector3(1f, 0f, 1f) };
        var first = Assert.Throws<InvalidOperationException>(() => b.TransformPoint(Vector2.One));
        Assert.Equal("Can't invert matrix with determinant 0", first.Message);
        Assert.Throws<InvalidOperationException>(() => b.InverseTransformPoint(Vector2.One));
        Assert.Throws<InvalidOperationException>(() => b.TransformDirection(Vector2.One));
        b.scale = Vector3.One;
        Assert.Equal(Vector2.One, b.TransformPoint(Vector2.One));
    }

    [Fact]
    public void Reused_matrices_equal_those_built_from_scratch()
    {
        // the body renews only the translation when rotation and scale are unchanged
        var moved = new VerletBodyInternal { scale = new Vector3(1.3f, 0.7f, 1f) };
        moved.SetRotation(33.3f);
        moved.TransformPoint(Vector2.Zero);
        moved.SetPosition(new Vector2(-2.25f, 7.5f));

        var fresh = new VerletBodyInternal { scale = new Vector3(1.3f, 0.7f, 1f) };
        fresh.SetPosition(new Vector2(-2.25f, 7.5f));
        fresh.SetRotation(33.3f);

        var p = new Vector2(0.37f, -1.91f);
        Assert.Equal(fresh.TransformPoint(p), moved.TransformPoint(p));
        Assert.Equal(fresh.InverseTransformPoint(p), moved.InverseTransformPoint(p));
        Assert.Equal(fresh.TransformDirection(p), moved.TransformDirection(p));
    }
}
