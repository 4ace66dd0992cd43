/*
 * Plays the cup room in a real game instance, with the built-in player or with scripted fingers,
 * and checks what the room's objects do frame by frame. PlayUntilBalls and BotAwayWithBalls bring
 * the room to a known number of balls, after which a test puts its own touches into rig.host.input
 * and steps the host. Touches are placed in viewport coordinates, so world positions go through
 * Viewport or the camera first. Tests that take over from the bot call SendBotAway before their
 * own fingers go down, and install a new bot when the room has to be played to its end.
 */
extern alias GameAssembly;

using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Physics2D;

using GameRoot = GameAssembly::Game;

namespace Game.Tests.Vignettes;

public class CupVignetteTests
{
    /// <summary>
    /// Gives null while there is no state machine or no current state, so waiting for State() ==
    /// "Cup" also waits for loading, while State() != "Cup" is met by null as well.
    /// </summary>
    static string? State() => World.FindFirst<ObjectFSM>()?.currentState?.name;

    /// <summary>
    /// The box is 0.24 wide and reaches from 0.13 below the cup's position to 0.1 above it, borders
    /// excluded. With the cup at the origin, a ball at (0.1, 0.05) is in and one at (0.12, 0.05) is
    /// not.
    /// </summary>
    static bool InCup(Vector2 p, Vector3 cup) => MathF.Abs(p.X - cup.X) < 0.12f && p.Y < cup.Y + 0.1f && p.Y > cup.Y - 0.13f;

    [Fact]
    public void TheSwitchCordIsNotDrawnWhileItsHandleWaitsAboveTheView()
    {
        using var rig = new GameRig(startState: "Cup");
        Assert.True(rig.host.RunUntil(() => World.FindFirst<SceneCup>() != null && State() == "Cup", maxFrames: 120));
        var room = World.FindFirst<SceneCup>()!;
        var cordDrawing = room.handle.cord.GetComponent<Engine.Rendering.Renderer>()!;
        rig.host.Step(2);
        Assert.False(cordDrawing.enabled, "a loop of the hidden handle's cord would hang into the view");
        Assert.True(rig.host.RunUntil(() => cordDrawing.enabled, maxFrames: 60 * 10), "the cord should show with its handle");
        // Ties the two together: by the time the cord is drawn, the handle's body has been let go
        // from its fixed waiting place.
        Assert.False(room.handle.body!.isPositionFixed);
    }

    [Fact]
    public void TheBotTossesABallInPullsTenTimesAndTheBallsRollOutAfterTheCup()
    {
        using var rig = new GameRig(autoplay: true, startState: "Cup");
        Assert.True(rig.host.RunUntil(() => World.FindFirst<SceneCup>() != null && State() == "Cup", maxFrames: 120));
        var room = World.FindFirst<SceneCup>()!;
        var cupAt = room.cup.transform.position;
        var player = rig.bot!.Player<CupPlayer>()!;
        // the balls are copied while the scene loads and wait, asleep, to be dropped
        var madeAtLoad = new HashSet<SceneObject>();
        for (int i = 0; i < room.transform.childCount; i++) madeAtLoad.Add(room.transform.GetChild(i).sceneObject);

        int ballsBeforeTeleport = 0;
        bool tossLanded = false;
        // Negative means no toss has been seen yet; the condition below sets it once.
        float tossedAt = -1f;
        Assert.True(rig.host.RunUntil(() =>
        {
            if (player.tossedBall != null && tossedAt < 0f) tossedAt = rig.host.now;
            // Looked at in each frame of the two seconds after the toss, because a ball may pass
            // through the cup or be pushed out later; one frame inside is enough. Exists() keeps a
            // destroyed ball from being read.
            if (tossedAt >= 0f && rig.host.now - tossedAt < 2f && player.tossedBall.Exists() && InCup(player.tossedBall!.position, cupAt))
                tossLanded = true;
            // Keeps the last count from before the cup was sent away, since the frame that ends
            // the wait no longer writes it.
            if (!room.teleported) ballsBeforeTeleport = room.objects.Count;
            return room.teleported;
        }, maxFrames: 60 * 90), $"the cup was never sent away; {room.switchCount} switches");

        Assert.True(tossLanded, "the tossed ball should land in the cup");
        Assert.Equal(10, ballsBeforeTeleport);
        Assert.Equal(10, room.objectCreateCount);
        // Compared by identity with the children noted before the first drop, so a ball created
        // during play would fail here.
        Assert.All(room.objects, o => Assert.Contains(o, madeAtLoad));
        // The counter stands one below the number of balls: nine switches to ten balls.
        Assert.Equal(9, room.switchCount);
        Assert.False(room.cup.activeSelf);
        Assert.True(room.shadowFix.forceActive);

        // The bodies are kept in a list of the test's own, so each can still be asked whether it
        // exists after the room has ended.
        var balls = room.objects.Select(o => o.GetComponent<Rigidbody2D>()!).ToList();
        Assert.All(balls, b => Assert.False(b.GetComponent<Grabbable>()!.enabled));
        Assert.All(balls, b => Assert.NotNull(b.GetComponent<MoveOutTorque>()));
        // Starting point for the roll-out check below, which wants the mean of the remaining balls
        // more than 0.3 further right.
        float meanX = balls.Average(b => b.position.X);

        // nobody can hold a ball any more: a finger on one grabs nothing
        var cam = GameRoot.mainCamera;
        var target = balls.OrderBy(b => b.position.Y).First();
        var vp = cam.WorldToViewportPoint(target.transform.position);
        rig.host.input.TouchDown(rig.host.now, 55, new Vector2(vp.X, vp.Y));
        // Gives the touch three frames to be taken up before the grab state is read; the finger is
        // lifted afterwards so that it does not stay down for the rest of the run.
        rig.host.Step(3);
        Assert.All(balls, b => Assert.False(b.GetComponent<Grabbable>()!.isGrabbed));
        rig.host.input.TouchUp(rig.host.now, 55, new Vector2(vp.X, vp.Y));

        // the row may end here: keep the final state from starting the game again, so the camera's glide can be seen to its end
        var end = World.FindFirst<SceneEnd>(includeInactive: true);
        if (end != null) end.enabled = false;
        Assert.True(rig.host.RunUntil(() => State() != "Cup", maxFrames: 60 * 10));
        var alive = balls.Where(b => b.Exists()).ToList();
        // Average throws on an empty list, so the case where the balls have already left the view
        // is let through first.
        Assert.True(alive.Count == 0 || alive.Average(b => b.position.X) > meanX + 0.3f, "the balls should roll out to the right");
        // The balls that remain stand at the top of the hierarchy, no longer under the room they
        // were made in.
        Assert.All(alive, b => Assert.Null(b.transform.parent));

        rig.host.Run(3.5f);
        // An exact comparison: the glide has to end on the target itself within the 3.5 seconds,
        // not just close to it.
        Assert.Equal(new Vector3(5f, 0f, -10f), GameRoot.mainCameraTransform.position);
        // every ball leaves the view and is gone
        Assert.True(rig.host.RunUntil(() => balls.All(b => !b.Exists()), maxFrames: 60 * 6),
            "still here: " + string.Join(" ", balls.Where(b => b.Exists()).Select(b => $"{b.position} moving {b.velocity}")));
        Assert.Empty(rig.host.errors);

        var log = PlayLog.Read();
        // The log also holds the rooms that follow, so only entries with this room's index, 5, are
        // kept; exactly one start and one completion must remain, in that order.
        var cup = log.Where(e => e.GetProperty("level_index").GetInt32() == 5).ToList();
        Assert.Equal(new[] { "level_start", "level_complete" }, cup.Select(e => e.GetProperty("event").GetString()));
        // The upper bound matches the 90 seconds of frames the wait above allows for the cup to
        // go.
        Assert.InRange(cup[1].GetProperty("seconds_played").GetDouble(), 10, 90);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(43)]
    [InlineData(116)]
    [InlineData(158)]
    public void BallsTheCupLeftInAHeapAllRollOutOfTheRoom(int layout)
    {
        // drop layouts whose full cup left a heap that, rolling out, braked itself to a crawl (balls on top turned
        // backwards by the ones below) and was still on the table long after the room ended
        using var rig = new GameRig(autoplay: true, startState: "Cup");
        // Seeded before the room is played, so that a layout number gives the same drops on each
        // run.
        Rng.Seed(layout);
        SceneCup? room = null;
        // The room is looked up again in each frame and left in the outer variable; the null check
        // comes first because the room is missing while the scene loads.
        Assert.True(rig.host.RunUntil(() => (room = World.FindFirst<SceneCup>()) != null && room.teleported, maxFrames: 60 * 60));
        var end = World.FindFirst<SceneEnd>(includeInactive: true);
        // The balls are followed past the end of the room, so the final state must not start a new
        // game under them.
        if (end != null) end.enabled = false;
        var balls = room!.objects.Select(o => o.GetComponent<Rigidbody2D>()!).ToList();
        // a roll-out takes 5 to 7 s (the slowest of a thousand layouts 6.6 s; 13.9 before balls held in a heap hopped out)
        Assert.True(rig.host.RunUntil(() => balls.All(b => !b.Exists()), maxFrames: 60 * 14),
            "still here: " + string.Join(" ", balls.Where(b => b.Exists()).Select(b => $"{b.position} moving {b.velocity}, turning {b.angularVelocity}")));
        Assert.Empty(rig.host.errors);
    }

    /// <summary>
    /// Drops the depth and leaves the 0 to 1 coordinates across and up the view that the touch
    /// calls take.
    /// </summary>
    static Vector2 Viewport(Vector3 world)
    {
        var vp = GameRoot.mainCamera.WorldToViewportPoint(world);
        return new Vector2(vp.X, vp.Y);
    }

    /// <summary>Plays the room with the bot until the given number of balls are in play.</summary>
    static SceneCup PlayUntilBalls(GameRig rig, int balls)
    {
        SceneCup? room = null;
        // Stops in the first frame with enough balls, when the newest has only just been dropped.
        // Callers let the game run on for a moment before they rely on resting positions.
        Assert.True(rig.host.RunUntil(() => (room = World.FindFirst<SceneCup>()) != null && room.objects.Count >= balls, maxFrames: 60 * 60));
        return room!;
    }

    /// <summary>
    /// Looks sideways only, with a margin of 0.04 world units: a ball whose centre is 0.03 beyond
    /// the left or right edge still counts as in view, one 0.05 beyond does not.
    /// </summary>
    static bool PartlyInView(SceneObject ball)
    {
        var p = ball.transform.position;
        return Viewport(p + new Vector3(0.04f, 0f, 0f)).X > 0f && Viewport(p - new Vector3(0.04f, 0f, 0f)).X < 1f;
    }

    static void SendBotAway(GameRig rig)
    {
        // The fingers go up before the bot is removed, as nothing would lift them afterwards and
        // they would go on holding what they had grabbed.
        rig.bot!.LiftAll(rig.host.now);
        rig.bot.Uninstall();
    }

    /// <summary>The room played by the bot until it has the given number of balls; then the bot steps away and the topmost resting ball is picked.</summary>
    static (GameRig rig, SceneCup room, Rigidbody2D ball) BotAwayWithBalls(int balls)
    {
        // Not disposed here: the rig is handed to the caller, who has to dispose it.
        var rig = new GameRig(autoplay: true, startState: "Cup");
        var room = PlayUntilBalls(rig, balls);
        SendBotAway(rig);
        rig.host.Run(1.5f);
        // First() throws if no ball is slower than 0.05, so the pause above must be long enough
        // for at least one to come to rest.
        var ball = room.objects.Select(b => b.GetComponent<Rigidbody2D>()!).Where(b => b.velocity.Length() < 0.05f).OrderByDescending(b => b.position.Y).First();
        return (rig, room, ball);
    }

    static void AssertNothingHeld(SceneCup room)
    {
        // grab objects in play; a let-go handle's waits inactive for the next grab
        Assert.DoesNotContain(World.Roots, r => r.name == "Object" && r.activeSelf);
        foreach (var ball in room.objects)
        {
            var body = ball.GetComponent<Rigidbody2D>()!;
            Assert.False(body.GetComponent<Grabbable>()!.isGrabbed, $"{ball} is still held");
            // NaN or infinity in a position would show that the throw or the release broke the
            // physics, even with nothing held.
            Assert.True(float.IsFinite(body.position.X) && float.IsFinite(body.position.Y), $"{ball} went to {body.position}");
        }
    }

    [Fact]
    public void TenFingersThrowingBallsAtTheCupAtOnceLeaveNothingHeldAndTheRoomStillEnds()
    {
        using var rig = new GameRig(autoplay: true, startState: "Cup");
        var room = PlayUntilBalls(rig, 10);
        SendBotAway(rig);
        rig.host.Run(2f);

        // One base time for the whole gesture, so the ten fingers stay in step whatever frame they
        // are played in.
        float t = rig.host.now;
        var cupAbove = room.cup.transform.position + new Vector3(0f, 0.3f, 0f);
        var from = room.objects.Select(b => Viewport(b.transform.position)).ToList();
        for (int f = 0; f < from.Count; f++) rig.host.input.TouchDown(t, f + 1, from[f]);
        // The moves are entered ahead of time: step 1 is due at t + 0.32 s and step 20, which
        // lifts instead of moving, at t + 0.7 s. The one-second run below therefore covers the
        // whole throw. For ten fingers the aim spreads from 0.135 left of the cup to 0.135 right
        // of it.
        for (int step = 1; step <= 20; step++)
            for (int f = 0; f < from.Count; f++)
            {
                // each finger swings up and over towards the cup, a little apart from the others
                var to = Viewport(cupAbove + new Vector3((f - 4.5f) * 0.03f, 0f, 0f));
                var at = Vector2.Lerp(from[f], to, step / 20f);
                if (step < 20) rig.host.input.TouchMove(t + 0.3f + step * 0.02f, f + 1, at);
                else rig.host.input.TouchUp(t + 0.3f + step * 0.02f, f + 1, at);
            }
        rig.host.Run(1f);
        AssertNothingHeld(room);
        // whatever flew out at the sides has been thrown back in
        Assert.True(rig.host.RunUntil(() => room.objects.All(PartlyInView), maxFrames: 60 * 8),
            string.Join(" ", room.objects.Select(b => $"{b.transform.position.X:F2},{b.transform.position.Y:F2} {b.GetComponent<ThrowBallBackIn>()!.waitForEnter}")));
        // A ball thrown out of the view comes back as the same ball; none is dropped from the
        // room's list.
        Assert.Equal(10, room.objects.Count);
        Assert.Empty(rig.host.errors);

        // Installed only now that the scripted fingers are up, to pull the remaining switch and
        // finish the room.
        rig.bot = Autoplay.Install(rig.host.input);
        Assert.True(rig.host.RunUntil(() => State() != "Cup", maxFrames: 60 * 60), $"the room did not end; {room.switchCount} switches");
        Assert.True(room.teleported);
        Assert.Empty(rig.host.errors);
    }

    [Fact]
    public void ABallHeldWhileTheCupGoesIsLetGoAndCanNotBeTakenAgain()
    {
        var (rig, room, ball) = BotAwayWithBalls(10);
        // The variable is really declared here, so the rig made by the helper is disposed when the
        // test ends.
        using var _ = rig;
        var grab = ball.GetComponent<Grabbable>()!;
        var finger = Viewport(ball.transform.position);
        rig.host.input.TouchDown(rig.host.now, 42, finger);
        rig.host.Step(2);
        Assert.True(grab.isGrabbed);

        // the bot pulls the switch a tenth time while the ball is held and waved about
        rig.bot = Autoplay.Install(rig.host.input);
        int frame = 0;
        Assert.True(rig.host.RunUntil(() =>
        {
            frame++;
            // Holds the ball about a tenth of the view above where it was taken and sways it by
            // 0.02 to either side, one sway in about 63 frames, so it is moving when the cup goes.
            rig.host.input.TouchMove(rig.host.now, 42, finger + new Vector2(0.02f * MathF.Sin(frame * 0.1f), 0.1f));
            return room.teleported;
        }, maxFrames: 60 * 20));
        rig.host.Step(2);
        Assert.False(grab.isGrabbed);
        Assert.False(grab.enabled);

        // Finger 42 has not been lifted; the ball was let go by the game. Bringing the finger back
        // onto the ball and resting there for ten frames must not grab it again.
        rig.host.input.TouchMove(rig.host.now, 42, Viewport(ball.transform.position));
        rig.host.Step(10);
        rig.host.input.TouchUp(rig.host.now, 42, Viewport(ball.transform.position));
        rig.host.Step(2);
        Assert.False(grab.isGrabbed);
        AssertNothingHeld(room);
        Assert.True(rig.host.RunUntil(() => State() != "Cup", maxFrames: 60 * 10));
        Assert.Empty(rig.host.errors);
    }

    [Fact]
    public void ABallThrownOffTheTopComesBackDownIntoTheRoom()
    {
        var (rig, room, ball) = BotAwayWithBalls(3);
        using var _ = rig;
        var p = Viewport(ball.transform.position);
        // a flick straight up: pressed for a moment, then swept to the top edge in a tenth of a second
        float t = rig.host.now;
        rig.host.input.TouchDown(t, 77, p);
        // Six moves, one per frame from t + 0.117 s to t + 0.2 s; the lift follows at t + 0.208 s,
        // while the ball still has the speed of the sweep.
        for (int i = 1; i <= 6; i++) rig.host.input.TouchMove(t + 0.1f + i / 60f, 77, Vector2.Lerp(p, new Vector2(p.X, 0.98f), i / 6f));
        rig.host.input.TouchUp(t + 0.1f + 6.5f / 60f, 77, new Vector2(p.X, 0.98f));
        float highest = float.MinValue;
        bool back = rig.host.RunUntil(() =>
        {
            highest = MathF.Max(highest, ball.position.Y);
            var vp = Viewport(ball.transform.position);
            // The highest point is remembered over the whole flight, so being in view and slow
            // counts only after the ball has been above 1.
            return highest > 1f && vp.Y is > 0f and < 1f && vp.X is > 0f and < 1f && ball.velocity.Length() < 0.5f;
        }, maxFrames: 60 * 15);
        Console.WriteLine($"highest {highest} at {ball.position} v {ball.velocity}");
        Assert.True(back, $"the ball went up to {highest} and is at {ball.position}");
        AssertNothingHeld(room);
        rig.bot = Autoplay.Install(rig.host.input);
        Assert.True(rig.host.RunUntil(() => State() != "Cup", maxFrames: 60 * 60));
        Assert.Empty(rig.host.errors);
    }

    [Fact]
    public void BallsDropAtTheDropPointEachOverTheOneBeforeAndAGoneBallIsForgotten()
    {
        using var rig = new GameRig(autoplay: true, startState: "Cup");
        SceneCup? room = null;
        var dropX = new List<float>();
        // With a template at order 100 the balls would read 105, 110, 115, 120 and 125. The check
        // takes the template's order as the first ball's less 5, which leaves 5 to 25.
        var sorting = new List<int>();
        Assert.True(rig.host.RunUntil(() =>
        {
            room ??= World.FindFirst<SceneCup>();
            if (room == null) return false;
            // read each new ball in the frame it appears, before it has moved
            while (dropX.Count < room.objects.Count)
            {
                // The number already read is the index of the next ball, which holds as long as
                // the room appends new balls at the end of its list.
                var ball = room.objects[dropX.Count];
                dropX.Add(ball.transform.position.X - room.targetPoint.position.X);
                sorting.Add(ball.transform.Find("Sprite")!.sceneObject.GetComponent<Engine.Rendering.SpriteRenderer>()!.sortingOrder);
            }
            return room.objects.Count >= 5;
        }, maxFrames: 60 * 60));

        // The first ball has a fixed place at the left end of the range; the later ones may fall
        // anywhere within it.
        Assert.Equal(-room!.startPointRandomX, dropX[0], 5);
        Assert.All(dropX.Skip(1), x => Assert.InRange(x, -room.startPointRandomX, room.startPointRandomX));
        // the template's order is raised by 5 for every ball made so far: the fifth by 25
        Assert.Equal(new[] { 5, 10, 15, 20, 25 }, sorting.Select(o => o - (sorting[0] - 5)));

        var gone = room.objects[2];
        // Destroyed from outside the room's own code, so the room has to notice the loss and take
        // the ball off its list.
        Component.Destroy(gone);
        rig.host.Step(2);
        Assert.DoesNotContain(gone, room.objects);
        Assert.Equal(4, room.objects.Count);

        Assert.True(rig.host.RunUntil(() => room.teleported, maxFrames: 60 * 60));
        // Ten balls made less the destroyed one: the loss is not made up for by an extra drop.
        Assert.Equal(9, room.objects.Count);
        Assert.All(room.objects, b => Assert.NotNull(b.GetComponent<MoveOutTorque>()));
        Assert.Empty(rig.host.errors);
    }
}
