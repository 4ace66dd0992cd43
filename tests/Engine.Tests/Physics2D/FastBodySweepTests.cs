/*
 * Throws bodies that move further in one step than a wall is thick, and checks that
 * continuousCollision stops them while resting bodies keep their exact state. Tests that compare
 * both modes put the scene in a local Run function, which opens its own PhysicsFixture, sets the
 * flag and returns a measurement. The flag must be set after the fixture is opened, since its
 * constructor resets the settings. The run without sweeps is the control: there the fast body has
 * to get through, or the other result would prove nothing.
 */
using System.Numerics;
using Engine.Physics2D;

namespace Engine.Tests.Physics2D;

public class FastBodySweepTests
{
    // a cup open at the top: bottom 0.1 thick at y 0..0.1, walls 0.1 thick up to y 0.9
    static readonly Vector2[] CupOutline =
    {
        new(-0.6f, 0f), new(0.6f, 0f), new(0.6f, 0.9f), new(0.5f, 0.9f),
        new(0.5f, 0.1f), new(-0.5f, 0.1f), new(-0.5f, 0.9f), new(-0.6f, 0.9f),
    };

    /// <summary>
    /// Placed at the origin, so the outline's numbers are also world positions: the floor inside is
    /// at y 0.1 and the inner walls are at x -0.5 and 0.5.
    /// </summary>
    static void Cup()
    {
        var cup = new SceneObject("Cup");
        cup.AddComponent<PolygonCollider2D>().points = CupOutline;
    }

    /// <summary>
    /// The box and the edge stand at x = 1 from y -1 to 1; the box is 0.02 thick and the edge has
    /// no thickness at all. An unknown kind builds nothing.
    /// </summary>
    static void ThinWall(string kind)
    {
        switch (kind)
        {
            case "box": PhysicsFixture.Box(new Vector2(1f, 0f), new Vector2(0.02f, 2f), name: "Wall"); break;
            case "edge":
                var o = new SceneObject("Wall");
                o.AddComponent<EdgeCollider2D>().SetPoints(new[] { new Vector2(1f, -1f), new Vector2(1f, 1f) });
                break;
            case "cup": Cup(); break;
        }
    }

    /// <summary>
    /// Any name but "ball" gives the spinning plank. Gravity is switched off, so the body flies
    /// straight until it hits something.
    /// </summary>
    static Rigidbody2D Thrown(string body, Vector2 at, Vector2 velocity)
    {
        Rigidbody2D rb;
        if (body == "ball") rb = PhysicsFixture.Ball(at, radius: 0.04f);
        else
        {
            var o = new SceneObject("Plank");
            o.transform.position = new Vector3(at, 0f);
            o.AddComponent<BoxCollider2D>().size = new Vector2(0.03f, 0.12f);
            rb = o.AddComponent<Rigidbody2D>();
            rb.angularVelocity = 720f;
        }
        rb.gravityScale = 0f;
        rb.velocity = velocity;
        return rb;
    }

    [Theory]
    [InlineData("box", "ball")]
    [InlineData("edge", "ball")]
    [InlineData("box", "spinning plank")]
    [InlineData("edge", "spinning plank")]
    [InlineData("cup", "ball")]
    [InlineData("cup", "spinning plank")]
    public void AFastBodyStopsAtAThinWallInsteadOfPassingThrough(string wall, string body)
    {
        // 40 units a second is 0.8 a step: far more than the wall, the cup's bottom or the body is thick
        bool cup = wall == "cup";
        // Without sweeps the positions step over the obstacle: x goes 0, 0.8, 1.6 past the wall at
        // 1, and y goes 3, 2.2, 1.4, 0.6, -0.2 past the cup's bottom.
        var from = cup ? new Vector2(0f, 3f) : Vector2.Zero;
        var velocity = cup ? new Vector2(0f, -40f) : new Vector2(40f, 0f);
        // Measures progress along the flight so that larger is further for both scenes. For the
        // cup y is negated: a ball held at y 0.14 gives -0.14, short of 0, while one at y -0.5
        // gives 0.5, beyond it.
        float Across(Rigidbody2D rb) => cup ? -rb.position.Y : rb.position.X;
        float beyond = cup ? 0f : 1f;

        float Run(bool continuous)
        {
            using var f = new PhysicsFixture();
            Engine.Physics2D.Physics2D.continuousCollision = continuous;
            ThinWall(wall);
            var rb = Thrown(body, from, velocity);
            // The maximum over all steps is kept because a body that went through and came back
            // would look stopped by its last position alone.
            float farthest = float.MinValue;
            for (int i = 0; i < 25; i++)
            {
                f.host.Step();
                farthest = MathF.Max(farthest, Across(rb));
            }
            Assert.Empty(f.host.errors);
            return farthest;
        }

        Assert.True(Run(continuous: false) > beyond, "the scene does not test anything: the body gets through without sweeps");
        float reached = Run(continuous: true);
        Assert.True(reached < beyond, $"the body passed through the {wall}, reaching {reached} beyond {beyond}");
    }

    [Fact]
    public void AFastBallIntoTheCupBouncesAndSettlesOnItsBottom()
    {
        using var f = new PhysicsFixture();
        Cup();
        var ball = PhysicsFixture.Ball(new Vector2(0f, 2f), radius: 0.05f, bounciness: 0.2f);
        ball.velocity = new Vector2(0f, -30f);
        float highestAfterImpact = float.MinValue, lowest = float.MaxValue;
        // Upward speed can only come from the impact, as the ball starts downwards and gravity
        // pulls the same way. Heights before it are left out, or the start at y 2 would pass for a
        // bounce.
        bool hit = false;
        for (int i = 0; i < 400; i++)
        {
            f.host.Step();
            float y = ball.position.Y;
            lowest = MathF.Min(lowest, y);
            if (ball.velocity.Y > 0f) hit = true;
            if (hit) highestAfterImpact = MathF.Max(highestAfterImpact, y);
        }
        Assert.True(hit, "the ball never bounced");
        // The ball rests at 0.1 + 0.05 = 0.15, so this allows it to sink in by less than 0.02.
        Assert.True(lowest > 0.13f, $"the ball went into the cup's bottom: lowest {lowest}");
        // Reaching 0.5 from 0.15 takes a rebound of about sqrt(2 * 9.81 * 0.35) = 2.6 units per
        // second, so an impact that merely stops the ball fails here.
        Assert.True(highestAfterImpact > 0.5f, $"the impact lost its bounce: highest after it {highestAfterImpact}");
        Assert.InRange(ball.position.Y, 0.14f, 0.16f);
        Assert.InRange(ball.position.X, -0.45f, 0.45f);
        Assert.True(ball.velocity.Length() < 0.01f, $"still moving at {ball.velocity}");
        Assert.Empty(f.host.errors);
    }

    [Fact]
    public void RestingBallsAreNotMovedBySweepsOfAFastBallElsewhere()
    {
        // balls settled in the cup, touching it and each other; a fast ball hits a wall far off in every run
        List<Vector2> Run(bool continuous, out Vector2 thrownAt)
        {
            using var f = new PhysicsFixture();
            Cup();
            PhysicsFixture.Box(new Vector2(4f, 1f), new Vector2(0.02f, 2f), name: "Wall");
            var pile = new List<Rigidbody2D>();
            // Eight balls at y 0.2 and four above them at 0.3, spaced 0.1 apart with a diameter of
            // 0.09, so none overlap at the start.
            for (int i = 0; i < 12; i++) pile.Add(PhysicsFixture.Ball(new Vector2(-0.4f + (i % 8) * 0.1f, 0.2f + (i / 8) * 0.1f), radius: 0.045f));
            for (int i = 0; i < 200; i++) f.host.Step();
            // awake, as a pile is while balls still drop in: the library's sweep looked at every one of them
            for (int i = 0; i < pile.Count; i++) pile[i].WakeUp();

            // Set only after the pile has settled, so both runs reach this point under the same
            // settings and a difference can come only from the steps that follow.
            Engine.Physics2D.Physics2D.continuousCollision = continuous;
            var thrown = Thrown("ball", new Vector2(2f, 1f), new Vector2(40f, 0f));
            for (int i = 0; i < 20; i++) f.host.Step();
            Assert.True(pile.TrueForAll(b => b.IsAwake()), "the pile fell asleep: its balls were not looked at");
            thrownAt = thrown.position;
            var poses = new List<Vector2>();
            for (int i = 0; i < pile.Count; i++) poses.Add(pile[i].position);
            // Rotation and speed are packed into a second set of vectors. The positions must stay
            // first, because the range check at the end reads entries 0 to 11 as positions.
            for (int i = 0; i < pile.Count; i++) poses.Add(new Vector2(pile[i].rotation, pile[i].velocity.Length()));
            return poses;
        }

        var discrete = Run(continuous: false, out var passed);
        var swept = Run(continuous: true, out var stopped);
        // Unswept, the ball goes 2, 2.8, 3.6, 4.4 and skips the wall at 4.
        Assert.True(passed.X > 4f && stopped.X < 4f, $"the fast ball should pass the wall only without sweeps: {passed.X} / {stopped.X}");
        // Compared without a tolerance: the slightest nudge to a resting ball counts as a failure.
        Assert.Equal(discrete, swept);
        for (int i = 0; i < 12; i++) Assert.InRange(swept[i].Y, 0.1f, 0.35f);
    }

    [Fact]
    public void AFastKinematicPaddlePushesABallInsteadOfPassingThroughIt()
    {
        float Run(bool continuous)
        {
            using var f = new PhysicsFixture();
            Engine.Physics2D.Physics2D.continuousCollision = continuous;
            // The ball floats still at x = 1, between the paddle's unswept positions 0.8 and 1.6,
            // so without sweeps the two never overlap.
            var ball = Thrown("ball", new Vector2(1f, 0f), Vector2.Zero);
            var paddle = new SceneObject("Paddle");
            paddle.AddComponent<BoxCollider2D>().size = new Vector2(0.02f, 0.5f);
            var rb = paddle.AddComponent<Rigidbody2D>();
            rb.isKinematic = true;
            rb.velocity = new Vector2(40f, 0f);
            for (int i = 0; i < 5; i++) f.host.Step();
            Assert.Empty(f.host.errors);
            return ball.position.X;
        }

        Assert.True(Run(continuous: false) < 1.1f, "the scene does not test anything: the paddle gets through without sweeps");
        float x = Run(continuous: true);
        // Five steps of 0.8 bring the paddle to x = 4, so a ball that was pushed along has to be
        // beyond that.
        Assert.True(x > 4f, $"the paddle passed through the ball, which stayed at {x}");
    }
}
