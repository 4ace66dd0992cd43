/*
 * Checks that colliders take the shape their points, radius, offset and scale describe, and that a
 * bad polygon outline yields one error without stopping the simulation. Each test builds objects
 * in its own fixture, steps the host, then probes single points or looks at where falling balls
 * ended up. Probe points sit just inside or outside an expected edge, so a change to a size or
 * offset means working them out again.
 */
using System.Numerics;
using Engine.Physics2D;
using P = Engine.Physics2D.Physics2D;

namespace Engine.Tests.Physics2D;

public class ShapeTests
{
    // a cup: a U open at the top, 2 wide, 1 high, walls 0.2 thick
    static readonly Vector2[] Cup =
    {
        new(-1f, 0f), new(1f, 0f), new(1f, 1f), new(0.8f, 1f), new(0.8f, 0.2f), new(-0.8f, 0.2f), new(-0.8f, 1f), new(-1f, 1f),
    };

    [Fact]
    public void AConcaveOutlineIsSplitAndKeepsBallsInsideItsHollow()
    {
        using var f = new PhysicsFixture();
        var cup = new SceneObject("Cup");
        cup.AddComponent<PolygonCollider2D>().SetPath(Cup);

        // The first point is inside the right wall, x 0.8 to 1. The second is in the hollow above
        // the floor at 0.2, which a convex hull of the outline would wrongly fill.
        Assert.Same(cup.GetComponent<PolygonCollider2D>(), P.OverlapPoint(new Vector2(0.9f, 0.9f)));
        Assert.Null(P.OverlapPoint(new Vector2(0f, 0.6f)));

        var balls = new List<Rigidbody2D>();
        for (int i = 0; i < 6; i++) balls.Add(PhysicsFixture.Ball(new Vector2(-0.5f + i * 0.2f, 1.5f + i * 0.1f)));
        f.host.Run(3f);

        foreach (var b in balls)
        {
            // The bounds are the inner faces of the walls, and the lower height is just above the
            // floor's top at 0.2, so a ball that leaked through or spilled over fails here.
            Assert.InRange(b.position.X, -0.8f, 0.8f);
            Assert.InRange(b.position.Y, 0.25f, 1f);
        }
        Assert.Empty(f.host.errors);
    }

    [Theory]
    [InlineData("two points", "at least 3 distinct points, got 2")]
    [InlineData("repeated points", "at least 3 distinct points, got 2")]
    [InlineData("bow tie", "crosses itself")]
    [InlineData("a line", "encloses no area")]
    public void ABadOutlineIsReportedOnceWithTheObjectNameAndNothingBreaks(string kind, string reason)
    {
        using var f = new PhysicsFixture();
        // The repeated points leave two distinct ones once the neighbouring pair and the closing
        // point are merged. The bow tie's first and third edges cross at (0.5, 0.5), and the last
        // case has three points on one line.
        Vector2[] points = kind switch
        {
            "two points" => new[] { new Vector2(0f, 0f), new Vector2(1f, 0f) },
            "repeated points" => new[] { new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(0f, 0f) },
            "bow tie" => new[] { new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0f), new Vector2(0f, 1f) },
            _ => new[] { new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(2f, 0f) },
        };
        var o = new SceneObject("Broken Lid");
        o.AddComponent<PolygonCollider2D>().points = points;
        var ball = PhysicsFixture.Ball(new Vector2(0.5f, 1f));

        f.host.Run(0.5f);

        // Many steps have run by now, so a single entry shows that the error is not raised again
        // on each of them.
        var message = Assert.Single(f.host.errors);
        Assert.Contains("Broken Lid (PolygonCollider2D)", message);
        Assert.Contains(reason, message);
        Assert.True(ball.position.Y < 0f, "the ball falls through where the bad outline would be");
    }

    [Fact]
    public void ScaleOffsetAndShapeChangesAreTakenOverAtTheNextStep()
    {
        using var f = new PhysicsFixture();
        var o = new SceneObject("Disc");
        o.transform.localScale = new Vector3(2f, 1f, 1f);
        var circle = o.AddComponent<CircleCollider2D>();
        circle.radius = 0.5f;
        circle.offset = new Vector2(1f, 0f);

        // Scale 2 on x moves the centre to x 2 and makes the radius 1, covering 1 to 3. With an
        // unscaled radius the disc would end at 2.5 and miss this point.
        Assert.NotNull(P.OverlapPoint(new Vector2(2.9f, 0f)));
        Assert.Null(P.OverlapPoint(new Vector2(-0.1f, 0f)));

        circle.radius = 0.1f;
        o.transform.localScale = Vector3.One;
        f.host.Step();
        // The disc now has radius 0.1 around x 1, covering 0.9 to 1.1.
        Assert.NotNull(P.OverlapPoint(new Vector2(1.05f, 0f)));
        Assert.Null(P.OverlapPoint(new Vector2(1.3f, 0f)));
    }

    // an object switched off and on again gets its old fixtures back only when nothing they were built from changed
    [Theory]
    [InlineData("nothing", 0.55f, true)]
    [InlineData("nothing", 0.65f, false)]
    [InlineData("radius", 0.65f, true)]
    [InlineData("offset", 0.55f, false)]
    [InlineData("scale", 0.65f, true)]
    [InlineData("points in place", 1.5f, true)]
    public void AColliderEnabledAgainHasTheShapeItHasNow(string change, float probeX, bool inside)
    {
        using var f = new PhysicsFixture();
        var o = new SceneObject("Pebble");
        o.transform.position = new Vector3(0f, 1f, 0f);
        var circle = o.AddComponent<CircleCollider2D>();
        circle.radius = 0.6f;
        var lid = new SceneObject("Lid").AddComponent<PolygonCollider2D>();
        var square = new[] { new Vector2(1f, -0.5f), new Vector2(1.2f, -0.5f), new Vector2(1.2f, 0.5f), new Vector2(1f, 0.5f) };
        lid.points = square;
        // The kinematic body keeps the pebble at y 1, the height probed at the end, through the
        // steps.
        o.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        // Keeping the local pose lifts the lid with its parent, so it spans y 0.5 to 1.5 and the
        // probe height crosses it.
        lid.transform.SetParent(o.transform, keepWorldPose: false);
        f.host.Step();

        o.SetActive(false);
        f.host.Step();
        // The circle reaches x 0.6 at first. Radius 0.7 or scale 1.2, giving 0.72, brings 0.65
        // inside, while an offset of -1 ends it at -0.4 and leaves 0.55 out.
        switch (change)
        {
            case "radius": circle.radius = 0.7f; break;
            case "offset": circle.offset = new Vector2(-1f, 0f); break;
            case "scale": o.transform.localScale = new Vector3(1.2f, 1.2f, 1f); break;
            case "points in place":
                // The array is edited without going through the points setter, so Refresh has to
                // announce the change. The lid moves from x 1 to 1.2 over to 1.4 to 1.6, and only
                // then contains the probe at 1.5.
                for (int i = 0; i < square.Length; i++) square[i].X += 0.4f;
                lid.Refresh();
                break;
        }
        o.SetActive(true);
        f.host.Step();

        var hit = P.OverlapPoint(new Vector2(probeX, 1f));
        Assert.Equal(inside, hit != null);
        Assert.Empty(f.host.errors);
    }
}
