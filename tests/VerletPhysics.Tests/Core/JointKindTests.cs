/*
 * Exercises each joint kind on one or two bodies without a running system, calling the solver
 * phases by hand. Position limits go through Pass, which computes offsets and then applies them.
 * Forces go through CalculateJointForces, ApplyJointForces and a body's Integrate, and only that
 * last call makes the sum readable in lastForce. In the cases here a force between two movable
 * bodies is split in half, while a movable body joined to a pinned one takes all of it.
 */
using System.Numerics;
using VerletPhysics.Internal;
using Mode = VerletPhysics.Internal.VerletSliderJointInternal.MinMaxMode;

namespace VerletPhysics.Tests.Core;

public class JointKindTests
{
    /// <summary>
    /// Rotation is fixed so that a joint can only shift the body, which keeps the expected values
    /// simple.
    /// </summary>
    static VerletBodyInternal Body(float x, float y, bool fixedPos = false)
    {
        var b = new VerletBodyInternal { isPositionFixed = fixedPos, isRotationFixed = true };
        b.SetPosition(new Vector2(x, y));
        return b;
    }

    /// <summary>
    /// The order matters: the first call works out the offsets from the current positions, the
    /// second moves the bodies by them.
    /// </summary>
    static void Pass(VerletJointInternal j)
    {
        j.CalculateRelaxationOffsets();
        j.ApplyOffsets();
    }

    static void Near(Vector2 expected, Vector2 actual, int digits = 5)
    {
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
    }

    [Theory]
    // gap, min, max → how far each of two movable bodies moves towards the other
    [InlineData(0.5f, 0f, 0.2f, 0.12f)]
    [InlineData(0.1f, 0.3f, 1f, -0.08f)]
    [InlineData(0.25f, 0.2f, 0.3f, 0f)]
    [InlineData(0f, 0.2f, 0.2f, 0f)]
    public void Distance_joint_pulls_long_links_in_and_pushes_short_ones_out(float gap, float min, float max, float inward)
    {
        // One pass moves each body by 0.4 of the error. A gap of 0.5 with maximum 0.2 is 0.3 too
        // long, so each moves 0.12 and 0.26 remains. With a gap of 0 there is no direction to push
        // in, so both stay.
        var a = Body(0f, 0f);
        var b = Body(gap, 0f);
        var j = new VerletDistanceJointInternal { thisBody = a, connectedBody = b, minDistance = min, maxDistance = max };
        Pass(j);
        Near(new Vector2(inward, 0f), a.position);
        Near(new Vector2(gap - inward, 0f), b.position);
    }

    [Theory]
    // relative velocity per step of 0.02 s → force on thisBody
    [InlineData(0.01f, 0.5f)]
    [InlineData(1f, 3f)]
    [InlineData(0f, 0f)]
    public void Friction_drags_towards_a_common_velocity_within_its_limit(float relativeSpeed, float force)
    {
        var a = Body(0f, 0f);
        var b = Body(0f, 0f);
        // Both bodies step once first, because a velocity written before a body's first step is
        // lost.
        a.Integrate(0.02f);
        b.Integrate(0.02f);
        b.velocity = new Vector2(relativeSpeed, 0f);
        var j = new VerletFrictionJointInternal { thisBody = a, connectedBody = b };
        j.CalculateJointForces(0.02f);
        j.ApplyJointForces();
        a.Integrate(0.02f);
        // Relative speed 0.01 over 0.02 s asks for 0.5, of which thisBody gets 0.25. Speed 1 would
        // ask for 50 but is capped at 3, leaving 1.5.
        Assert.Equal(force * 0.5f, a.lastForce.X, 4);
    }

    [Fact]
    public void Pulley_measures_the_share_of_the_first_distance()
    {
        var j = new VerletPulleyJointInternal { anchor = new Vector2(1f, 0f), connectedAnchor = new Vector2(0f, 3f) };
        // With no bodies the anchors act as world points and the targets are at the origin: the
        // distances are 1 and 3, and 1 / (1 + 3) = 0.25.
        Assert.Equal(0.25f, j.GetNormalizedDistance(), 6);
        j.thisTargetPos = j.anchor;
        j.connectedTargetPos = j.connectedAnchor;
        // Both distances are now 0, and 0 / 0 gives NaN; callers have to expect it.
        Assert.True(float.IsNaN(j.GetNormalizedDistance()));
    }

    /// <summary>
    /// Infinite removes only the sideways error, and Constrain also clamps y to the range.
    /// FreeOutside allows a sideways error as large as the overshoot: at y = 1.2 the slider is 0.2
    /// past the end, so x = 0.5 is pulled in to 0.2, while inside the range it goes to 0.
    /// </summary>
    public static TheoryData<Mode, Vector2, Vector2> SliderCases => new()
    {
        // mode, connected anchor in thisBody's local space → where the pass puts it (range [0, 1], fade 1)
        { Mode.Infinite, new(0.3f, 1.5f), new(0f, 1.5f) },
        { Mode.Constrain, new(0.3f, 1.5f), new(0f, 1f) },
        { Mode.Constrain, new(-0.2f, -0.5f), new(0f, 0f) },
        { Mode.FreeOutside, new(0.5f, 1.2f), new(0.2f, 1.2f) },
        { Mode.FreeOutside, new(-0.5f, -0.1f), new(-0.1f, -0.1f) },
        { Mode.FreeOutside, new(0.5f, 0.5f), new(0f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(SliderCases))]
    public void Slider_pass_holds_the_connected_anchor_per_mode(Mode mode, Vector2 local, Vector2 target)
    {
        // a turned, pinned frame: local y runs along world -x
        var frame = Body(2f, 1f, fixedPos: true);
        frame.SetRotation(90f);
        var slider = Body(0f, 0f);
        // The extra 0.5 is the frame's own anchor. Local (0.3, 1.5) becomes (0.3, 2), turns to
        // (-2, 0.3) and lands at world (0, 1.3).
        slider.SetPosition(frame.TransformPoint(local + new Vector2(0f, 0.5f)));
        var j = new VerletSliderJointInternal
        {
            thisBody = frame, connectedBody = slider, anchor = new Vector2(0f, 0.5f), min = 0f, max = 1f, minMaxMode = mode,
        };
        Assert.Equal(local.Y, j.GetSliderPosition(), 4);
        // A single pass removes only part of the error, so it is repeated until the slider
        // settles. Marking the transform lets the next pass measure from the new position.
        for (int i = 0; i < 40; i++)
        {
            Pass(j);
            slider.SetTransformChanged();
        }
        Near(frame.TransformPoint(target + new Vector2(0f, 0.5f)), slider.position, 4);
    }

    [Theory]
    // target speed, current speed along the axis, slider position → motor force along the axis on the connected body
    [InlineData(2f, 3f, 0.5f, 0f)]
    [InlineData(2f, 1f, 0.5f, 5f)]
    [InlineData(2f, 1f, 1f, 0f)]
    [InlineData(-2f, -1f, 0f, 0f)]
    [InlineData(-2f, -1f, 0.5f, -5f)]
    [InlineData(0f, -1f, 0.5f, 5f)]
    [InlineData(0f, 1f, 0.5f, 0f)]
    public void Slider_motor_drives_towards_its_speed_and_never_brakes(float target, float speed, float pos, float force)
    {
        var frame = Body(0f, 0f, fixedPos: true);
        var slider = Body(0f, pos);
        slider.Integrate(0.02f);
        // Changes the previous position only, so the slider still sits at `pos` when the motor
        // looks at the range.
        slider.velocity = new Vector2(0f, speed);
        var j = new VerletSliderJointInternal
        {
            thisBody = frame, connectedBody = slider, min = 0f, max = 1f, useMotor = true, motorTargetSpeed = target, motorForce = 5f,
        };
        Assert.Equal(speed, j.GetSpeedAlongSliderDir(), 4);
        j.CalculateJointForces(0.02f);
        j.ApplyJointForces();
        slider.Integrate(0.02f);
        Assert.Equal(0f, slider.lastForce.X);
        // The motor gives its full force while the slider is slower than the target in the drive
        // direction, and nothing once it is faster or already at the end it is driven to. Target 0
        // with speed -1 still gives 5, with speed 1 nothing.
        Assert.Equal(force, slider.lastForce.Y, 4);
    }

    [Fact]
    public void Slider_spring_pushes_towards_its_clamped_target_and_damping_weakens_it()
    {
        var frame = Body(0f, 0f, fixedPos: true);
        var slider = Body(0f, 0.2f);
        var j = new VerletSliderJointInternal
        {
            thisBody = frame, connectedBody = slider, min = 0f, max = 1f, useSpring = true, springTargetPos = 3f, springForce = 10f,
        };
        Assert.Equal(0.2f, j.GetSliderNormalizedPosition(), 4);
        // The target 3 lies outside the range and is clamped to 1.
        Assert.Equal(new Vector3(0f, 1f, 0f), j.GetTargetPoint());
        j.CalculateJointForces(0.02f);
        j.ApplyJointForces();
        slider.Integrate(0.02f);
        // The remaining way 1 - 0.2 = 0.8 times the spring force 10.
        Assert.Equal(8f, slider.lastForce.Y, 4);

        // Forces add up until reset, so the first 8 would otherwise be part of the second reading.
        slider.ResetForce();
        slider.velocity = new Vector2(0f, 1f);
        // Read after the first step has moved the slider and before the next one moves it again.
        float pos = slider.position.Y;
        j.damping = 5f;
        j.CalculateJointForces(0.02f);
        j.ApplyJointForces();
        slider.Integrate(0.02f);
        // Damping scales the spring force by exp(-(speed * step * damping)), here exp(-0.1), about
        // 0.905.
        float expected = (1f - pos) * 10f * MathF.Exp(-(1f * 0.02f * 5f));
        Assert.Equal(expected, slider.lastForce.Y, 3);
    }

    [Fact]
    public void Slider_normalised_position_is_zero_for_an_empty_range()
    {
        var j = new VerletSliderJointInternal { thisBody = Body(0f, 0f), connectedAnchor = new Vector2(0f, 5f), min = 1f, max = 1f };
        // An empty range would divide by zero, so the result is fixed at 0. With max 2 the share
        // is (5 - 1) / 1 = 4, clamped to 1.
        Assert.Equal(0f, j.GetSliderNormalizedPosition());
        j.max = 2f;
        Assert.Equal(1f, j.GetSliderNormalizedPosition());
    }

    [Theory]
    // distance, previous distance (0: first computation) → pull on thisBody towards the connected anchor
    [InlineData(2f, 2f, 10f)]
    [InlineData(2f, 1.99f, 9.5f)]
    [InlineData(2f, 2.01f, 9.5f)]
    [InlineData(0.5f, 0.5f, 0f)]
    [InlineData(2f, 0f, 0f)]
    // coinciding anchors have no direction: no force rather than a force of NaN
    [InlineData(0f, 0f, 0f)]
    public void Spring_only_pulls_and_its_damper_weakens_any_change(float distance, float previous, float pull)
    {
        var a = Body(0f, 0f);
        var b = Body(distance, 0f, fixedPos: true);
        var j = new VerletSpringJointInternal { thisBody = a, connectedBody = b, targetDistance = 1f };
        // The spring remembers the length from its last computation, so a first call at the
        // previous distance sets up the change. Without one the joint only records the length and
        // gives no force.
        if (previous > 0f)
        {
            b.SetPosition(new Vector2(previous, 0f));
            j.CalculateJointForces(0.02f);
            b.SetPosition(new Vector2(distance, 0f));
        }
        j.CalculateJointForces(0.02f);
        j.ApplyJointForces();
        a.Integrate(0.02f);
        // Stretch 1 gives 10. A change of 0.01 in 0.02 s is a speed of 0.5, which takes off 0.5
        // whether the spring grows or shrinks.
        Assert.Equal(pull, a.lastForce.X, 3);
    }

    [Fact]
    public void Spring_stepped_with_no_time_is_no_motion_and_leaves_both_bodies_finite()
    {
        var a = Body(0f, 0f);
        var b = Body(2f, 0f);
        var j = new VerletSpringJointInternal { thisBody = a, connectedBody = b, targetDistance = 1f, springForce = 10f };
        // the length is unchanged since this first computation
        j.CalculateJointForces(0.02f);
        a.ResetForce();
        b.ResetForce();

        // Change over time would be 0 / 0 here. It has to count as no motion, since a NaN force
        // would spread into both positions.
        j.CalculateJointForces(0f);
        j.ApplyJointForces();
        a.Integrate(0f);
        b.Integrate(0f);
        // Stretch 1 times force 10, split between two movable bodies with opposite signs.
        Assert.Equal(5f, a.lastForce.X, 3);
        Assert.Equal(-5f, b.lastForce.X, 3);
        Assert.Equal(new Vector2(0f, 0f), a.position);
        Assert.Equal(new Vector2(2f, 0f), b.position);
    }
}
