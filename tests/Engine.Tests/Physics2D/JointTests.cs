/*
 * Checks that slider and relative joints move, limit and release the bodies they act on. Each test
 * builds its bodies and joint inside an open PhysicsFixture, runs the host and compares the
 * joint's own readings with the body's position. Slider sets up the carriage that both slider
 * tests start from, while the relative joint tests build their pairs in place. Joint settings are
 * also changed between runs, and the next steps must follow them.
 */
using System.Numerics;
using Engine.Physics2D;

namespace Engine.Tests.Physics2D;

public class JointTests
{
    static SliderJoint2D Slider(out Rigidbody2D carriage, float motorSpeed)
    {
        var o = new SceneObject("Carriage");
        o.transform.position = new Vector3(1f, 2f, 0f);
        o.AddComponent<BoxCollider2D>().size = new Vector2(0.2f, 0.2f);
        carriage = o.AddComponent<Rigidbody2D>();
        var j = o.AddComponent<SliderJoint2D>();
        j.angle = 30f;
        j.useMotor = true;
        j.motor = new JointMotor2D(motorSpeed, 50f);
        j.useLimits = true;
        j.limits = new JointTranslationLimits2D(-0.25f, 0.5f);
        return j;
    }

    [Theory]
    [InlineData(1f, 0.5f, JointLimitState2D.UpperLimit)]
    [InlineData(-1f, -0.25f, JointLimitState2D.LowerLimit)]
    public void ASliderMotorDrivesItsBodyAlongTheLineToALimit(float speed, float end, JointLimitState2D state)
    {
        using var f = new PhysicsFixture();
        var j = Slider(out var carriage, speed);

        // At speed 1 the carriage covers about 0.1, still inside -0.25 to 0.5, so no limit may be
        // reported yet.
        f.host.Run(0.1f);
        Assert.Equal(JointLimitState2D.Inactive, j.limitState);
        Assert.Equal(speed, j.jointSpeed, 1);

        f.host.Run(1.5f);
        Assert.True(MathF.Abs(j.jointTranslation - end) < 0.01f, $"translation {j.jointTranslation}, limit {end}");
        Assert.Equal(state, j.limitState);
        // Turns the limit into a world position: for 0.5 it is (1 + 0.433, 2 + 0.25), for -0.25 it
        // is (1 - 0.217, 2 - 0.125).
        var along = new Vector2(MathF.Cos(30f * Mathx.Deg2Rad), MathF.Sin(30f * Mathx.Deg2Rad));
        var expected = new Vector2(1f, 2f) + along * end;
        Assert.True(Vector2.Distance(expected, carriage.position) < 0.01f, $"expected {expected}, at {carriage.position}");
        Assert.Equal(0f, carriage.rotation, 1);
    }

    [Fact]
    public void ASliderWithEqualLimitsSaysSoAndAMotorTurnedOffLetsGravityWin()
    {
        using var f = new PhysicsFixture();
        var j = Slider(out var carriage, 1f);
        // With both limits at 0.2 the carriage has one allowed place, which is reported as its own
        // state and not as upper or lower.
        j.limits = new JointTranslationLimits2D(0.2f, 0.2f);
        f.host.Run(0.5f);
        Assert.Equal(JointLimitState2D.EqualLimits, j.limitState);

        // Gravity along the slope is 9.81 * sin 30 = 4.9, so the 1.2 units from 0.2 down to -1
        // take about 0.7 s, within the 1 s run.
        j.limits = new JointTranslationLimits2D(-1f, 1f);
        j.useMotor = false;
        f.host.Run(1f);
        Assert.True(j.jointTranslation < -0.9f, $"without the motor the carriage slides down its slope, at {j.jointTranslation}");
        Assert.Equal(JointLimitState2D.LowerLimit, j.limitState);
    }

    [Theory]
    [InlineData(0.7f)]
    [InlineData(0.1f)]
    public void ARelativeJointDragsABodyAfterAMovingKinematicBody(float correction)
    {
        using var f = new PhysicsFixture();
        var leaderObj = new SceneObject("Grab");
        var leader = leaderObj.AddComponent<Rigidbody2D>();
        leader.isKinematic = true;
        var ball = PhysicsFixture.Ball(new Vector2(0.5f, 0f), radius: 0.2f);
        var joint = leaderObj.AddComponent<RelativeJoint2D>();
        joint.connectedBody = ball;
        joint.autoConfigureOffset = false;
        joint.linearOffset = new Vector2(0.5f, 0f);
        joint.correctionScale = correction;
        // With no torque allowed the joint corrects only the ball's position and leaves its
        // rotation alone.
        joint.maxTorque = 0f;

        float worstLag = 0f;
        for (int i = 1; i <= 50; i++)
        {
            // The leader is moved 0.02 a step and ends at x = 1, which puts the ball's target at
            // 1.5. The run after the loop gives the remaining error time to die out.
            leader.position = new Vector2(i * 0.02f, 0f);
            f.host.Step();
            worstLag = MathF.Max(worstLag, Vector2.Distance(ball.position, leader.position + joint.linearOffset));
        }
        f.host.Run(1f);

        Assert.True(Vector2.Distance(ball.position, new Vector2(1.5f, 0f)) < 0.02f, $"the ball should settle at the offset, at {ball.position}");
        // the error left after each step is (1 − correction) of the last: weak correction drags further behind
        if (correction > 0.5f) Assert.InRange(worstLag, 0.005f, 0.06f);
        else Assert.InRange(worstLag, 0.1f, 0.5f);
    }

    [Theory]
    [InlineData("holder")]
    [InlineData("held")]
    public void AJointLetsGoWhenEitherBodyIsDestroyed(string destroyed)
    {
        using var f = new PhysicsFixture();
        var holder = PhysicsFixture.Ball(new Vector2(0f, 1f), name: "Holder");
        holder.gravityScale = 0f;
        // The holder floats and is far heavier, so the weight of the held ball hardly moves it.
        holder.mass = 1000f;
        var held = PhysicsFixture.Ball(new Vector2(1f, 1f), name: "Held");
        var joint = holder.AddComponent<RelativeJoint2D>();
        joint.connectedBody = held;
        f.host.Run(0.5f);
        Assert.True(joint.isActive);
        Assert.True(Vector2.Distance(held.position, new Vector2(1f, 1f)) < 0.05f, $"the joint holds the ball where it was, at {held.position}");

        Component.Destroy((destroyed == "holder" ? holder : held).sceneObject);
        f.host.Run(0.5f);

        // The joint lives on the holder and goes with it, so Exists is asked first and isActive is
        // not read from a destroyed joint. If the held ball goes, the joint remains but must be
        // inactive.
        Assert.False(joint.Exists() && joint.isActive);
        var survivor = destroyed == "holder" ? held : holder;
        Assert.Empty(f.host.errors);
        // Half a second of free fall covers about 1.2 units, which takes the ball from y 1 to
        // below 0.
        if (destroyed == "holder") Assert.True(held.position.Y < 0f, $"the released ball falls, at {held.position}");
        else Assert.True(Vector2.Distance(holder.position, new Vector2(0f, 1f)) < 0.05f, $"the holder floats on untouched, at {survivor.position}");
    }
}
