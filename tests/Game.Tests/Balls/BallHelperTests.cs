extern alias GameAssembly;

using System.Numerics;
using Engine;
using Engine.Physics2D;

using GameRoot = GameAssembly::Game;

namespace Game.Tests.Balls;

public class BallHelperTests
{
    // the view is 2 units wide around the rig at x 0: its edges are at ±1, the entry points at ±1.1, y −0.2
    [Theory]
    [InlineData(1.1f, 1.1f, -0.5f, 0.5f)]    // just out at the right: thrown back after the first half second
    [InlineData(3f, 1.1f, -0.5f, 1.5f)]      // far out: the second wait is capped at one second
    [InlineData(-1.3f, -1.1f, 0.5f, 0.7f)]   // out at the left: 0.2 from the entry point
    public void ABallOutAtASideIsThrownBackInFromThatEdgeUpwardsAndTowardsTheMiddle(float outX, float entryX, float entryVx, float after)
    {
        using var room = new BallRoom(frameTime: 0.01f);
        var (ball, body) = room.Ball(new Vector2(outX, 0f), gravityScale: 0f);
        ball.AddComponent<ThrowBallBackIn>();

        float start = room.host.now;
        Assert.True(room.host.RunUntil(() => body.velocity != Vector2.Zero, maxFrames: 300));

        Assert.InRange(room.host.now - start, after, after + 0.03f);
        Assert.Equal(entryX, body.position.X, 2);
        Assert.Equal(-0.2f, body.position.Y, 2);
        Assert.Equal(new Vector2(entryVx, 1f), body.velocity);
        Assert.Empty(room.host.errors);
    }

    [Fact]
    public void NoSecondThrowStartsWhileOneIsUnderWayButABallLeftOutsideIsThrownAgain()
    {
        using var room = new BallRoom(frameTime: 0.01f);
        var (ball, body) = room.Ball(new Vector2(1.5f, 0f), gravityScale: 0f);
        var thrower = ball.AddComponent<ThrowBallBackIn>();
        body.angularVelocity = 720f;

        Assert.True(room.host.RunUntil(() => body.velocity != Vector2.Zero, maxFrames: 300));
        float firstThrow = room.host.now;
        Assert.True(thrower.waitForEnter);
        Assert.Equal(1.1f, body.position.X, 2);
        Assert.Equal(0f, body.angularVelocity);

        // held just outside after its throw: it waits a while and is not thrown again
        body.velocity = Vector2.Zero;
        room.host.Run(1.5f);
        Assert.Equal(1.1f, body.position.X, 2);
        Assert.True(thrower.waitForEnter);

        // still outside long after: thrown once more rather than left out for good
        Assert.True(room.host.RunUntil(() => body.velocity != Vector2.Zero, maxFrames: 300));
        Assert.InRange(room.host.now - firstThrow, 2.5f, 3.1f);
        Assert.Equal(new Vector2(-0.5f, 1f), body.velocity);

        // once back in the view it is armed again at once
        body.position = new Vector2(0.5f, 0f);
        room.host.Step(2);
        Assert.False(thrower.waitForEnter);
        body.velocity = Vector2.Zero;
        body.position = new Vector2(-1.4f, 0f);
        Assert.True(room.host.RunUntil(() => body.velocity != Vector2.Zero, maxFrames: 300));
        Assert.Equal(-1.1f, body.position.X, 2);
        Assert.Equal(new Vector2(0.5f, 1f), body.velocity);
    }

    [Fact]
    public void AThrownBackBallLandsOnTheFloorInsideTheView()
    {
        using var room = new BallRoom();
        room.Floor();
        var (ball, body) = room.Ball(new Vector2(1.6f, -0.26f));
        ball.AddComponent<ThrowBallBackIn>();
        body.velocity = new Vector2(2f, 0f);

        room.host.Run(4f);

        var vp = room.camera.WorldToViewportPoint(ball.transform.position);
        Assert.InRange(vp.X, 0f, 1f);
        Assert.InRange(vp.Y, 0f, 1f);
    }

    [Theory]
    [InlineData(1.0f, 0f, 1f, true)]      // centre on the edge: half of it shows
    [InlineData(1.035f, 0f, 1f, true)]    // a sliver shows
    [InlineData(1.05f, 0f, 1f, false)]
    [InlineData(-1.05f, 0f, 1f, false)]
    [InlineData(1.05f, 0f, 2f, true)]     // twice the size reaches back in
    [InlineData(0f, 4f, 1f, true)]        // above the view: only the width counts
    public void DeleteIfOffscreenRemovesABallThatStaysOutOfTheViewsWidth(float x, float y, float scale, bool kept)
    {
        using var room = new BallRoom();
        var (ball, _) = room.Ball(new Vector2(x, y), gravityScale: 0f);
        ball.transform.localScale = new Vector3(scale, scale, 1f);
        var deleter = ball.AddComponent<DeleteIfOffscreen>();

        room.host.Run(1.9f);
        Assert.True(ball.Exists());
        room.host.Run(0.2f);
        Assert.Equal(kept, ball.Exists());
        if (kept) Assert.Equal(0f, deleter.offScreenTime);
        Assert.Empty(room.host.errors);
    }

    [Fact]
    public void ComingBackIntoViewStartsTheCountAgain()
    {
        using var room = new BallRoom();
        var (ball, body) = room.Ball(new Vector2(1.5f, 0f), gravityScale: 0f);
        ball.AddComponent<DeleteIfOffscreen>();

        room.host.Run(1.5f);
        body.position = new Vector2(0f, 0f);
        room.host.Step(2);
        body.position = new Vector2(1.5f, 0f);
        room.host.Run(1.5f);
        Assert.True(ball.Exists());
        room.host.Run(0.6f);
        Assert.False(ball.Exists());
    }

    // the view is 1.125 high and 2 wide; the central column is −1 < x < 1
    [Theory]
    [InlineData(0f, 1.6f * 1.125f, 2f * 1.125f)]
    [InlineData(0.5f, 0.4f * 1.125f, 0f)]
    [InlineData(-0.9f, -1.2f * 1.125f, -1.125f)]
    [InlineData(1.5f, 3f * 1.125f, 0f)]   // outside the column: back to height 0
    public void BallCameraSwitchMovesTheViewByWholeViewHeights(float x, float y, float viewY)
    {
        using var room = new BallRoom(new Vector3(0.7f, 0.3f, -10f));
        var o = new SceneObject("Ball");
        o.transform.position = new Vector3(x, y, 0f);
        o.AddComponent<BallCameraSwitch>();

        room.host.Step();

        Assert.Equal(0f, GameRoot.mainCameraTransform.position.X);
        Assert.Equal(viewY, GameRoot.mainCameraTransform.position.Y, 4);
        Assert.Equal(-10f, GameRoot.mainCameraTransform.position.Z);
    }

    [Theory]
    [InlineData(1f, -0.5f)]
    [InlineData(1.2f, -0.5f)]
    [InlineData(4f, -2.4f)]
    [InlineData(10f, -3f)]
    [InlineData(0f, 0.8f)]
    [InlineData(0.9f, 0.5f)]
    [InlineData(-9f, 3f)]
    public void MoveOutTorqueTurnsAwayFromTheLineAtXOne(float x, float torque) =>
        Assert.Equal(torque, MoveOutTorque.TorqueAt(x), 5);

    [Theory]
    [InlineData(4f, 1)]
    [InlineData(1.05f, 1)]
    [InlineData(-2f, -1)]
    public void BallsUnderMoveOutTorqueRollAwayFromTheLine(float startX, int direction)
    {
        using var room = new BallRoom(frameTime: 0.02f);
        room.Floor();
        var (ball, body) = room.Ball(new Vector2(startX, -0.26f));
        ball.AddComponent<MoveOutTorque>();

        room.host.Run(1.5f);

        Assert.True(direction * (body.position.X - startX) > 0.1f, $"moved from {startX} to {body.position.X}");
        Assert.True(direction * body.angularVelocity < 0f, $"spin {body.angularVelocity}");
    }

    [Theory]
    [InlineData(4f, 1)]
    [InlineData(-2f, -1)]
    public void ABallThatStaysStillUnderTheTorqueHopsUpAndOutAfterHalfASecond(float x, int direction)
    {
        using var room = new BallRoom(frameTime: 1f / 60f);
        room.Floor();
        // balls wedged together can hold each other by friction as firmly as a frozen rotation holds this one
        var (ball, body) = room.Ball(new Vector2(x, -0.26f));
        body.constraints = RigidbodyConstraints2D.FreezeRotation;
        ball.AddComponent<MoveOutTorque>();
        room.host.Run(0.3f);
        Assert.InRange(body.position.Y, -0.265f, -0.255f);

        Assert.True(room.host.RunUntil(() => body.velocity.Y > 0.5f, maxFrames: 30), $"the ball stayed still at {body.position}");
        Assert.Equal(direction, MathF.Sign(body.velocity.X));
        Assert.Empty(room.host.errors);
    }
    [Fact]
    public void BallsTurnedBackwardsByTheTwoTheyLieOnHopOffAndTheHeapRollsOut()
    {
        using var room = new BallRoom(frameTime: 1f / 60f);
        room.Floor();
        // three balls side by side and two in the grooves on top, as a full cup can leave them: rolling out, the
        // three turn the two backwards, gears between gears, and the two's torque against theirs brakes the heap to
        // a crawl
        var material = new PhysicsMaterial2D { friction = 0.5f, bounciness = 0.45f };
        const float Low = -0.255f, High = Low + 0.0693f;
        var at = new[] { new Vector2(4f, Low), new Vector2(4.08f, Low), new Vector2(4.16f, Low), new Vector2(4.04f, High), new Vector2(4.12f, High) };
        var bodies = new List<Rigidbody2D>();
        foreach (var p in at)
        {
            var (ball, body) = room.Ball(p);
            ball.GetComponent<CircleCollider2D>()!.sharedMaterial = material;
            body.angularDrag = 0.2f;
            ball.AddComponent<MoveOutTorque>();
            bodies.Add(body);
        }

        room.host.Run(0.4f);
        Assert.All(bodies.Skip(3), b => Assert.True(b.position.Y > -0.2f && b.angularVelocity > 0f,
            $"the top balls should lie on the others, turned backwards: at {b.position}, turning {b.angularVelocity}"));
        // crawling, the heap would only have reached about x 5.5 by now
        room.host.Run(3.6f);
        Assert.All(bodies, b => Assert.True(b.position.X > 6.5f, $"still crawling at {b.position}, moving {b.velocity}"));
        Assert.Empty(room.host.errors);
    }
}
