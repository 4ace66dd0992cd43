/*
 * Plays the room with the spinning top, its platform and the pull handle in a real game instance,
 * and checks the way from landing through boost and hover to the hand-over to the next room. Tests
 * with their own fingers first call WaitForTheHandle, since the handle cannot be taken before its
 * body is freed, and then turn world positions into touch coordinates with OnScreen. The remaining
 * tests let the bot play at several frame rates, or play one fixed timeline twice and compare the
 * traces.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;

namespace Game.Tests.Vignettes;

public class FloatVignetteTests
{
    static string? State() => World.FindFirst<ObjectFSM>()?.currentState?.name;

    /// <summary>
    /// Needs a loaded scene with a main camera; the result is in the 0 to 1 viewport coordinates
    /// that touches use.
    /// </summary>
    static Vector2 OnScreen(Vector3 world)
    {
        var vp = Camera.main!.WorldToViewportPoint(world);
        return new Vector2(vp.X, vp.Y);
    }

    /// <summary>Runs until the handle has come out of hiding and is free to take.</summary>
    static SceneFloat WaitForTheHandle(GameRig rig)
    {
        Assert.True(rig.host.RunUntil(() => World.FindFirst<SceneFloat>() is { } r && !r.handle.body!.isPositionFixed, maxFrames: 60 * 15),
            "the handle should show after the top has landed");
        // Callers read the handle's position straight away to place a finger on it, so it gets
        // half a second to move on from where it was freed.
        rig.host.Run(0.5f);
        return World.FindFirst<SceneFloat>()!;
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(144)]
    public void TheBotSpinsTheTopUpThePlatformDrivesAwayTheTopHoversThenFallsAndTheNextRoomFollows(int framesPerSecond)
    {
        // The frame limit below grows with the rate, so each case has the same 60 seconds of game
        // time: 1800 frames at 30 a second, 8640 at 144.
        using var rig = new GameRig(frameTime: 1f / framesPerSecond, autoplay: true, startState: "Float");
        // One frame has to run before the room can be looked up; it is searched among inactive
        // objects too, as it may not be switched on yet.
        rig.host.Step();
        var room = World.FindFirst<SceneFloat>(includeInactive: true)!;
        var top = room.granat;
        var platform = room.slider.connectedBody!;
        // State names in the order they appear, with repeats in a row left out; a second name
        // means the room has handed over.
        var seen = new List<string>();
        bool landedOnPlatform = false, boosted = false, platformAtLimit = false, hoveredInView = true, fellOut = false;
        float boostedAt = 0f, highest = float.MinValue;

        bool done = rig.host.RunUntil(() =>
        {
            string? state = State();
            if (state != null && (seen.Count == 0 || seen[^1] != state)) seen.Add(state);
            if (state != "Float") return seen.Count > 1;
            // Counts only while the platform is still kinematic, that is before the boost has set
            // it free to drive away.
            if (top.sceneObject.activeSelf && top.isGrounded && platform.isKinematic) landedOnPlatform = true;
            if (top.isBoosting && !boosted) { boosted = true; boostedAt = rig.host.now; }
            if (room.slider.limitState == JointLimitState2D.LowerLimit) platformAtLimit = true;
            // Hovering is judged only once the platform is at its limit and while the top still
            // takes input. A single frame outside 0.05 to 0.45 makes the result false for good.
            if (platformAtLimit && top.enableInput)
            {
                highest = MathF.Max(highest, top.position.Y);
                hoveredInView &= top.position.Y is > 0.05f and < 0.45f;
            }
            // With input switched off the top is no longer held up, so a height below -0.6 is the
            // fall that ends the room.
            if (!top.enableInput && top.position.Y < -0.6f) fellOut = true;
            return false;
        }, maxFrames: framesPerSecond * 60);

        Assert.True(done, $"the room did not hand over; states seen: {string.Join(", ", seen)}");
        var row = World.FindFirst<ObjectFSM>()!.stateObjects;
        // The expected follower is read from the row itself, so the order of the rooms can change
        // without touching this test. Float must not be the last entry, or the index runs out of
        // range.
        string next = row[row.FindIndex(s => s.name == "Float") + 1].name;
        Assert.Equal(new[] { "Float", next }, seen.Take(2));
        Assert.True(landedOnPlatform, "the top should drop onto the platform");
        Assert.True(boosted, "the bot's pull should spin the top up to boost");
        Assert.True(platformAtLimit, "the boost should drive the platform to its limit");
        Assert.False(platform.isKinematic);
        Assert.True(hoveredInView, $"while held the top should hover in view, rose to {highest}");
        Assert.True(fellOut, "after letting go the top should fall out of view");
        Assert.False(top.sceneObject.activeSelf);
        Assert.Empty(rig.host.errors);

        var log = PlayLog.Read();
        Assert.Equal(new[] { "level_start", "level_complete" }, log.Take(2).Select(e => e.GetProperty("event").GetString()));
        Assert.All(log.Take(2), e => Assert.Equal(3, e.GetProperty("level_index").GetInt32()));
        // The room cannot be complete before the boost. The boost time is on the rig's clock,
        // which starts a little before the room does, hence one second of slack: a boost at 8 s
        // allows 7 to 40.
        Assert.InRange(log[1].GetProperty("seconds_played").GetDouble(), boostedAt - 1f, 40);
    }

    [Fact]
    public void HandleYankedToTheEndInOneFrameWithTwoFingersAndHeldOnKeepsTheRoomUntilLetGo()
    {
        using var rig = new GameRig(startState: "Float");
        var room = WaitForTheHandle(rig);
        var top = room.granat;
        var at = OnScreen(room.handle.transform.position);
        // A point 0.3 below the slider's body is beyond the handle's travel, so the joint's stop
        // has to hold against both fingers.
        var below = OnScreen(room.handleSlider.thisBody!.transform.position - new Vector3(0f, 0.3f, 0f));
        var input = rig.host.input;
        float t = rig.host.now;
        input.TouchDown(t, 1, at).TouchDown(t, 2, at);
        rig.host.Step(2);
        // One move per finger with nothing in between, so the whole pull arrives within a single
        // frame.
        input.TouchMove(rig.host.now, 1, below).TouchMove(rig.host.now, 2, below);

        for (int i = 0; i < 60 * 15; i++)
        {
            rig.host.Step();
            Assert.True(float.IsFinite(top.position.Y) && float.IsFinite(top.rotationVelocity), $"the top went to {top.position.Y}, spin {top.rotationVelocity}");
            // The ground height is read anew in each frame because it is not a constant: the top
            // keeps a separate startGroundedY beside it.
            Assert.InRange(top.position.Y, top.groundedY - 0.05f, 0.45f);
        }
        Assert.Equal("Float", State());
        Assert.Equal(JointLimitState2D.LowerLimit, room.slider.limitState);
        Assert.True(room.handle.grabbable!.isGrabbed);
        Assert.InRange(room.handleSlider.GetSliderPosition(), -0.03f, 0.01f);   // held at the stop, give or take the finger's pull

        input.TouchUp(rig.host.now, 1, below).TouchUp(rig.host.now, 2, below);
        Assert.True(rig.host.RunUntil(() => State() != "Float", maxFrames: 60 * 10), "letting go should end the room");
        Assert.Empty(rig.host.errors);
    }

    [Fact]
    public void LettingGoBeforeTheBoostDropsTheTopBackAndThePlatformWaits()
    {
        using var rig = new GameRig(startState: "Float");
        var room = WaitForTheHandle(rig);
        var top = room.granat;
        var at = OnScreen(room.handle.transform.position);
        var end = OnScreen(room.handleSlider.thisBody!.transform.position - new Vector3(0f, 0.05f, 0f));
        // The finger stays down at the end of the drag, so that the boost can build until the test
        // lifts it.
        rig.host.input.Drag(5, at, end, rig.host.now, 0.3f, lift: false);
        // 0.4 is well under the 1 that the timeline test below asks of a boosted top, so letting
        // go here comes too early.
        Assert.True(rig.host.RunUntil(() => top.boost > 0.4f, maxFrames: 60 * 5), "a full pull should start building boost");
        rig.host.input.TouchUp(rig.host.now, 5, end);

        int bounces = 0;
        bool wasGrounded = true;
        for (int i = 0; i < 60 * 4; i++)
        {
            rig.host.Step();
            // Counts changes from air to ground, not frames on the ground: ground, air, air,
            // ground is one landing. Starting from true keeps a top that is already resting from
            // being counted.
            if (top.isGrounded && !wasGrounded) bounces++;
            wasGrounded = top.isGrounded;
        }
        Assert.Equal(0f, top.boost);
        Assert.True(top.isGrounded);
        Assert.True(bounces >= 1, "the top should land back on its platform");
        Assert.True(room.slider.connectedBody!.isKinematic, "without a boost the platform stays");
        // An unchanged ground height shows that the platform has not carried the resting place
        // away.
        Assert.Equal(top.startGroundedY, top.groundedY);
        Assert.Equal("Float", State());

        rig.bot = Autoplay.Install(rig.host.input);
        Assert.True(rig.host.RunUntil(() => State() != "Float", maxFrames: 60 * 40), "the bot should still finish the room");
        Assert.Empty(rig.host.errors);
    }

    [Theory]
    [InlineData("Top")]
    [InlineData("Platform")]
    public void ATapOnTheRestingTopOrItsPlatformMakesTheTopHopAndLandWithASound(string tapped)
    {
        using var rig = new GameRig(startState: "Float");
        var room = WaitForTheHandle(rig);
        var top = room.granat;
        Assert.True(top.isGrounded);
        var target = tapped == "Top" ? top.transform.position : room.slider.connectedBody!.transform.position;
        var p = OnScreen(target);
        rig.host.input.TouchDown(rig.host.now, 4, p).TouchUp(rig.host.now + 0.05f, 4, p);
        // Taken after the tap is entered but before a frame has played it, so the tap's own sound
        // is not yet in the count.
        int sounds = World.FindAll<SoundInstance>().Count;

        // The lift must exceed 0.01 within half a second, so that a small tremble of the resting
        // top does not pass for a hop.
        Assert.True(rig.host.RunUntil(() => top.position.Y > top.groundedY + 0.01f, maxFrames: 30), "the tap should lift the top");
        Assert.True(rig.host.RunUntil(() => top.isGrounded, maxFrames: 60), "the top should land again");
        Assert.True(World.FindAll<SoundInstance>().Count > sounds, "the tap and the landing should be heard");
        Assert.Equal("Float", State());
        Assert.Empty(rig.host.errors);
    }

    [Fact]
    public void TheSameTimelineGivesTheSameHeightsAndSpinsFrameForFrame()
    {
        // Builds and disposes a whole game on each call, so the second run starts from the
        // beginning and shares no rig with the first.
        static List<(float y, float spin, float boost)> Play()
        {
            using var rig = new GameRig(startState: "Float");
            var trace = new List<(float, float, float)>();
            SceneFloat? room = null;
            int shownFor = 0;
            for (int i = 0; i < 60 * 20; i++)
            {
                rig.host.Step();
                room ??= World.FindFirst<SceneFloat>();
                if (room == null) continue;
                // Leaves before the top is read once the room is destroyed or switched off, so the
                // trace ends with the room.
                if (!room.Exists() || !room.isActiveAndEnabled) break;
                // The counter moves only in frames where the handle is free, and it equals 60 just
                // once, so the drag is entered a single time at a point fixed in frames rather
                // than wall time.
                if (!room.handle.body!.isPositionFixed && ++shownFor == 60)
                {
                    var at = OnScreen(room.handle.transform.position);
                    var end = OnScreen(room.handleSlider.thisBody!.transform.position - new Vector3(0f, 0.05f, 0f));
                    float t = rig.host.now;
                    // The pull takes 0.4 s and the finger is lifted 6 s after it went down, which
                    // leaves time for the boost before the room ends.
                    rig.host.input.Drag(3, at, end, t, 0.4f, lift: false).TouchUp(t + 6f, 3, end);
                }
                trace.Add((room.granat.position.Y, room.granat.rotationVelocity, room.granat.boost));
            }
            // Guards against two equal but uneventful runs: the third value of each entry, the
            // boost, has to reach 1.
            Assert.True(trace.Max(s => s.Item3) >= 1f, "the timeline should boost the top");
            Assert.Empty(rig.host.errors);
            return trace;
        }

        var first = Play();
        var second = Play();
        // Compares length and values without any tolerance, so a difference in one frame's last
        // digit fails the test.
        Assert.Equal(first, second);
    }
}
