using System.Numerics;
using Engine.Physics2D;

namespace Engine.Tests.Physics2D;

public class PrepareAtLoadTests
{
    // a cup open at the top, split into convex pieces
    static readonly Vector2[] Cup =
    {
        new(-0.6f, 0f), new(0.6f, 0f), new(0.6f, 0.9f), new(0.5f, 0.9f),
        new(0.5f, 0.1f), new(-0.5f, 0.1f), new(-0.5f, 0.9f), new(-0.6f, 0.9f),
    };

    /// <summary>
    /// An asleep room (a static cup, a ball, a scaled plank with a child box and a trigger) woken after a ball
    /// elsewhere has been falling for a while, as a room of the game wakes. Returns every body's state bit for bit
    /// after the room has played for a while, and the bytes the wake took.
    /// </summary>
    static List<int> WakeRoom(bool prepare, bool rescaleBeforeWake, out long wakeBytes)
    {
        using var f = new PhysicsFixture();
        PhysicsFixture.Ground(y: -1f);
        var early = PhysicsFixture.Ball(new Vector2(2f, 1f), name: "Early");

        var room = new SceneObject("Room");
        room.SetActive(false);
        var cup = new SceneObject("Cup");
        cup.transform.SetParent(room.transform);
        cup.AddComponent<PolygonCollider2D>().points = Cup;
        var ball = new SceneObject("Ball");
        ball.transform.SetParent(room.transform);
        ball.transform.position = new Vector3(0.1f, 0.6f, 0f);
        ball.AddComponent<CircleCollider2D>().radius = 0.08f;
        var ballBody = ball.AddComponent<Rigidbody2D>();
        var plank = new SceneObject("Plank");
        plank.transform.SetParent(room.transform);
        plank.transform.position = new Vector3(-1.5f, 0.5f, 0f);
        plank.transform.localScale = new Vector3(2f, 1f, 1f);
        plank.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 0.05f);
        var plankBody = plank.AddComponent<Rigidbody2D>();
        var weight = new SceneObject("Weight");
        weight.transform.SetParent(plank.transform, keepWorldPose: false);
        weight.transform.localPosition = new Vector3(0.1f, 0.05f, 0f);
        var weightBox = weight.AddComponent<BoxCollider2D>();
        weightBox.size = new Vector2(0.05f, 0.05f);
        weightBox.offset = new Vector2(0.01f, 0f);
        var zone = new SceneObject("Zone");
        zone.transform.SetParent(room.transform);
        zone.transform.position = new Vector3(0f, 0.4f, 0f);
        var trigger = zone.AddComponent<CircleCollider2D>();
        trigger.radius = 0.3f;
        trigger.isTrigger = true;

        if (prepare) Engine.Physics2D.Physics2D.PrepareAsleep(room);
        f.host.Step(30);
        // the plank's pose no longer matches the prepared shapes, which must then be made anew
        if (rescaleBeforeWake) plank.transform.localScale = new Vector3(1.5f, 1f, 1f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        room.SetActive(true);
        wakeBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        f.host.Step(120);
        Assert.Empty(f.host.errors);
        Assert.True(ballBody.position.Y < 0.5f && ballBody.position.Y > 0.1f, $"the ball did not land in the cup: {ballBody.position}");
        return PhysicsFixture.StateBits(new[] { early, ballBody, plankBody });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARoomWhoseShapesWereMadeAtLoadWakesAndPlaysBitForBitAsOneMadeOnWaking(bool rescaleBeforeWake)
    {
        var plain = WakeRoom(prepare: false, rescaleBeforeWake, out long plainBytes);
        var prepared = WakeRoom(prepare: true, rescaleBeforeWake, out long preparedBytes);
        Assert.Equal(plain, prepared);
        if (!rescaleBeforeWake)
            Assert.True(preparedBytes * 2 < plainBytes, $"waking the prepared room took {preparedBytes} B against {plainBytes} B unprepared");
    }
}
