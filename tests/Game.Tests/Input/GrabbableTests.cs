/*
 * Exercises Grabbable on a physics ball dragged by simulated fingers: following the pointer, the
 * velocity kept on release, and the cases where a grab must be refused or dropped. Ball builds the
 * body and GrabObjects counts the helper objects that exist while a grab is open, so a leaked grab
 * shows even when isGrabbed is false.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;

namespace Game.Tests.Pointers;

public class GrabbableTests
{
    static (SceneObject ball, Rigidbody2D body, Grabbable grab) Ball(Vector2 at)
    {
        var ball = new SceneObject("Ball");
        ball.transform.position = at.ToVector3();
        var body = ball.AddComponent<Rigidbody2D>();
        // Without gravity, the velocity measured after a release comes from the drag alone.
        body.gravityScale = 0f;
        ball.AddComponent<CircleCollider2D>().radius = 0.5f;
        var grab = ball.AddComponent<Grabbable>();
        return (ball, body, grab);
    }

    /// <summary>
    /// A live grab is seen as a root object named "Object": the tests expect one while a ball is
    /// held and none afterwards.
    /// </summary>
    static int GrabObjects()
    {
        int n = 0;
        foreach (var r in World.Roots) if (r.name == "Object") n++;
        return n;
    }

    [Fact]
    public void ADraggedBallFollowsThePointerAtItsGrabOffsetAndLeavesWithTheScaledVelocity()
    {
        using var s = new PointerScene(frameTime: 0.02f);
        var (ball, body, grab) = Ball(Vector2.Zero);
        grab.velocityMulti = new Vector2(1f, 0.5f);
        // Off centre but inside the 0.5 radius, so the press hits the ball and the offset can be
        // checked.
        var from = new Vector2(0.3f, 0.2f);
        var to = from + new Vector2(2f, 1f);

        s.Down(1, from);
        s.host.Step(2);
        Assert.True(grab.isGrabbed);
        Assert.Equal(1, GrabObjects());

        // 2 by 1 units over 0.4 s: 5 by 2.5 units per second
        s.Slide(1, from, to, 20);
        s.host.Step(10);
        // The pointer rests at (2.3, 1.2); less the grab offset, the ball's centre belongs near
        // (2, 1).
        Assert.Equal(to.X - 0.3f, body.position.X, 1);
        Assert.Equal(to.Y - 0.2f, body.position.Y, 1);

        // The ball has come to rest by now, so a new slide is needed to throw it: 0.5 by 0.25
        // units over 5 frames of 0.02 s is again 5 by 2.5 units per second. The multiplier halves
        // the vertical part to 1.25.
        s.Slide(1, to, to + new Vector2(0.5f, 0.25f), 5);
        s.Up(1, to + new Vector2(0.5f, 0.25f));
        s.host.Step(2);
        Assert.Equal(5f, body.velocity.X, 1);
        Assert.Equal(2.5f * 0.5f, body.velocity.Y, 1);
        Assert.False(grab.isGrabbed);
        Assert.Equal(0, GrabObjects());
        Assert.Empty(s.host.errors);
    }

    [Fact]
    public void AKinematicBodyCannotBeGrabbed()
    {
        using var s = new PointerScene();
        var (_, body, grab) = Ball(Vector2.Zero);
        body.bodyType = RigidbodyType2D.Kinematic;

        s.Down(1, Vector2.Zero);
        s.host.Step(3);
        Assert.False(grab.isGrabbed);
        Assert.Equal(0, GrabObjects());
        s.Up(1, Vector2.Zero);
        s.host.Step(3);
        Assert.Equal(Vector2.Zero, body.velocity);
    }

    [Fact]
    public void ADisabledGrabbableLetsGoAtOnceAndLeavesTheVelocityAlone()
    {
        using var s = new PointerScene(frameTime: 0.02f);
        var (_, body, grab) = Ball(Vector2.Zero);
        s.Down(1, Vector2.Zero);
        s.host.Step(2);
        s.Slide(1, Vector2.Zero, new Vector2(1f, 0f), 5);

        grab.enabled = false;
        s.host.Step();
        Assert.False(grab.isGrabbed);
        Assert.Equal(0, GrabObjects());

        // Zeroed after the grab has ended, so any velocity found at the end would have come from
        // the finger's later slide or lift.
        body.velocity = Vector2.Zero;
        s.Slide(1, new Vector2(1f, 0f), new Vector2(3f, 0f), 4);
        s.Up(1, new Vector2(3f, 0f));
        s.host.Step(2);
        Assert.Equal(Vector2.Zero, body.velocity);
        Assert.Empty(s.host.errors);
    }

    [Fact]
    public void ASecondFingerOnAHeldBallLeavesNoSecondGrabBehind()
    {
        using var s = new PointerScene();
        var (_, _, grab) = Ball(Vector2.Zero);
        s.Down(1, new Vector2(-0.2f, 0f));
        s.host.Step(2);
        s.Down(2, new Vector2(0.2f, 0f));
        s.host.Step(2);
        // The second finger must share or be refused, not open another grab.
        Assert.Equal(1, GrabObjects());

        s.Up(1, new Vector2(-0.2f, 0f));
        s.host.Step(3);
        // Lifting the first finger ends the hold although the second is still down.
        Assert.False(grab.isGrabbed);
        s.Up(2, new Vector2(0.2f, 0f));
        s.host.Step(3);
        Assert.Equal(0, GrabObjects());
        Assert.Empty(s.host.errors);
    }
}
