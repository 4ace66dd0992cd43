/*
 * Plays the closing rocket room headless, by bot or by scripted mouse and touch events, and checks
 * the launch rules, the flight, the ending and the return to the title. Each test builds its own
 * GameRig in the Rocket state, uses RunTo or RunUntil to reach a RocketPhase, then feeds input and
 * steps the host. Scripted events carry a time and take effect only as the host runs past it, so
 * the order is to schedule first and run afterwards. Tests that go on into the next game call
 * LeaveDevelopmentMode first, since the start state would otherwise bring the room back.
 */
extern alias GameAssembly;

using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Audio;
using Engine.Physics2D;
using Engine.Rendering;

using GameRoot = GameAssembly::Game;

namespace Game.Tests.Vignettes;

public class RocketVignetteTests
{
    /// <summary>
    /// The camera's orthographic size at the table; the flight ends at twice this, 1.125, and a new
    /// game must bring it back.
    /// </summary>
    const float TableViewSize = 0.5625f;

    /// <summary>
    /// Looks the room up afresh on each call, because a scene load replaces it; null while no such
    /// room exists.
    /// </summary>
    static SceneRocket? Room() => World.FindFirst<SceneRocket>();

    static string? State() => World.FindFirst<ObjectFSM>()?.currentState?.name;

    static Vector2 Viewport(Vector3 world)
    {
        // Viewport coordinates run from 0 to 1 across the window, with y growing upward, so a
        // negative y lies below it. The depth is dropped.
        var v = Camera.main!.WorldToViewportPoint(world);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>Where a hand pulls a handle to: straight down past its slider's firing end.</summary>
    static Vector2 PulledDown(CordHandle h) => Viewport(h.transform.position - new Vector3(0f, 0.3f, 0f));

    /// <summary>The next game begins at the title rather than at the room the test started in.</summary>
    static void LeaveDevelopmentMode()
    {
        // Call it only once the room is running: the name is needed by the first load, and the
        // loads after that must not find it.
        DevMode.enabled = false;
        DevMode.startVignetteName = null;
    }

    /// <summary>
    /// The default limit is 2400 frames, 40 s at the rig's frame time. With no room present the
    /// phase is null, which matches nothing, so the wait goes on to the limit.
    /// </summary>
    static void RunTo(GameRig rig, RocketPhase phase, int maxFrames = 60 * 40) =>
        Assert.True(rig.host.RunUntil(() => Room()?.phase == phase, maxFrames), $"the rocket room never reached {phase}; it is at {Room()?.phase}");

    [Theory]
    [InlineData(RocketPlayer.Way.Mouse)]
    [InlineData(RocketPlayer.Way.TwoFingers)]
    public void TheBotLaunchesTheRocketIntoSpaceTouchesTheTitleAndTheGameStartsAgain(RocketPlayer.Way way)
    {
        using var rig = new GameRig(autoplay: true, startState: "Rocket");
        var player = rig.bot!.Player<RocketPlayer>()!;
        // Chosen before the first frame runs, so the bot plays the whole room in one way.
        player.way = way;
        Assert.True(rig.host.RunUntil(() => State() == "Rocket", 10));
        var room = Room()!;
        var rocket = room.rocket!;
        var cam = GameRoot.mainCamera;
        var rig3 = GameRoot.mainCameraTransform;
        var table = World.FindFirst<Table>()!;
        // Starting over loads the start scene and then the game scene, so the count has to rise by
        // two.
        int loads = SceneManager.loadCount;
        LeaveDevelopmentMode();

        var phases = new List<RocketPhase>();
        // Times of -1 mean that it has not happened, which the touch case relies on at the end.
        float platformLowest = float.MaxValue, launchedAt = -1f, leftBurstAt = -1f, rightBurstAt = -1f;
        bool bothHeldAtLaunch = false, letGoWhileClimbing = false;
        Vector3 camAtSpace = default, camAtTouch = default;
        bool finished = rig.host.RunUntil(() =>
        {
            var r = Room()!;
            // Adds a phase only when it differs from the last, which turns thousands of frames
            // into the short list compared below.
            if (phases.Count == 0 || phases[^1] != r.phase) phases.Add(r.phase);
            // Leaves before the readings, so nothing is sampled from the room once it is done.
            if (r.phase == RocketPhase.Done) return true;
            platformLowest = MathF.Min(platformLowest, r.platform!.position.Y);
            if (leftBurstAt < 0f && rocket.leftThruster!.bursted) leftBurstAt = rig.host.now;
            if (rightBurstAt < 0f && rocket.rightThruster!.bursted) rightBurstAt = rig.host.now;
            // Only the first launching frame counts, as the handles may be let go straight after
            // it.
            if (r.phase == RocketPhase.Launching && launchedAt < 0f)
            {
                launchedAt = rig.host.now;
                bothHeldAtLaunch = rocket.leftThruster.normalizedActivation > 0.5f && rocket.rightThruster.normalizedActivation > 0.5f;
            }
            // Both activations back at zero while still launching shows that the climb goes on
            // without the handles.
            if (r.phase == RocketPhase.Launching && rocket.leftThruster.normalizedActivation == 0f && rocket.rightThruster.normalizedActivation == 0f)
                letGoWhileClimbing = true;
            // The default vector stands for not yet taken, so the camera is noted once at the
            // start of each phase.
            if (r.phase == RocketPhase.Space && camAtSpace == default) camAtSpace = rig3.position;
            if (r.phase == RocketPhase.WaitingForTouch && camAtTouch == default) camAtTouch = rig3.position;
            return false;
        }, maxFrames: 60 * 60);
        Assert.True(finished, $"the room never ended; phases: {string.Join(", ", phases)}");

        Assert.Equal(new[]
        {
            RocketPhase.Rising, RocketPhase.WaitingForThrusters, RocketPhase.Launching, RocketPhase.Space,
            RocketPhase.Title, RocketPhase.WaitingForTouch, RocketPhase.FadingOut, RocketPhase.Done,
        }, phases);
        Assert.True(platformLowest < -1f, $"the platform should start below the view, lowest {platformLowest}");
        // The mouse can hold only one handle at a time, so its sides are done one after the other
        // and a burst keeps each going; two fingers hold both at once and need no burst.
        if (way == RocketPlayer.Way.Mouse)
        {
            // Left first, right at least half a second later, and lift-off 0.05 to 0.3 s after the
            // second burst.
            Assert.InRange(leftBurstAt, 0f, rightBurstAt - 0.5f);
            Assert.InRange(launchedAt - rightBurstAt, 0.05f, 0.3f);
        }
        else
        {
            Assert.True(bothHeldAtLaunch, "two fingers launch with both thrusters held active in the same frame");
            Assert.True(leftBurstAt < 0f && rightBurstAt < 0f, "touch launches without the mouse's bursts");
        }
        Assert.True(letGoWhileClimbing, "the handles were let go while the rocket climbed");
        Assert.True(camAtTouch.Y > camAtSpace.Y + 1f, $"the camera should follow the rocket up: {camAtSpace} → {camAtTouch}");
        Assert.Empty(rig.host.errors);

        // what the flight left at the end
        Assert.Equal(2 * TableViewSize, cam.orthographicSize, 3);
        Assert.False(table.sceneObject.activeSelf);
        Assert.False(room.tableObjects!.activeSelf);
        Assert.True(room.spaceObjects!.activeSelf);
        Assert.False(rocket.startSpriteObj!.activeSelf);
        Assert.True(rocket.spaceSpriteObj!.activeSelf);
        Assert.Equal(1f, room.fine!.alpha, 3);
        Assert.Equal(1f, room.endFade!.alpha, 3);

        // Waits for the state as well as the loads, since the title has to be running and not
        // merely loaded.
        Assert.True(rig.host.RunUntil(() => SceneManager.loadCount >= loads + 2 && State() == "Switch", 120), $"the title should come next, at {State()}");
        Assert.Equal(TableViewSize, GameRoot.mainCamera.orthographicSize, 4);
        var log = PlayLog.Read();
        // The rocket room logs as level 6 and the title as level 1, so this order shows the room
        // was completed once before the new game began.
        Assert.Equal(new[] { "level_start:6", "level_complete:6", "level_start:1" },
            log.Select(e => $"{e.GetProperty("event").GetString()}:{e.GetProperty("level_index").GetInt32()}"));
        Assert.Empty(rig.host.errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OneThrusterAloneNeverLaunchesTheRocketAndNothingBreaks(bool mouse)
    {
        using var rig = new GameRig(startState: "Rocket");
        var input = rig.host.input;
        if (mouse) input.At(rig.host.now, ScriptEventType.MouseMove, 0, 0.5f, 0.5f);
        RunTo(rig, RocketPhase.WaitingForThrusters);
        var room = Room()!;
        var rocket = room.rocket!;
        // The height at rest is the measure for the check that 30 s of one-sided thrust moves the
        // rocket no more than 0.005.
        float restY = rocket.rb2d!.position.Y;
        var left = room.handles[0];
        // Gives the room half a second before the handle's place is read for the pull.
        rig.host.Run(0.5f);

        var from = Viewport(left.transform.position);
        var to = PulledDown(left);
        // Both pulls end still holding: MousePull sends no release and the drag is told not to
        // lift.
        if (mouse) MousePull(input, from, to, rig.host.now);
        else input.Drag(7, from, to, rig.host.now, 0.5f, steps: 10, lift: false);
        rig.host.Run(30f);

        Assert.Equal(RocketPhase.WaitingForThrusters, room.phase);
        Assert.False(rocket.started);
        Assert.InRange(rocket.rb2d.position.Y, restY - 0.005f, restY + 0.005f);
        Assert.InRange(rocket.rb2d.rotation, -1f, 1f);
        // The held handle is fully active in both cases, so it is the launch rule that keeps the
        // rocket down and not a weak pull.
        Assert.Equal(1f, rocket.leftThruster!.normalizedActivation);
        Assert.Equal(0f, rocket.rightThruster!.normalizedActivation);
        // the mouse's side counts once held, the other never does
        Assert.Equal(mouse, room.leftActive);
        Assert.False(room.rightActive);
        Assert.True(rocket.leftThruster.particles!.particleCount > 0, "the held side's flame burns");
        Assert.Equal(0, rocket.rightThruster.particles!.particleCount);
        Assert.Empty(rig.host.errors);
    }

    [Fact]
    public void WithTheMouseEachSideCountsOnlyAfterASecondOfUnbrokenHoldEvenWhenThePointerLeavesTheWindow()
    {
        using var rig = new GameRig(startState: "Rocket");
        var input = rig.host.input;
        input.At(rig.host.now, ScriptEventType.MouseMove, 0, 0.5f, 0.5f);
        RunTo(rig, RocketPhase.WaitingForThrusters);
        var room = Room()!;
        var rocket = room.rocket!;
        var left = room.handles[0];
        var right = room.handles[1];
        rig.host.Run(0.5f);
        // Both start points are read before any pull, while the handles rest, and serve again for
        // later presses once a handle has sprung back.
        var leftFrom = Viewport(left.transform.position);
        var rightFrom = Viewport(right.transform.position);
        var outside = new Vector2(leftFrom.X, -0.3f);

        // about 0.8 s at the end, let go: the spring takes the handle back and the hold starts over
        MousePull(input, leftFrom, PulledDown(left), rig.host.now);
        // The drag itself takes 0.3 s of this second, which leaves the hold at the end short of
        // the full second needed.
        rig.host.Run(1f);
        input.At(rig.host.now, ScriptEventType.MouseUp, 0, PulledDown(left).X, PulledDown(left).Y);
        rig.host.Run(1f);
        Assert.False(room.leftActive, "a hold under a second is not enough");
        Assert.True(rocket.leftThruster!.normalizedActivation < 0.5f, "the handle sprang back");

        // held again; the pointer goes on down out of the window and leaves it, the button still held
        MousePull(input, leftFrom, PulledDown(left), rig.host.now);
        // The drag ends at 0.3 s, the pointer leaves at about 0.45 s and the run goes on to 1.6 s,
        // so the hold passes one second only if the time outside counts.
        rig.host.Run(0.4f);
        input.At(rig.host.now, ScriptEventType.MouseMove, 0, outside.X, outside.Y);
        input.At(rig.host.now + 0.05f, ScriptEventType.MouseLeave);
        rig.host.Run(1.2f);
        Assert.True(room.leftActive, "held for more than a second, inside the window or not");
        Assert.True(rocket.leftThruster.bursted);
        input.At(rig.host.now, ScriptEventType.MouseUp, 0, outside.X, outside.Y);
        rig.host.Run(0.5f);
        // The same release that earlier let the handle spring back now leaves the side fully
        // active, because its burst has come.
        Assert.Equal(1f, rocket.leftThruster.normalizedActivation);

        // the right side let go outside the window before its second is up counts nothing
        MousePull(input, rightFrom, PulledDown(right), rig.host.now);
        rig.host.Run(0.5f);
        input.At(rig.host.now, ScriptEventType.MouseMove, 0, rightFrom.X, -0.3f);
        input.At(rig.host.now + 0.02f, ScriptEventType.MouseLeave);
        // Released about 0.6 s after the press, some 0.3 s into the hold. The 1.5 s that follow
        // would complete the second if the release outside the window were missed.
        input.At(rig.host.now + 0.1f, ScriptEventType.MouseUp, 0, rightFrom.X, -0.3f);
        rig.host.Run(1.5f);
        Assert.False(room.rightActive);
        Assert.Equal(RocketPhase.WaitingForThrusters, room.phase);

        MousePull(input, rightFrom, PulledDown(right), rig.host.now);
        rig.host.Run(1.6f);
        Assert.True(room.rightActive);
        // The left side was earned several seconds ago and still counts, so completing the right
        // one is enough to launch within half a second.
        Assert.True(rig.host.RunUntil(() => room.phase == RocketPhase.Launching, 30), "both sides counted: the rocket goes");
        Assert.Empty(rig.host.errors);
    }

    /// <summary>Presses the mouse on a point and drags it to another over 0.3 s, keeping the button down.</summary>
    static void MousePull(ScriptedInput input, Vector2 from, Vector2 to, float start)
    {
        // Moves to the point before pressing, so the press lands on the handle and not where the
        // pointer was last.
        input.At(start, ScriptEventType.MouseMove, 0, from.X, from.Y);
        input.At(start, ScriptEventType.MouseDown, 0, from.X, from.Y);
        for (int i = 1; i <= 6; i++)
        {
            var p = Vector2.Lerp(from, to, i / 6f);
            // Six moves 0.05 s apart; the third, at 0.15 s, is halfway. The caller must run the
            // host at least 0.3 s for the pull to finish.
            input.At(start + 0.05f * i, ScriptEventType.MouseMove, 0, p.X, p.Y);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AClickOrTapQuickerThanAFrameOnTheClosingTitleEndsTheGame(bool mouse)
    {
        using var rig = new GameRig(autoplay: true, startState: "Rocket");
        RunTo(rig, RocketPhase.WaitingForTouch);
        // Lifts the bot's presses before removing it, so none is left held to be taken for the
        // closing touch. Clearing the field then keeps Dispose from uninstalling it again.
        rig.bot!.LiftAll(rig.host.now);
        rig.bot.Uninstall();
        rig.bot = null;
        // With no input for 1.5 s the title must stay, which shows that the later change of phase
        // comes from the tap.
        rig.host.Run(1.5f);
        Assert.Equal(RocketPhase.WaitingForTouch, Room()!.phase);

        // pressed and let go between two frames, as in a slow frame
        float t = rig.host.now + 0.001f;
        var centre = new Vector2(0.5f, 0.5f);
        // Press and release share one time stamp, so both arrive in the same frame and a check of
        // whether the button is held at that frame's end would miss them.
        if (mouse) rig.host.input.At(t, ScriptEventType.MouseDown, x: centre.X, y: centre.Y).At(t, ScriptEventType.MouseUp, x: centre.X, y: centre.Y);
        else rig.host.input.TouchDown(t, 31, centre).TouchUp(t, 31, centre);
        RunTo(rig, RocketPhase.FadingOut, maxFrames: 5);
        Assert.Empty(rig.host.errors);
    }

    [Fact]
    public void ARestartDuringTheFlightThroughSpaceStartsTheNextGameClean()
    {
        using var rig = new GameRig(autoplay: true, startState: "Rocket");
        RunTo(rig, RocketPhase.Space);
        var room = Room()!;
        // Kept across the restart: the same group is read again at the end, when its volume must
        // be back at the start snapshot's level.
        var platformGroup = room.platformClickSound!.mixerGroup!;
        var startDb = platformGroup.audioMixer.FindSnapshot(SceneRocket.StartSnapshot)!.GetVolume(platformGroup);
        var endDb = platformGroup.audioMixer.FindSnapshot(SceneRocket.EndSnapshot)!.GetVolume(platformGroup);
        // Confirms that the flight has moved the mixer and the camera away from their starting
        // values; without this the checks after the restart could pass with nothing reset.
        Assert.InRange(platformGroup.currentVolume, endDb - 0.5f, endDb + 0.5f);
        Assert.Equal(2 * TableViewSize, GameRoot.mainCamera.orthographicSize, 4);

        // slow motion on, and the exhibition's idle reset comes while the rocket flies
        Time.timeScale = 0.25f;
        LeaveDevelopmentMode();
        // Without the bot no more input comes from it, so the idle time can reach the half second
        // set below.
        rig.bot!.Uninstall();
        World.FindFirst<GameSettings>()!.exhibitionMode = true;
        World.FindFirst<AutoReset>()!.resetTime = 0.5f;
        int loads = SceneManager.loadCount;
        Assert.True(rig.host.RunUntil(() => SceneManager.loadCount >= loads + 2, 120), "the idle reset should restart the game");
        rig.host.Step();

        Assert.Equal("Switch", State());
        // The slow motion set above must not carry over into the new game.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(TableViewSize, GameRoot.mainCamera.orthographicSize, 4);
        var table = World.FindFirst<Table>()!;
        // The table is back in the scene but still transparent, as at the start of a game, and the
        // camera stands at the title's place.
        Assert.True(table.sceneObject.activeInHierarchy);
        Assert.Equal(0f, table.alpha);
        Assert.Equal(new Vector3(-1f, 0f, -10f), GameRoot.mainCameraTransform.position);
        Assert.InRange(platformGroup.currentVolume, startDb - 0.5f, startDb + 0.5f);
        Assert.Empty(rig.host.errors);
    }
}
