/*
 * Puts the real game scene through three disturbances: focus lost during a grab, frames that take
 * three seconds, and a settings file damaged on disk. GameRig supplies the running game and its
 * host. The tests feed it timed input events, let frames run so that the events are handled, and
 * then look at the game's state. The error log must be empty at the end of each test, apart from
 * what each one expects in the ordinary log.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;
using Game.Tests.Vignettes;
using VerletPhysics;

namespace Game.Tests.Unattended;

/// <summary>What an unattended table meets while it plays, in the real game scene.</summary>
public class FaultTableTests
{
    /// <summary>
    /// Touch events take viewport coordinates, so world positions go through the main camera first.
    /// The result holds only for the present frame, which is why the tests ask again after the
    /// handle has had time to move.
    /// </summary>
    static Vector2 OnScreen(Vector3 world)
    {
        var v = Camera.main!.WorldToViewportPoint(world);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>
    /// Looks through the handles of all fingers, so a grab left behind by another finger is noticed
    /// too.
    /// </summary>
    static bool AnyGrab() => InputManager.instance!.inputHandles.Values.Any(h => h.grabbedObj.Exists());

    [Fact]
    public void FocusLostMidGrabEndsTheGrabAndTheHeldFingerTakesNothingUntilLifted()
    {
        using var rig = new GameRig();
        rig.host.Run(5f);
        var handle = World.FindFirst<CordHandle>()!;
        var at = OnScreen(handle.transform.position);
        var input = rig.host.input;
        // held still: a pull far enough works the switch, and the switch lets go of the handle itself
        input.TouchDown(rig.host.now, 1, at);
        rig.host.Run(0.3f);
        Assert.True(handle.grabbable!.isGrabbed, "the touch should hold the title's handle");

        input.At(rig.host.now, ScriptEventType.FocusLost);
        // Focus loss alone must end the grab, as no touch-up has been sent yet.
        rig.host.Step(2);
        Assert.False(handle.grabbable.isGrabbed);
        Assert.False(AnyGrab());

        // the finger stays down and goes on moving over the handle while the window is away: nothing takes hold
        var over = OnScreen(handle.transform.position);
        input.TouchMove(rig.host.now, 1, over).TouchMove(rig.host.now + 0.2f, 1, over - new Vector2(0f, 0.01f));
        rig.host.Run(0.5f);
        Assert.False(handle.grabbable.isGrabbed);
        // The finger is lifted while the window is still away, 0.1 s before focus returns, so the
        // next touch starts fresh under a new id.
        input.TouchUp(rig.host.now, 1, over);
        input.At(rig.host.now + 0.1f, ScriptEventType.FocusGained);
        rig.host.Run(2f);

        // back in focus, a new touch takes the handle again
        at = OnScreen(handle.transform.position);
        input.TouchDown(rig.host.now, 2, at);
        rig.host.Run(0.3f);
        Assert.True(handle.grabbable.isGrabbed);
        input.TouchUp(rig.host.now, 2, at);
        rig.host.Run(0.3f);
        Assert.False(AnyGrab());
        Assert.Empty(rig.host.errors);
    }

    [Fact]
    public void AThreeSecondHitchInEveryRoomRunsCappedTicksBreaksNothingAndTheGamePlaysOn()
    {
        using var rig = new GameRig(autoplay: true);
        var verlet = new List<VerletBody>();
        var rigid = new List<Rigidbody2D>();
        var rooms = new List<string>();
        int loads = SceneManager.loadCount;
        bool restarted = false;
        for (int hitch = 0; hitch < 60 && !restarted; hitch++)
        {
            // Coming back to the title takes two loads, the start scene and then the game, hence
            // loads + 2. Otherwise about five seconds pass between hitches.
            restarted = rig.host.RunUntil(() => SceneManager.loadCount >= loads + 2, 60 * 5);
            var room = World.FindFirst<ObjectFSM>()?.currentState?.name;
            // Notes a room only when it differs from the last one noted, so the list reads as the
            // route taken.
            if (room != null && (rooms.Count == 0 || rooms[^1] != room)) rooms.Add(room);

            // One frame claiming three seconds: its time step must be cut to the maximum, and its
            // physics ticks kept within the limit per frame.
            EngineLoop.Frame(3f);
            Assert.Equal(Time.maximumDeltaTime, Time.unscaledDeltaTime);
            Assert.InRange(EngineLoop.lastPhysicsTicks, 1, EngineLoop.maxPhysicsTicksPerFrame);
            rig.host.Step();
            // A normal frame straight after may run two ticks at most, so the time that was cut
            // off is dropped rather than caught up later.
            Assert.InRange(EngineLoop.lastPhysicsTicks, 0, 2);

            World.FindAll(verlet);
            World.FindAll(rigid);
            foreach (var b in verlet) Assert.True(Finite(b.position) && Finite(b.velocity), $"'{b.sceneObject.path}' at {b.position} moving {b.velocity} after a hitch in {room}");
            foreach (var b in rigid) Assert.True(Finite(b.position) && Finite(b.velocity), $"'{b.sceneObject.path}' at {b.position} moving {b.velocity} after a hitch in {room}");
        }
        Assert.True(restarted, $"the game did not come back to the title with a hitch every five seconds; rooms seen: {string.Join(", ", rooms)}");
        // Guards against a restart that came without playing through the rooms.
        Assert.Contains("Rocket", rooms);
        Assert.Empty(rig.host.errors);
    }

    /// <summary>
    /// False for NaN as well as for either infinity, the usual traces of a simulation that has
    /// blown up.
    /// </summary>
    static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    [Fact]
    public void APrefsFileDamagedWhileRunningWarnsOnceReadsAsDefaultsAndTheNextSettingWritesAGoodFile()
    {
        using var rig = new GameRig();
        rig.host.Run(1f);
        GameSettings.instance!.exhibitionMode = true;
        GameSettings.instance.Write();
        string prefs = DataDirectory.File("prefs.json");

        // The text starts with a readable exhibition_mode of 1, yet the setting must come out
        // false: a broken file counts as a whole, with nothing rescued from it.
        File.WriteAllText(prefs, "{ \"exhibition_mode\": 1, \u0000\u0007 garbage");
        var input = rig.host.input;
        // Losing and regaining focus makes the running game read the file again.
        input.At(rig.host.now, ScriptEventType.FocusLost).At(rig.host.now + 0.5f, ScriptEventType.FocusGained);
        rig.host.Run(1f);
        var warning = Assert.Single(rig.host.log, m => m.Contains("prefs"));
        Assert.Contains("unreadable", warning);
        Assert.False(GameSettings.instance.exhibitionMode);

        // the game plays on: the title's handle still answers a pull
        var handle = World.FindFirst<CordHandle>()!;
        rig.host.Run(4f);
        var at = OnScreen(handle.transform.position);
        // Both events are queued ahead. Running 0.2 s stops between press and release, when the
        // handle must be held; the next 0.5 s go past the release.
        input.TouchDown(rig.host.now, 1, at).TouchUp(rig.host.now + 0.3f, 1, at);
        rig.host.Run(0.2f);
        Assert.True(handle.grabbable!.isGrabbed);
        rig.host.Run(0.5f);

        GameSettings.instance.exhibitionMode = true;
        // Writing must replace the damaged text completely, which the strict JSON parse below
        // confirms.
        GameSettings.instance.Write();
        using (var doc = JsonDocument.Parse(File.ReadAllText(prefs)))
            Assert.Equal(1, doc.RootElement.GetProperty(GameSettings.ExhibitionModeKey).GetInt32());
        input.At(rig.host.now, ScriptEventType.FocusLost).At(rig.host.now + 0.5f, ScriptEventType.FocusGained);
        rig.host.Run(1f);
        Assert.True(GameSettings.instance.exhibitionMode);
        // Still the single warning from the damaged file: reading the repaired one adds no other.
        Assert.Single(rig.host.log, m => m.Contains("prefs"));
        Assert.Empty(rig.host.errors);
    }
}
