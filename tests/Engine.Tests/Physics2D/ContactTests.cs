/*
 * Steps small scenes and checks which contact and trigger calls reach the objects, in what order
 * and with what data. Each test opens a PhysicsFixture, attaches ContactLog or Wrecker components,
 * advances the host, then reads the recorded calls and final positions. The components go on
 * before the host runs, because a log holds only the calls it received while stepping. Layer rules
 * changed by a test are global state, which the fixture resets when it is opened and disposed.
 */
using System.Numerics;
using Engine.Physics2D;

namespace Engine.Tests.Physics2D;

public class ContactTests
{
    [Fact]
    public void BeginStayAndEndFireOnceEachInOrderOnBothObjects()
    {
        using var f = new PhysicsFixture();
        // The table's top is at -0.5 + 1 / 2 = 0. The ball's underside starts at 1.1 - 0.1 = 1,
        // which gives the fall of 1 unit used for the speed below.
        var ground = PhysicsFixture.Box(new Vector2(0f, -0.5f), new Vector2(10f, 1f), name: "Table");
        var groundLog = ground.AddComponent<ContactLog>();
        var ball = PhysicsFixture.Ball(new Vector2(0f, 1.1f), radius: 0.1f);
        var ballLog = ball.AddComponent<ContactLog>();

        f.host.Run(1.5f);
        Assert.Equal("begin, stay", ballLog.Story());
        Assert.Equal("begin, stay", groundLog.Story());
        Assert.Same(ground, ballLog.lastOther);
        Assert.Same(ball.GetComponent<CircleCollider2D>(), groundLog.lastOther);

        // a fall of 1 unit meets the table at about sqrt(2 g h) = 4.43 units per second
        Assert.InRange(ballLog.beginRelativeVelocity.Length(), 4.0f, 4.7f);
        // The relative velocity is the other object's minus one's own: for the ball 0 - (-4.43) =
        // +4.43, for the table -4.43 - 0 = -4.43.
        Assert.True(ballLog.beginRelativeVelocity.Y > 0f, $"seen from the ball the table rushes up: {ballLog.beginRelativeVelocity}");
        Assert.True(groundLog.beginRelativeVelocity.Y < 0f, $"seen from the table the ball comes down: {groundLog.beginRelativeVelocity}");
        Assert.True(Vector2.Distance(ballLog.beginNormal, Vector2.UnitY) < 1e-3f, $"the ball's normal points away from the table: {ballLog.beginNormal}");
        Assert.True(Vector2.Distance(groundLog.beginNormal, -Vector2.UnitY) < 1e-3f, $"the table's normal points away from the ball: {groundLog.beginNormal}");

        int staysBefore = ballLog.calls.Count;
        // One frame is one physics tick, so ten steps must add exactly ten stay calls, even for a
        // ball already at rest.
        f.host.Step(10);
        Assert.Equal(staysBefore + 10, ballLog.calls.Count);

        // Three steps are 0.06 s, in which the ball falls only about 0.02, so it can't land again
        // and add a second begin.
        ball.position = new Vector2(0f, 3f);
        f.host.Step(3);
        Assert.Equal("begin, stay, end", ballLog.Story());
        Assert.Equal("begin, stay, end", groundLog.Story());
        Assert.Empty(f.host.errors);
    }

    [Fact]
    public void ContactsReachTheBodyObjectOfAChildColliderAndCarryBothBodies()
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Ground();
        var root = new SceneObject("Cart");
        root.transform.position = new Vector3(0f, 0.5f, 0f);
        var rb = root.AddComponent<Rigidbody2D>();
        var log = root.AddComponent<ContactLog>();
        // seenOther starts out non-null, so the Assert.Null below passes only if the callback ran
        // and found no body on the ground's side.
        Rigidbody2D? seenOwn = null, seenOther = rb;
        log.onBegin = (_, c) => { seenOwn = c.otherRigidbody; seenOther = c.rigidbody; };
        // The collider sits on the child while the body and the log sit on the root, so the call
        // has to be routed up to the root.
        var wheel = new SceneObject("Wheel", root);
        wheel.transform.localPosition = new Vector3(0.3f, -0.2f, 0f);
        wheel.AddComponent<CircleCollider2D>().radius = 0.1f;

        f.host.Run(1f);

        Assert.StartsWith("begin", log.Story());
        Assert.Same(rb, seenOwn);
        Assert.Null(seenOther);
        Assert.Equal(0.3f, wheel.transform.position.X - root.transform.position.X, 3);
        // A wheel of radius 0.1 resting on ground at y 0 has its centre at 0.1.
        Assert.InRange(wheel.transform.position.Y, 0.09f, 0.12f);
    }

    [Fact]
    public void TriggersReportOverlapsWithoutStoppingAnything()
    {
        using var f = new PhysicsFixture();
        var zone = PhysicsFixture.Box(new Vector2(0f, 0f), new Vector2(2f, 0.5f), name: "Zone");
        zone.isTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = PhysicsFixture.Ball(new Vector2(0f, 1f));
        var ballLog = ball.AddComponent<ContactLog>();

        // The zone spans y -0.25 to 0.25. Free fall for 1.2 s covers about 7 units, so the ball is
        // well out below and the end call has arrived.
        f.host.Run(1.2f);

        Assert.True(ball.position.Y < -0.5f, $"a trigger does not hold the ball: y {ball.position.Y}");
        Assert.Equal("trigger begin, trigger stay, trigger end", ballLog.Story());
        Assert.Equal("trigger begin, trigger stay, trigger end", zoneLog.Story());
        Assert.Same(zone, ballLog.lastOther);
    }

    [Theory]
    [InlineData("matrix")]
    [InlineData("layer")]
    public void ChangingTheLayerMatrixOrAnObjectsLayerAtRunTimeAppliesToContactsAlreadyTouching(string change)
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Ground();
        var ball = PhysicsFixture.Ball(new Vector2(0f, 0.5f));
        var log = ball.AddComponent<ContactLog>();
        f.host.Run(1f);
        Assert.Equal("begin, stay", log.Story());

        // Both objects are on the Default layer, so ignoring Default against itself drops the ball
        // without touching either object.
        if (change == "matrix") Engine.Physics2D.Physics2D.IgnoreLayerCollision(Layers.Default, Layers.Default);
        else
        {
            // Ignoring Water against Default changes nothing for the ball yet; only its move to
            // Water on the next line ends the contact.
            Engine.Physics2D.Physics2D.IgnoreLayerCollision(Layers.Water, Layers.Default);
            ball.sceneObject.layer = Layers.Water;
        }
        f.host.Run(0.5f);

        Assert.Equal("begin, stay, end", log.Story());
        Assert.True(ball.position.Y < -0.5f, $"the ball drops through the table, at {ball.position.Y}");
    }

    /// <summary>Destroys, deactivates or adds things from inside its own contact call.</summary>
    sealed class Wrecker : Component
    {
        public string action = "";
        public int calls;

        /// <summary>
        /// Runs while contacts are being reported, so each action changes the world in the middle
        /// of that work. An action that matches no case only counts the call.
        /// </summary>
        protected override void OnContactBegin(Collision2D c)
        {
            calls++;
            switch (action)
            {
                case "destroy object": Destroy(sceneObject); break;
                // In a Collision2D the "other" members are the receiver's own side, so this
                // destroys the ball's collider and not the table's.
                case "destroy collider": Destroy(c.otherCollider); break;
                case "deactivate": sceneObject.SetActive(false); break;
                case "remove body now": GetComponent<Rigidbody2D>()!.enabled = false; break;
                case "spawn":
                    var o = new SceneObject("Spawned");
                    o.transform.position = new Vector3(2f, 1f, 0f);
                    o.AddComponent<CircleCollider2D>().radius = 0.1f;
                    o.AddComponent<Rigidbody2D>();
                    break;
            }
        }
    }

    [Theory]
    [InlineData("destroy object")]
    [InlineData("destroy collider")]
    [InlineData("deactivate")]
    [InlineData("remove body now")]
    [InlineData("spawn")]
    public void ChangingTheWorldInsideAContactCallIsSafe(string action)
    {
        using var f = new PhysicsFixture();
        var table = PhysicsFixture.Ground();
        var tableLog = table.AddComponent<ContactLog>();
        var ball = PhysicsFixture.Ball(new Vector2(0f, 0.5f));
        var w = ball.AddComponent<Wrecker>();
        w.action = action;
        // A bystander that no action touches: finding it at rest at its radius shows that the
        // simulation carried on properly.
        var other = PhysicsFixture.Ball(new Vector2(-1f, 0.5f), name: "Other");

        f.host.Run(1f);

        Assert.Empty(f.host.errors);
        Assert.Equal(1, w.calls);
        Assert.InRange(other.position.Y, 0.09f, 0.12f);
        if (action == "spawn")
        {
            Assert.NotNull(SceneObject.Find("Spawned"));
            Assert.InRange(SceneObject.Find("Spawned")!.transform.position.Y, 0.09f, 0.12f);
        }
        else
        {
            // The table loses one ball, hence a single end, but the other ball still rests on it,
            // so the last entry is a stay.
            Assert.Single(tableLog.calls, c => c == "end");
            Assert.Equal("stay", tableLog.calls[^1]);
            // The wrecked ball rested with its centre at (0, 0.1), so this point finds its
            // collider if it is still in the world.
            var left = Engine.Physics2D.Physics2D.OverlapPoint(new Vector2(0f, 0.1f));
            if (action == "remove body now") Assert.Null(left!.attachedRigidbody); // the collider stays, as a static one
            else Assert.Null(left);
        }
    }
}
