/*
 * Tests the damped spring from its formula up to the component that uses it. The first tests call
 * SpringUtils and BodySimulation directly with numbers that can be worked out by hand:
 * acceleration, one step, a reset and drag. The last one runs SpringToTarget in a scene, where the
 * transform is shown between the previous and the current spring state.
 */
using System.Numerics;
using Engine;
using SimplePhysics;
using VerletPhysics.Tests.Components;

namespace VerletPhysics.Tests.Springs;

public class SpringTests
{
    static readonly SpringSettings Default = new() { spring = 100f, dampingRatio = 0.5f };

    [Theory]
    // displacement, velocity → acceleration (spring 100, damping 0.5 of the critical 20)
    [InlineData(1f, 2f, -120f)]
    [InlineData(1f, 0f, -100f)]
    [InlineData(0f, -2f, 20f)]
    public void Acceleration_is_spring_plus_a_share_of_critical_damping(float displacement, float velocity, float expected)
    {
        // The body sits at 3 + displacement and the target at 3, so only the offset may count. For
        // the first case, -100 * 1 - 0.5 * 20 * 2 = -120.
        var state = new BodyState2 { position = new Vector2(3f + displacement, 0f), velocity = new Vector2(velocity, 0f) };
        var a = SpringUtils.GetAcceleration2(Default, state, new Vector2(3f, 0f), 1f);
        Assert.Equal(expected, a.X, 4);
        Assert.Equal(0f, a.Y);
    }

    [Fact]
    public void A_step_moves_with_the_new_velocity_and_keeps_the_old_state()
    {
        var s = new SpringState2D { state = new BodyState2 { position = new Vector2(1f, 0f) } };
        SpringUtils.Step(ref s, Default, 0.02f);
        // The target is the origin, so the acceleration is -100 and the velocity -2 after 0.02 s.
        // That new velocity moves the body by -0.04, to 0.96.
        Assert.Equal(-2f, s.state.velocity.X, 5);
        Assert.Equal(1f - 0.04f, s.state.position.X, 5);
        Assert.Equal(new Vector2(1f, 0f), s.prevState.position);
        Assert.Equal(1f - 0.02f, SpringUtils.Interpolate(s, 0.5f).X, 5);
        // Fractions outside 0 to 1 are clamped to the nearer state, never extrapolated.
        Assert.Equal(s.state.position, SpringUtils.Interpolate(s, 1.5f));
        Assert.Equal(s.prevState.position, SpringUtils.Interpolate(s, -1f));
    }

    [Fact]
    public void Reset_puts_the_spring_at_rest_and_leaves_the_target()
    {
        var p = new Vector2(0.3f, -0.7f);
        var s = new SpringState2D { targetPos = p, state = new BodyState2 { position = Vector2.One, velocity = Vector2.One } };
        SpringUtils.ResetAtPosition(ref s, p);
        // Equal results at 0, 0.37 and 1 show that the previous state was reset along with the
        // current one.
        foreach (float t in new[] { 0f, 0.37f, 1f }) Assert.Equal(p, SpringUtils.Interpolate(s, t));
        SpringUtils.Step(ref s, Default, 0.02f);
        Assert.Equal(p, s.state.position);
        Assert.Equal(Vector2.Zero, s.state.velocity);
        Assert.Equal(p, s.targetPos);
    }

    [Fact]
    public void Drag_decays_the_velocity_before_it_moves_the_body()
    {
        var r = BodySimulation.Integrate(new BodyState2 { velocity = new Vector2(1f, 0f) }, Vector2.Zero, 1f, 0.5f);
        // Drag 1 over 0.5 s scales the velocity by e^-0.5, about 0.6065, and the body then moves
        // at that reduced speed: 0.6065 * 0.5 = 0.3033.
        Assert.Equal(0.60653067f, r.velocity.X, 6);
        Assert.Equal(0.30326533f, r.position.X, 6);
    }

    [Fact]
    public void SpringToTarget_rests_where_enabled_and_springs_to_a_moved_target()
    {
        using var scene = new VerletScene(frameTime: 0.01f);
        var o = new SceneObject("Weight");
        o.transform.position = new Vector3(1f, 2f, 3f);
        var spring = o.AddComponent<SpringToTarget>();
        Assert.Equal(new Vector2(1f, 2f), spring.targetPosition);
        scene.host.Step(10);
        // The spring works in the plane and writes z as 0, so the starting depth of 3 is lost.
        Assert.Equal(new Vector3(1f, 2f, 0f), o.transform.position);

        spring.targetPosition = new Vector2(2f, 2f);
        float last = 1f;
        bool overshot = false;
        for (int i = 0; i < 300; i++)
        {
            scene.host.Step();
            float x = o.transform.position.X;
            // shown between the last two states: no frame jumps by a whole step's worth twice
            Assert.True(MathF.Abs(x - last) < 0.2f, $"jump from {last} to {x}");
            overshot |= x > 2.01f;
            last = x;
        }
        Assert.True(overshot, "an underdamped spring should overshoot");
        Assert.Equal(2f, o.transform.position.X, 3);
    }
}
