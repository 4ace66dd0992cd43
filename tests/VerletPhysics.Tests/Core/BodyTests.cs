/*
 * Pins down how a single simulated body integrates, stores its velocity, collects forces and
 * caches its transforms. Most tests set state directly, call Integrate with a fixed step and
 * compare with a hand-computed result. Velocity lives in the gap between current and previous
 * position, so a test that writes it must integrate once beforehand. Transform tests depend on a
 * second rule: the matrices are rebuilt only after a change has been marked.
 */
using System.Numerics;
using VerletPhysics.Internal;

namespace VerletPhysics.Tests.Core;

public class BodyTests
{
    /// <summary>
    /// Compares after rounding to `digits` decimals; tests that need bit-equal results call
    /// Assert.Equal without digits instead.
    /// </summary>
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
        // No step has run, so there is no step length to turn a speed into a displacement; the
        // write leaves no trace and the body stays put.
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
        // The body starts with a displacement of 0.1. With drag 1 the step moves it 0.1 *
        // exp(-0.02), about 0.098.
        var b = new VerletBodyInternal { drag = drag, prevPosition = new Vector2(-0.1f, 0f) };
        b.Integrate(0.02f);
        float moved = 0.1f * MathF.Exp(-0.02f * drag);
        Near(new Vector2(moved, 0f), b.position);
        // The reported velocity is damped once more, as the next step will be: with drag 1 about
        // 0.0961 / 0.02 = 4.80, with drag 0 exactly the undamped 5.
        Near(new Vector2(moved * MathF.Exp(-0.02f * drag) / 0.02f, 0f), b.velocity, 4);
        Assert.Equal(Vector2.Zero, b.prevPosition);
    }

    [Fact]
    public void The_damping_follows_drag_and_step_changed_between_steps()
    {
        var b = new VerletBodyInternal { drag = 0f, gravityScale = 0f };
        // From one case to the next only drag or only the step length changes, so a damping factor
        // kept from the previous step without checking both would fail.
        var cases = new[] { (drag: 0f, dt: 0.02f), (1f, 0.02f), (1f, 0.01f), (3f, 0.01f), (0f, 0.01f) };
        foreach (var (drag, dt) in cases)
        {
            b.drag = drag;
            b.prevPosition = b.position - new Vector2(0.1f, 0f);
            // Computed before Integrate, which overwrites both positions, and from the stored
            // difference rather than 0.1, because rounding makes the two differ and the comparison
            // is exact.
            float expected = b.position.X + (b.position.X - b.prevPosition.X) * MathF.Exp(-(dt * drag));
            b.Integrate(dt);
            Assert.Equal(expected, b.position.X);
        }
    }

    /// <summary>
    /// The third and fourth rows straddle the limit: 1.17549435E-38 is the smallest normal float,
    /// and the value just below it is already subnormal.
    /// </summary>
    [Theory]
    // coordinate before and after a step at rest: subnormals become zero, every normal float is kept
    [InlineData(1e-40f, 0f)]
    [InlineData(-1e-44f, 0f)]
    [InlineData(1.1754942E-38f, 0f)]
    [InlineData(1.17549435E-38f, 1.17549435E-38f)]
    [InlineData(-2e-38f, -2e-38f)]
    [InlineData(1e-30f, 1e-30f)]
    [InlineData(3f, 3f)]
    public void A_step_flushes_only_subnormal_coordinates_to_zero(float before, float after)
    {
        var b = new VerletBodyInternal { drag = 1f };
        // SetPosition moves the previous position along, so no displacement arises; otherwise the
        // row with 3 would not stay at 3.
        b.SetPosition(new Vector2(before, before));
        b.Integrate(0.02f);
        Assert.Equal(after, b.position.X);
        Assert.Equal(after, b.prevPosition.X);
    }

    [Fact]
    public void A_rope_settling_at_the_origin_leaves_no_subnormal_coordinate()
    {
        var sys = new VerletPhysicsSystemInternal();
        VerletBodyInternal? previous = null;
        var bodies = new List<VerletBodyInternal>();
        for (int i = 0; i <= 10; i++)
        {
            // Bead 0 is the pinned mount. Bead 10 drifts sideways by only 3e-39, still subnormal,
            // and the vertical spacing of 0.05 equals the joint length, so the joints have almost
            // nothing to correct.
            var b = new VerletBodyInternal { isPositionFixed = i == 0, isRotationFixed = true, drag = 1f };
            // hanging straight below the anchor but for a sideways drift far below the smallest normal float
            b.SetPosition(new Vector2(i * 3e-40f, -0.05f * i));
            sys.AddObject(b);
            bodies.Add(b);
            if (previous != null)
                sys.AddJoint(new VerletDistanceJointInternal { thisBody = b, connectedBody = previous, minDistance = 0.05f, maxDistance = 0.05f, enabled = true });
            previous = b;
        }
        for (int s = 0; s < 3; s++) sys.Step(0.02f, false);
        foreach (var b in bodies)
            foreach (float f in new[] { b.position.X, b.position.Y, b.prevPosition.X, b.prevPosition.Y })
                Assert.False(float.IsSubnormal(f), $"{f:R} is subnormal");
    }

    [Fact]
    public void Velocity_and_angular_velocity_read_back_what_was_written()
    {
        var b = new VerletBodyInternal { drag = 0.7f, angularDrag = 0.3f, position = new Vector2(1f, 1f) };
        // This step gives the body a step length; without it the velocity written next would be
        // lost.
        b.Integrate(0.02f);
        b.velocity = new Vector2(2f, -3f);
        b.angularVelocity = 45f;
        Near(new Vector2(2f, -3f), b.velocity, 4);
        Assert.Equal(45f, b.angularVelocity, 3);
        // Writing a velocity does not alter the pose, so it must not count as a transform change.
        int hash = b.transformHashId;
        b.velocity = Vector2.One;
        Assert.Equal(hash, b.transformHashId);
    }

    [Fact]
    public void A_fixed_position_keeps_turning_and_reports_no_velocity()
    {
        var b = new VerletBodyInternal { isPositionFixed = true, angularDrag = 0.5f, position = new Vector2(2f, 3f) };
        b.AddForce(new Vector2(100f, 0f));
        // A previous rotation of -1 against a current 0 means one degree per step, damped to
        // exp(-0.01), about 0.990.
        b.prevRotation = -1f;
        b.Integrate(0.02f);
        Assert.Equal(new Vector2(2f, 3f), b.position);
        Assert.Equal(Vector2.Zero, b.velocity);
        float turned = MathF.Exp(-0.02f * 0.5f);
        Assert.Equal(turned, b.rotation, 6);
        // The force has no effect on the pinned position but is still recorded.
        Assert.Equal(new Vector2(100f, 0f), b.lastForce);
    }

    [Fact]
    public void Force_divides_by_mass_and_stays_until_reset()
    {
        var b = new VerletBodyInternal { mass = 4f };
        b.AddForce(new Vector2(8f, 0f));
        b.AddForce(new Vector2(0f, 4f));
        b.Integrate(0.1f);
        // Acceleration is (8, 4) / 4 = (2, 1), and times 0.1 squared that moves the body by (0.02,
        // 0.01).
        Near(new Vector2(0.02f, 0.01f), b.position);
        Assert.Equal(new Vector2(8f, 4f), b.lastForce);
        // No force is added before this step, yet the same total acts again: Integrate does not
        // clear it, ResetForce does.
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
        // Starts two below int.MaxValue, so the first change gives 2147483646 and the second skips
        // the maximum and goes to 0.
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
        // (0, 1) is scaled to (0, 2) and turned by 90 degrees to (-2, 0). A direction stops there;
        // a point also gets the position (1, 1) added, giving (-1, 1).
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
        // This first use builds the matrices, which the direct writes below then leave out of
        // date.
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
        // Even the forward transform fails with the inversion's message, and the later calls throw
        // again, so a failed build is not taken for a finished one.
        var first = Assert.Throws<InvalidOperationException>(() => b.TransformPoint(Vector2.One));
        Assert.Equal("Can't invert matrix with determinant 0", first.Message);
        Assert.Throws<InvalidOperationException>(() => b.InverseTransformPoint(Vector2.One));
        Assert.Throws<InvalidOperationException>(() => b.TransformDirection(Vector2.One));
        // The new scale takes effect without a call to SetTransformChanged.
        b.scale = Vector3.One;
        Assert.Equal(Vector2.One, b.TransformPoint(Vector2.One));
    }

    [Fact]
    public void Reused_matrices_equal_those_built_from_scratch()
    {
        // the body renews only the translation when rotation and scale are unchanged
        var moved = new VerletBodyInternal { scale = new Vector3(1.3f, 0.7f, 1f) };
        moved.SetRotation(33.3f);
        // The result is dropped; the call is there to build the matrices, so that the move below
        // has something to reuse. Without it both bodies would build everything at once and the
        // comparison would prove nothing.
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
