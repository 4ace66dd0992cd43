/*
 * Covers the title room with its cord and switch, and the life of the whole game around it. Some
 * tests let the bot play until the game restarts, which they recognise by SceneManager.loadCount
 * and the sequence of states; others send scripted touches or write the live scene to a file and
 * load it back. Objects are looked up again after a load, because a restart replaces them.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using VerletPhysics;

namespace Game.Tests.Vignettes;

public class SwitchVignetteTests
{
    [Fact]
    public void TheCordHangsStillAndSlackUntilSomeonePulls()
    {
        using var rig = new GameRig();
        rig.host.Run(5f);
        var handle = World.FindFirst<CordHandle>()!;
        Assert.Empty(rig.host.errors);
        Assert.False(handle.body!.isPositionFixed);
        Assert.InRange(handle.body.position.Y, 0.0f, 0.1f);
        // An extension near zero means that the cord hangs at about its natural length,
        // unstretched.
        Assert.InRange(handle.cord.normalizedCordExtension, -0.05f, 0.02f);
        Assert.Equal(0, World.FindFirst<Schalter>()!.switchCount);
    }

    [Fact]
    public void TheBotPlaysTheTitleToItsEndAndTheGameStartsAgain()
    {
        using var rig = new GameRig(autoplay: true);
        // A lookup and not a stored object, since the restart destroys the state machine found
        // before it.
        var fsm = () => World.FindFirst<ObjectFSM>();
        var seen = new List<string>();
        int switches = 0, litPhases = 0;
        bool wasLit = false, cordFell = false, hiddenCordDrawn = false;
        Schalter? schalter = null;
        int loadsAtStart = SceneManager.loadCount;

        bool restarted = rig.host.RunUntil(() =>
        {
            var f = fsm();
            string? state = f?.currentState?.name;
            // Adds a state only when it differs from the last one, so the list is the order of
            // rooms and not one entry per frame.
            if (state != null && (seen.Count == 0 || seen[^1] != state)) seen.Add(state);
            var s = World.FindFirst<Schalter>();
            // Keeps the maximum, because the switch made by the restart begins again at zero.
            if (s != null) { schalter = s; switches = Math.Max(switches, s.switchCount); }
            var table = World.FindFirst<Table>();
            bool lit = state == "Switch" && table != null && table.alpha > 0f;
            // Counts only the change from dark to lit, so a phase of many frames adds one.
            if (lit && !wasLit) litPhases++;
            wasLit = lit;
            var mount = s?.cord.cordStart.GetComponent<VerletBody>();
            // The cord's upper end is normally fixed; it counts as fallen once it is loose and
            // below zero.
            if (mount != null && !mount.isPositionFixed && mount.position.Y < 0f) cordFell = true;
            // in the dark start, and again after the restart, the cord waits unseen with its handle
            var handle = World.FindFirst<CordHandle>();
            if (state == "Switch" && handle?.body != null && handle.body.isPositionFixed &&
                s!.cord.GetComponent<Engine.Rendering.Renderer>()!.enabled) hiddenCordDrawn = true;
            // Needs a second state in the list as well as the loads, so the opening Switch state
            // can't pass for the restarted one.
            return SceneManager.loadCount >= loadsAtStart + 3 && seen.Count >= 2 && seen[^1] == "Switch";
        }, maxFrames: 60 * 600);

        Assert.True(restarted, $"the game did not restart; states seen: {string.Join(", ", seen)}, switches {switches}");
        // the rooms of the row between the title and the end play out too
        Assert.Equal("Switch", seen[0]);
        Assert.Equal(new[] { "End", "Switch" }, seen.TakeLast(2));
        Assert.Single(seen, "End");
        Assert.Equal(16, switches);
        Assert.Equal(4, litPhases);
        Assert.True(cordFell, "the torn-off cord should fall");
        Assert.False(hiddenCordDrawn, "the switch cord was drawn while its handle waited hidden above the view");
        Assert.Empty(rig.host.errors);

        // The second level_start is written by the restarted game, so this order shows one full
        // round and the start of the next.
        var log = PlayLog.Read().Where(e => e.GetProperty("level_index").GetInt32() == 1).ToList();
        Assert.Equal(new[] { "level_start", "level_complete", "level_start" }, log.Select(e => e.GetProperty("event").GetString()));
        Assert.InRange(log[1].GetProperty("seconds_played").GetDouble(), 10, 60);
    }

    [Fact]
    public void TenFingersMashingTheRoomBreakNothingAndTheBotStillFinishes()
    {
        using var rig = new GameRig();
        // The fixed seed repeats the same mashing in each run, so a failure can be reproduced.
        var random = new Random(3);
        var down = new bool[10];
        var at = new Vector2[10];
        for (int frame = 0; frame < 10000; frame++)
        {
            float t = rig.host.now;
            for (int f = 0; f < 10; f++)
            {
                // Each finger acts in about one frame in five. Of those turns, a raised finger
                // goes down in 30 percent, and a lowered one lifts in 10 percent and otherwise
                // moves.
                if (random.NextDouble() > 0.2) continue;
                var p = new Vector2((float)random.NextDouble(), (float)random.NextDouble());
                if (!down[f] && random.NextDouble() < 0.3) { rig.host.input.TouchDown(t, f, p); down[f] = true; }
                else if (down[f] && random.NextDouble() < 0.1) { rig.host.input.TouchUp(t, f, at[f]); down[f] = false; }
                else if (down[f]) rig.host.input.TouchMove(t, f, Vector2.Lerp(at[f], p, 0.1f));
                at[f] = down[f] ? Vector2.Lerp(at[f], p, 0.1f) : p;
            }
            rig.host.Step();
            if (frame % 500 == 0)
                foreach (var b in World.FindAll<VerletBody>())
                    Assert.True(float.IsFinite(b.position.X) && float.IsFinite(b.position.Y), $"{b} went to {b.position}");
        }
        // Lifts whatever is still down, so no finger goes on holding something when the bot takes
        // over.
        for (int f = 0; f < 10; f++) if (down[f]) rig.host.input.TouchUp(rig.host.now, f, at[f]);
        rig.host.Step(2);
        Assert.Empty(rig.host.errors);

        // The rig was built without a bot; this one plays on through the same input, in the state
        // the mashing left behind.
        rig.bot = Autoplay.Install(rig.host.input);
        int loads = SceneManager.loadCount;
        Assert.True(rig.host.RunUntil(() => SceneManager.loadCount >= loads + 2, maxFrames: 60 * 600), "after the mashing the bot should still reach the end");
        Assert.Empty(rig.host.errors);
    }

    [Fact]
    public void RestartingTheGameThreeTimesLeavesTheSameObjectsAndHeap()
    {
        using var rig = new GameRig(autoplay: true);
        var counts = new List<int>();
        var heap = new List<long>();
        // Each round measures one second after a start and then plays on to the restart, so entry
        // 0 is the fresh game and entries 1 to 3 each follow a restart.
        for (int round = 0; round < 4; round++)
        {
            int loads = SceneManager.loadCount;
            rig.host.Run(1f);
            // less the ended one-shots waiting in their pool, which the first round fills
            counts.Add(World.LiveObjectCount - SoundDefinitionUtils.waiting);
            // Forces a full collection first, so only memory that is still reachable is measured.
            heap.Add(GC.GetTotalMemory(forceFullCollection: true));
            Assert.True(rig.host.RunUntil(() => SceneManager.loadCount >= loads + 2, maxFrames: 60 * 600));
        }
        // the first round also makes the sound containers that live across loads; from then on nothing may pile up
        Assert.All(counts.Skip(1), c => Assert.Equal(counts[1], c));
        Assert.InRange(counts[1] - counts[0], 0, 2);
        // Entry 1 is the reference, and the later rounds may differ from it by ten percent either
        // way.
        Assert.All(heap.Skip(2), h => Assert.InRange(h, heap[1] * 0.9, heap[1] * 1.1));
    }

    [Fact]
    public void ThePrivacyButtonShowsItsCardAndTheCardGoesWithTheButton()
    {
        using var rig = new GameRig(autoplay: true);
        var button = () => World.FindFirst<PrivacyButton>();
        Assert.True(rig.host.RunUntil(() => button() != null, maxFrames: 60 * 30), "the privacy button should show after the first pull");
        // Removes the bot, so that its touches can't press the button or move the game on during
        // the taps below.
        rig.bot!.Uninstall();
        rig.host.Step(30);
        var b = button()!;
        var cam = Engine.Rendering.Camera.main!;
        var at = cam.WorldToViewportPoint(b.transform.position);
        var p = new Vector2(at.X, at.Y);

        // Down and up are queued together, 0.1 s apart, and the 0.3 s run covers both. Each tap
        // uses a finger id of its own.
        rig.host.input.TouchDown(rig.host.now, 77, p).TouchUp(rig.host.now + 0.1f, 77, p);
        rig.host.Run(0.3f);
        Assert.True(b.card.activeInHierarchy);

        rig.host.input.TouchDown(rig.host.now, 78, p).TouchUp(rig.host.now + 0.1f, 78, p);
        rig.host.Run(0.3f);
        Assert.False(b.card.activeInHierarchy);

        // Opens the card a third time, so that it is showing when the button is switched off.
        rig.host.input.TouchDown(rig.host.now, 79, p).TouchUp(rig.host.now + 0.1f, 79, p);
        rig.host.Run(0.3f);
        Assert.True(b.card.activeInHierarchy);
        // No step follows, so the card has to be hidden during the SetActive call itself.
        b.sceneObject.SetActive(false);
        Assert.False(b.card.activeInHierarchy);
        Assert.Empty(rig.host.errors);
    }

    [Fact]
    public void TheLiveGameSceneWritesOutAndLoadsBackWithItsCordAndSwitch()
    {
        using var rig = new GameRig();
        rig.host.Run(4f);
        // Writes only these five roots and their contents; other live roots are left out of the
        // file.
        string written = SceneData.WriteScene(World.Roots.Where(r => r.name is "Game" or "InputManager" or "VerletPhysicsSystem" or "Table" or "States").ToList());
        // The random name keeps runs that share the content folder from overwriting each other's
        // file.
        string path = Path.Combine(Assets.contentRoot, "scenes", $"written-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, written);
        try
        {
            // Registers the file under index 2, which must happen before that index can be loaded.
            SceneManager.SetSceneFile(2, "scenes/" + Path.GetFileName(path));
            SceneManager.LoadSceneNow(2);
            rig.host.Run(4f);
            var handle = World.FindFirst<CordHandle>()!;
            // Checks for the same instance, as references between objects have to survive the
            // round trip and not become separate copies.
            Assert.Same(World.FindFirst<Schalter>()!.cord, handle.cord);
            Assert.InRange(handle.cord.normalizedCordExtension, -0.05f, 0.02f);
            Assert.Empty(rig.host.errors);
        }
        finally
        {
            // Runs even when an assertion fails, because the scene table is static and would carry
            // the entry into later tests.
            SceneManager.scenes.Remove(2);
            File.Delete(path);
        }
    }
}
