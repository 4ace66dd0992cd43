/*
 * Runs real physics steps and checks how rigid bodies move: bouncing, constraints, forces,
 * teleports, kinematic moves and interpolated drawing. A PhysicsFixture supplies the host and the
 * step length, and its static helpers create balls, boxes and ground in the current world, so the
 * fixture has to exist before they are called. Tests set up a body, step or run the host, then
 * compare the body with hand-worked motion or with its transform. Bounds are loose where the
 * solver has a say and tight where the pose must be exact.
 */
using System.Numerics;
using Engine.Physics2D;

namespace Engine.Tests.Physics2D;

public class BodyMotionTests
{
    [Fact]
    public void ABallDroppedOnAnEdgeBouncesAndComesToRest()
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Ground();
        var ball = PhysicsFixture.Ball(new Vector2(0f, 1f), radius: 0.1f, bounciness: 0.6f);

        // The extreme start values make a missing event fail: without a touch or a rebound,
        // highestAfterTouch stays at float.MinValue and misses the 0.25 bound.
        float lowest = float.MaxValue, highestAfterTouch = float.MinValue;
        bool touched = false;
        for (int i = 0; i < 300; i++)
        {
            f.host.Step();
            float y = ball.transform.position.Y;
            lowest = MathF.Min(lowest, y);
            // With radius 0.1 the centre rests near 0.1, so anything below 0.12 counts as
            // touching. Heights are recorded as a bounce only once that has happened, which keeps
            // the initial drop from 1 out of it.
            if (y < 0.12f) touched = true;
            else if (touched) highestAfterTouch = MathF.Max(highestAfterTouch, y);
        }

        Assert.True(touched, "the ball never reached the ground");
        Assert.True(highestAfterTouch > 0.25f, $"no bounce: highest point after the first touch {highestAfterTouch}");
        Assert.True(lowest > 0.09f, $"the ball sank into the edge: lowest {lowest}");
        Assert.InRange(ball.transform.position.Y, 0.09f, 0.12f);
        Assert.True(ball.velocity.Length() < 0.01f, $"still moving at {ball.velocity}");
        Assert.Equal(ball.position.Y, ball.transform.position.Y, 5);
        Assert.Empty(f.host.errors);
    }

    [Theory]
    [InlineData(RigidbodyConstraints2D.FreezePositionX)]
    [InlineData(RigidbodyConstraints2D.FreezePositionY)]
    [InlineData(RigidbodyConstraints2D.FreezeRotation)]
    [InlineData(RigidbodyConstraints2D.FreezeAll)]
    public void ConstraintsHoldAgainstForcesTorqueAndCollisions(RigidbodyConstraints2D frozen)
    {
        using var f = new PhysicsFixture();
        var slope = new SceneObject("Slope");
        // Falls from left to right through the origin, so a free box lands on it and is pushed
        // along, turned and lowered.
        slope.AddComponent<EdgeCollider2D>().SetPoints(new[] { new Vector2(-2f, 0.5f), new Vector2(2f, -0.5f) });
        var box = new SceneObject("Box");
        box.transform.position = new Vector3(0f, 0.6f, 0f);
        box.AddComponent<BoxCollider2D>().size = new Vector2(0.2f, 0.2f);
        var rb = box.AddComponent<Rigidbody2D>();
        rb.constraints = frozen;
        var push = box.AddComponent<ConstantForce2D>();
        push.force = new Vector2(3f, 0f);
        push.torque = 0.5f;

        f.host.Step();
        // Taken after one step, so that both positions compared come out of the simulation.
        var start = rb.position;
        f.host.Run(1f);

        // Tests the flag as a bit: FreezeAll takes the frozen branch in all three checks, while a
        // single flag freezes one and requires the other two to change.
        if ((frozen & RigidbodyConstraints2D.FreezePositionX) != 0) Assert.Equal(start.X, rb.position.X, 4);
        else Assert.True(MathF.Abs(rb.position.X - start.X) > 0.1f, $"x should move, stayed at {rb.position.X}");
        if ((frozen & RigidbodyConstraints2D.FreezePositionY) != 0) Assert.Equal(start.Y, rb.position.Y, 4);
        else Assert.True(rb.position.Y < start.Y - 0.05f, $"y should fall, stayed at {rb.position.Y}");
        if ((frozen & RigidbodyConstraints2D.FreezeRotation) != 0) Assert.Equal(0f, rb.rotation, 3);
        else Assert.True(MathF.Abs(rb.rotation) > 1f, $"rotation should change, stayed at {rb.rotation}");
        Assert.Equal(rb.position.X, box.transform.position.X, 4);
    }

    [Fact]
    public void AConstantForceLiftsABodyOnlyWhileEnabled()
    {
        using var f = new PhysicsFixture();
        var rb = PhysicsFixture.Ball(Vector2.Zero);
        rb.mass = 2f;
        var lift = rb.AddComponent<ConstantForce2D>();
        // Twice the body's weight: 2 × 9.81 × 2 = 39.24. On mass 2 that gives 19.62 upwards, less
        // gravity 9.81, so a net 9.81: about 4.9 units and a speed of 9.81 after one second.
        lift.relativeForce = new Vector2(0f, 2f * 9.81f * 2f);

        f.host.Run(1f);
        Assert.True(rb.position.Y > 3f, $"a net upward acceleration of g should lift it about 4.9 units in 1 s, got {rb.position.Y}");
        Assert.True(rb.velocity.Y > 9f, $"vertical speed {rb.velocity.Y}");

        lift.enabled = false;
        // Two seconds of gravity take 19.62 off the upward 9.81, which leaves about -9.81, well
        // below the bound of -5.
        f.host.Run(2f);
        Assert.True(rb.velocity.Y < -5f, $"without the force it falls, vertical speed {rb.velocity.Y}");
    }

    [Fact]
    public void ATorqueAndAForceOffCentreTurnTheBody()
    {
        using var f = new PhysicsFixture();
        var rb = PhysicsFixture.Ball(Vector2.Zero, radius: 0.5f);
        rb.gravityScale = 0f;
        f.host.Step();
        // An arm of 0.5 to the right and an upward impulse of 1 give a turning impulse of +0.5,
        // which is counter-clockwise. Gravity is off, so upward speed can come only from this
        // push.
        rb.AddForceAtPosition(new Vector2(0f, 1f), rb.position + new Vector2(0.5f, 0f), ForceMode2D.Impulse);
        f.host.Step();
        Assert.True(rb.angularVelocity > 0f, $"an upward push right of the centre turns counter-clockwise, got {rb.angularVelocity}");
        Assert.True(rb.velocity.Y > 0f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABodyTeleportedWhileKinematicAndMadeDynamicKeepsTheNewPoseAndTheGivenVelocity(bool byTransform)
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Ground();
        var rb = PhysicsFixture.Ball(new Vector2(0f, 0.1f));
        // Lets the ball lie on the ground first, so that the old contact is there to interfere if
        // the teleport does not drop it.
        f.host.Run(0.5f);

        // The switch to kinematic, the move, the switch back and the velocity all happen between
        // two steps. The next step must start from the new pose with exactly this velocity.
        rb.isKinematic = true;
        if (byTransform) rb.transform.position = new Vector3(3f, 2f, 0f);
        else rb.position = new Vector2(3f, 2f);
        rb.isKinematic = false;
        rb.velocity = new Vector2(-0.5f, 1f);
        f.host.Step();

        Assert.Equal(3f - 0.5f * PhysicsFixture.Step, rb.position.X, 3);
        Assert.InRange(rb.position.Y, 2f, 2.03f);
        Assert.Equal(-0.5f, rb.velocity.X, 3);
        // Gravity may take a little off the upward speed of 1 in the one step, but nothing from
        // the former rest may remain.
        Assert.InRange(rb.velocity.Y, 0.7f, 1f);
        Assert.Equal(rb.position.X, rb.transform.position.X, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACopiedBallTakesTheVelocityGivenBeforeOrAfterItIsActivated(bool setWhileInactive)
    {
        using var f = new PhysicsFixture();
        var template = PhysicsFixture.Ball(new Vector2(0f, 0f), name: "Ball Template");
        template.sceneObject.SetActive(false);

        var copy = SceneObject.Instantiate(template.sceneObject).GetComponent<Rigidbody2D>()!;
        copy.transform.position = new Vector3(2f, 3f, 0f);
        copy.gravityScale = 0f;
        // The two branches differ only in whether the velocity is given before or after
        // activation; the motion must be the same.
        if (setWhileInactive) { copy.velocity = new Vector2(1f, 0f); copy.angularVelocity = 90f; }
        copy.sceneObject.SetActive(true);
        if (!setWhileInactive) { copy.velocity = new Vector2(1f, 0f); copy.angularVelocity = 90f; }
        f.host.Run(1f);

        // One second at 1 unit per second without gravity leads from x = 2 to x = 3, and 90
        // degrees per second gives the rotation of about 90 checked next.
        Assert.True(Vector2.Distance(new Vector2(3f, 3f), copy.position) < 0.02f, $"at {copy.position}");
        Assert.InRange(copy.rotation, 85f, 95f);
        // The inactive template still stands at the origin and must have no collider in the world.
        // The full name is needed because plain Physics2D would mean this test's own namespace.
        Assert.Null(Engine.Physics2D.Physics2D.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void AMovedKinematicBodyArrivesInOneStepPushesWhatIsInTheWayAndStops()
    {
        using var f = new PhysicsFixture();
        var paddle = PhysicsFixture.Box(Vector2.Zero, new Vector2(0.2f, 1f), name: "Paddle");
        var rb = paddle.AddComponent<Rigidbody2D>();
        rb.isKinematic = true;
        var ball = PhysicsFixture.Ball(new Vector2(0.3f, 0f));
        ball.gravityScale = 0f;

        // The paddle's right side goes from x = 0.1 to 0.3, where the ball's centre lies, so the
        // move has to push the ball away.
        rb.MovePosition(new Vector2(0.2f, 0f));
        rb.MoveRotation(10f);
        f.host.Step();
        Assert.True(Vector2.Distance(new Vector2(0.2f, 0f), rb.position) < 1e-4f, $"at {rb.position}");
        Assert.Equal(10f, rb.rotation, 2);
        // Further steps show that the speed used to cover the distance does not carry on after
        // arrival.
        f.host.Step(5);
        Assert.True(Vector2.Distance(new Vector2(0.2f, 0f), rb.position) < 1e-4f, $"it should stop, at {rb.position}");
        Assert.True(ball.velocity.X > 1f, $"the ball in the way is pushed, velocity {ball.velocity}");
    }

    /// <summary>
    /// The second row starts the clocks one week in, at 604800 seconds. A float can only step by
    /// 0.0625 there, so time kept in single precision would spoil the blend between steps.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(7 * 24 * 3600.0)]
    public void InterpolationPlacesTheObjectBetweenStepsAndYieldsToATeleport(double playedSeconds)
    {
        // Two frames fall on one physics step, so without interpolation every other frame would
        // draw the same x.
        using var f = new PhysicsFixture(frameTime: PhysicsFixture.Step / 2f);
        f.host.StartClocksAt(playedSeconds);
        var rb = PhysicsFixture.Ball(Vector2.Zero);
        rb.gravityScale = 0f;
        rb.interpolation = RigidbodyInterpolation2D.Interpolate;
        rb.velocity = new Vector2(1f, 0f);
        f.host.Step(9);

        var xs = new List<float>();
        for (int i = 0; i < 6; i++) { f.host.Step(); xs.Add(rb.transform.position.X); }
        for (int i = 1; i < xs.Count; i++)
            Assert.True(xs[i] > xs[i - 1] + 0.001f, $"drawn x should advance every frame: {string.Join(", ", xs)}");
        // The drawn pose blends between poses already simulated; the small margin is for rounding.
        Assert.True(rb.transform.position.X <= rb.position.X + 1e-5f, "the drawn pose lags the simulated one, never leads it");

        // Moved while a blend is under way: the next frame must show the new place, not a point on
        // the way from the old one.
        rb.transform.position = new Vector3(-4f, 1f, 0f);
        f.host.Step();
        Assert.Equal(-4f, rb.transform.position.X, 1);
        f.host.Step(2);
        // The teleport keeps the speed of 1 unit per second, so x may have crept a little to the
        // right, while y stays exactly where it was put.
        Assert.InRange(rb.position.X, -4f, -3.9f);
        Assert.Equal(1f, rb.position.Y, 4);
    }
}
