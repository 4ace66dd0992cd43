/*
 * Plays the string room by hand, without the bot in all but the two slow-motion tests, and checks
 * how strings, handles and pebbles answer. Room boots the game in the String state and turns world
 * positions into scripted touches; NoteCounter tallies the notes that sound. Touches are only
 * queued, so a test has to step the host before it can see their effect. Most tests first wait for
 * the first handle to settle, since it can't be grabbed or measured while still coming in.
 */
extern alias GameAssembly;

using System.Numerics;
using Engine;
using Engine.Audio;
using VerletPhysics;

using GameRoot = GameAssembly::Game;

namespace Game.Tests.Vignettes;

/// <summary>The real string room, played by hand through scripted touches.</summary>
public class StringRoomTests
{
    /// <summary>
    /// Owns a GameRig together with the scene and string list found in it, so each test needs just
    /// one using. The constructor fails the test at once if the room isn't active within ten
    /// frames.
    /// </summary>
    sealed class Room : IDisposable
    {
        public readonly GameRig rig;
        public readonly SceneSaite scene;
        public readonly List<Saite> strings;

        public Room(bool autoplay = false)
        {
            rig = new GameRig(autoplay: autoplay, startState: "String");
            SceneSaite? found = null;
            // The condition assigns found as it polls, so when it turns true the variable already
            // holds the active scene.
            Assert.True(rig.host.RunUntil(() => (found = World.FindFirst<SceneSaite>()) != null && found.sceneObject.activeInHierarchy, 10));
            scene = found!;
            strings = World.FindFirst<SaiteGroup>()!.strings;
        }

        /// <summary>Waits until the first handle hangs in view and has settled.</summary>
        public void UntilFirstHandle() => rig.host.Run(6f);

        /// <summary>
        /// Drops the depth that the camera returns, since touches are placed by two view fractions.
        /// The result depends on where the camera stands at the moment of the call.
        /// </summary>
        public Vector2 Viewport(Vector3 world)
        {
            var v = GameRoot.mainCamera.WorldToViewportPoint(world);
            return new Vector2(v.X, v.Y);
        }

        /// <summary>
        /// Stamps an event 0.1 ms after the current time, so it lies ahead of the frame already
        /// run. Events queued without a step in between get the same time and keep their order of
        /// queueing.
        /// </summary>
        float next => rig.host.now + 1e-4f;
        public void Down(long f, Vector3 at) => rig.host.input.TouchDown(next, f, Viewport(at));
        public void Move(long f, Vector3 at) => rig.host.input.TouchMove(next, f, Viewport(at));
        public void Up(long f, Vector3 at) => rig.host.input.TouchUp(next, f, Viewport(at));

        public float StringX(int i) => strings[i].cord!.cordEnd.transform.position.X;

        /// <summary>
        /// Catches NaN and infinity, which a simulation spreads from one body to its neighbours
        /// without throwing, so the error list alone would not show them.
        /// </summary>
        public void AssertAllFinite()
        {
            foreach (var b in World.FindAll<VerletBody>())
                Assert.True(float.IsFinite(b.position.X) && float.IsFinite(b.position.Y), $"{b.sceneObject.path} went to {b.position}");
            foreach (var r in scene.reactionObjs)
                Assert.True(float.IsFinite(r.transform.position.X) && float.IsFinite(r.velocity.X), $"{r.sceneObject.path} went to {r.transform.position}");
        }

        public void Dispose() => rig.Dispose();
    }

    /// <summary>Counts the notes started on the strings, looking at the sounds playing after every frame.</summary>
    sealed class NoteCounter
    {
        /// <summary>
        /// Definitions of the strings' own notes; anything else playing in the shared container is
        /// ignored.
        /// </summary>
        readonly HashSet<SoundDefinition> notes;
        /// <summary>
        /// Holds instances rather than definitions, so a note that sounds for many frames counts
        /// once, while two notes of one definition count as two.
        /// </summary>
        readonly HashSet<SoundInstance> seen = new();
        public NoteCounter(IEnumerable<Saite> strings) => notes = strings.SelectMany(s => s.sounds).ToHashSet();
        public int count => seen.Count;

        /// <summary>
        /// Has to be called after each frame: a sound that starts and leaves the container between
        /// two looks is missed.
        /// </summary>
        public void Look()
        {
            var c = SoundDefinitionUtils.container.transform;
            for (int i = 0; i < c.childCount; i++)
            {
                var s = c.GetChild(i).sceneObject.GetComponent<SoundInstance>();
                if (s != null && notes.Contains(s.definition)) seen.Add(s);
            }
        }
    }

    [Fact]
    public void TenFingersSweepingAcrossAllStringsPluckEachStringOncePerFingerAndTheMixStaysInRange()
    {
        using var room = new Room();
        room.UntilFirstHandle();
        // Brings all the handles in at once, where the room itself would have the later strings
        // wait, so that every string can be swept; the 4 s after it let them settle.
        foreach (var s in room.strings) s.handle!.SetHidden(false);
        room.rig.host.Run(4f);
        // With the offline backend the test pulls the samples itself through Render, which is how
        // it can measure the peak.
        AudioEngine.Initialize(AudioBackendKind.Offline);
        var counter = new NoteCounter(room.strings);
        float left = room.StringX(0) - 0.15f, right = room.StringX(2) + 0.15f;
        float peak = 0f;

        // Drags ten fingers from one side of the strings to the other, looking for notes and
        // measuring loudness in every frame. It works in both directions, as the sign of the
        // distance sets both the stagger and the step.
        void Sweep(float from, float to)
        {
            // each finger a little behind the one before, so no two cross one string in the same frame
            var at = new float[10];
            for (int f = 0; f < 10; f++)
            {
                at[f] = from - Math.Sign(to - from) * 0.06f * f;
                // The fingers also differ in height, from 0.08 for the first to 0.485 for the
                // last, so each crosses the strings at its own place.
                room.Down(f, new Vector3(at[f], 0.08f + 0.045f * f, 0f));
            }
            room.rig.host.Step(3);
            // At 60 frames a second this is 0.05 units a frame, less than the 0.06 between
            // neighbouring fingers, which is what keeps two of them from crossing a string
            // together.
            float step = 3f * room.rig.host.frameTime * Math.Sign(to - from);
            for (int frame = 0; frame < 200; frame++)
            {
                for (int f = 0; f < 10; f++)
                {
                    at[f] += step;
                    room.Move(f, new Vector3(at[f], 0.08f + 0.045f * f, 0f));
                }
                room.rig.host.Step();
                counter.Look();
                foreach (var s in AudioEngine.Render(800)) peak = MathF.Max(peak, MathF.Abs(s));
                // Finger 9 trails the rest, so once it has passed the far side all ten have. The
                // 200 frames are only an upper bound.
                if (step > 0 ? at[9] > to : at[9] < to) break;
            }
            for (int f = 0; f < 10; f++) room.Up(f, new Vector3(at[f], 0.08f + 0.045f * f, 0f));
            room.rig.host.Step(3);
            // Picks up notes that started in the last steps, after the loop's final look.
            counter.Look();
        }

        Sweep(left, right);
        // Ten fingers over three strings make 30 notes. The counter is never cleared, so the way
        // back brings it to 60.
        Assert.Equal(30, counter.count);
        Sweep(right, left);
        Assert.Equal(60, counter.count);
        // The lower bound makes a silent mix fail too; the upper one is full scale.
        Assert.InRange(peak, 0.05f, 1f);
        Assert.Empty(room.rig.host.errors);
        Assert.DoesNotContain(room.rig.host.log, l => l.Contains("voices are in use"));
        room.AssertAllFinite();
    }

    [Fact]
    public void WildPointersLeaveTheStringsWholeAndHangingAgain()
    {
        using var room = new Room();
        room.UntilFirstHandle();
        var handle = room.strings[0].handle!;
        var rest = handle.body!.position;
        float x = room.StringX(0);

        // across at thousands of units a second: one full pluck, no more
        room.Down(1, new Vector3(x - 0.2f, 0.3f, 0f));
        // Gives the touch time to register on the near side before the jump, so the move that
        // follows is a crossing and not a first contact.
        room.rig.host.Step(3);
        room.Move(1, new Vector3(x + 50f, 0.3f, 0f));
        room.rig.host.Step(2);
        room.Up(1, new Vector3(x + 50f, 0.3f, 0f));
        // The pointer jumped 50.2 units, yet the amplitude has to stay within what one pluck
        // gives.
        Assert.InRange(room.strings[0].cord!.amplitude, 0.3f, 0.4f);
        Assert.InRange(room.strings[0].normalizedAmplitude, 0f, 1f);

        // along the string, top to bottom
        room.Down(2, new Vector3(x, 0.5f, 0f));
        // Sixty steps of 0.008 lead from 0.5 down to 0.02, the height at which the finger is then
        // lifted.
        for (int i = 1; i <= 60; i++)
        {
            room.Move(2, new Vector3(x, 0.5f - i * 0.008f, 0f));
            room.rig.host.Step();
        }
        room.Up(2, new Vector3(x, 0.02f, 0f));

        // grabbed, pulled far past its limit and let go in the same frame
        room.rig.host.Run(2f);
        room.Down(3, handle.transform.position);
        room.rig.host.Step(3);
        // Guards the rest of the test: without a grab, the pull and release below would prove
        // nothing.
        Assert.True(handle.grabbable!.isGrabbed);
        var below = handle.transform.position - new Vector3(0f, 3f, 0f);
        // No step runs between the move and the lift, so both carry the same time and are handled
        // together.
        room.Move(3, below);
        room.Up(3, below);
        room.rig.host.Step(4);
        var twang = room.strings[0].releaseSoundInstance;
        Assert.True(twang.Exists(), "letting go should twang");
        Assert.InRange(twang!.normalizedVolume, 0f, 1f);

        room.rig.host.Run(4f);
        room.AssertAllFinite();
        Assert.True(Vector2.Distance(rest, handle.body.position) < 0.05f, $"the handle should hang at {rest} again, is at {handle.body.position}");
        // The string's upper end can slide when pulled, so it has to be back at its start height
        // as well, to three decimals.
        var slider = room.strings[0].cord!.cordStart.GetComponent<TransformSlider>()!;
        Assert.Equal(slider.startPos.Y, slider.transform.position.Y, 3);
        Assert.Empty(room.rig.host.errors);
    }

    [Fact]
    public void AStringPulledPastTheEndOfItsSlideMakesThePlayerLetGoWithATwangAtItsLowestNote()
    {
        using var room = new Room();
        room.UntilFirstHandle();
        var s = room.strings[0];
        var handle = s.handle!;
        var at = handle.transform.position;
        room.Down(1, at);
        room.rig.host.Step(3);
        Assert.True(handle.grabbable!.isGrabbed);
        // Starts at the top of the normalized range and keeps the minimum, because the pitch may
        // rise again once the handle is free.
        float lowestPitch = 1f;
        bool letGo = false;
        // Pulls down by 0.004 a frame, 0.6 units at the most, and stops in the first frame in
        // which the handle is no longer held.
        for (int i = 1; i <= 150 && !letGo; i++)
        {
            room.Move(1, at - new Vector3(0f, 0.004f * i, 0f));
            room.rig.host.Step();
            lowestPitch = MathF.Min(lowestPitch, s.normalizedPitch);
            letGo = !handle.grabbable.isGrabbed;
        }
        Assert.True(letGo, "pulling on past the slide's end should make the finger let go");
        Assert.Equal(0f, lowestPitch, 2);
        room.rig.host.Step(3);
        Assert.True(s.releaseSoundInstance.Exists());
        Assert.InRange(s.releaseSoundInstance!.normalizedVolume, 0f, 1f);
        // The finger is lifted only now, so the release seen above came from the game and not from
        // the touch.
        room.Up(1, at);
        Assert.Empty(room.rig.host.errors);
    }

    [Fact]
    public void ATapOnAPebbleRollsItOnALittleWithAKnock()
    {
        using var room = new Room();
        room.UntilFirstHandle();
        var pebble = room.scene.reactionObjs[0];
        var p = pebble.transform.position;
        // Puts the pebble at the middle of the view, at rest, so any movement measured below comes
        // from the tap.
        pebble.transform.position = new Vector3(GameRoot.mainCameraTransform.position.X, p.Y, p.Z);
        pebble.velocity = Vector3.Zero;
        room.rig.host.Step(2);
        float x = pebble.transform.position.X;
        // ended sounds wait inactive in the pool
        static int Playing() => SoundDefinitionUtils.container.transform.childCount - SoundDefinitionUtils.waiting;
        int sounds = Playing();
        room.Down(1, pebble.transform.position);
        room.rig.host.Step(2);
        room.Up(1, pebble.transform.position);
        Assert.True(pebble.velocity.X > 0.2f, $"the tap should start it rolling, velocity {pebble.velocity}");
        Assert.True(Playing() > sounds, "the tap should knock");
        room.rig.host.Run(2f);
        // The pebble has to move, but by no more than 0.3 units in 2 s, and the room must not go
        // on to the next one.
        Assert.InRange(pebble.transform.position.X - x, 0.05f, 0.3f);
        Assert.Equal(0, room.scene.reactionIndex);
    }

    [Fact]
    public void APebbleHeldBeyondTheLeftEdgeOrStoppedAtTheRightIsPutRightAndPushedOn()
    {
        using var room = new Room();
        room.UntilFirstHandle();
        var pebble = room.scene.reactionObjs[0];
        var rolling = pebble.rollingObj!;
        float min = rolling.GetMinPos(GameRoot.mainCameraTransform, GameRoot.mainCamera);
        var p = pebble.transform.position;
        // Starts 0.6 units past the left limit and still moving left, so both position and
        // velocity need correcting.
        pebble.transform.position = new Vector3(min - 0.6f, p.Y, p.Z);
        pebble.velocity = new Vector3(-5f, 0f, 0f);
        room.rig.host.Step(2);
        Assert.InRange(pebble.transform.position.X, min - 0.02f, min + 0.1f);
        Assert.True(pebble.velocity.X >= 0f);

        // it stopped with a sliver still in view; one sweep across the string sends it out
        float max = rolling.GetMaxPos(GameRoot.mainCameraTransform, GameRoot.mainCamera);
        pebble.transform.position = new Vector3(max - 0.05f, p.Y, p.Z);
        pebble.velocity = Vector3.Zero;
        // A second without touches shows that the resting pebble doesn't move the room on by
        // itself.
        room.rig.host.Run(1f);
        Assert.Equal(0, room.scene.reactionIndex);
        float x = room.StringX(0);
        room.Down(1, new Vector3(x - 0.2f, 0.3f, 0f));
        room.rig.host.Step(3);
        // Ten moves of 0.04 take the finger from 0.2 left of the string to 0.2 right of it,
        // reaching the string at the fifth.
        for (int i = 1; i <= 10; i++)
        {
            room.Move(1, new Vector3(x - 0.2f + 0.04f * i, 0.3f, 0f));
            room.rig.host.Step();
        }
        room.Up(1, new Vector3(x + 0.2f, 0.3f, 0f));
        Assert.True(room.rig.host.RunUntil(() => room.scene.reactionIndex == 1, 120), "the pebble should roll out and the next come in");
        Assert.Empty(room.rig.host.errors);
    }

    [Fact]
    public void InDevelopmentModeOnePressOfASkipsOnePebble()
    {
        using var room = new Room();
        room.UntilFirstHandle();
        // Holds the key for about 50 ms, which spans several frames, so a skip repeated for each
        // frame held would raise the index by more than one.
        void Press()
        {
            room.rig.host.input.At(room.rig.host.now + 1e-4f, ScriptEventType.KeyDown, key: Key.A);
            room.rig.host.input.At(room.rig.host.now + 0.05f, ScriptEventType.KeyUp, key: Key.A);
            room.rig.host.Run(0.5f);
        }
        Press();
        Assert.Equal(1, room.scene.reactionIndex);
        Assert.True(room.scene.reactionObjs[1].sceneObject.activeSelf);
        // The second string's handle must by now hang free instead of being held in place.
        Assert.False(room.strings[1].handle!.body!.isPositionFixed);
        Press();
        Assert.Equal(2, room.scene.reactionIndex);
    }

    [Fact]
    public void FocusLostInTheSlowMotionEndingStillEndsTheRoomAtFullSpeed()
    {
        using var room = new Room(autoplay: true);
        // The limit is in frames: 150 s at 60 frames a second.
        Assert.True(room.rig.host.RunUntil(() => room.scene.inSlowMotion, 60 * 150), "the bot should reach the slow-motion ending");
        Assert.Equal(0.2f, Time.timeScale);
        // it comes up from below the new view almost straight, whatever its sideways speed when it left the old one
        var v = room.scene.thrownBall!.GetComponent<Engine.Physics2D.Rigidbody2D>()!.velocity;
        Assert.InRange(v.X, -0.2f, 0.2f);
        Assert.InRange(v.Y, 4.3f, 4.5f);
        // Takes the focus away for 90 frames in the middle of the ending; the sequence has to
        // carry on afterwards and restore the time scale.
        EngineLoop.SetFocus(false);
        room.rig.host.Step(90);
        EngineLoop.SetFocus(true);
        var fsm = World.FindFirst<ObjectFSM>()!;
        Assert.True(room.rig.host.RunUntil(() => fsm.currentState?.name != "String", 60 * 30));
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(room.rig.host.errors);
    }

    [Fact]
    public void ARestartDuringTheSlowMotionEndingPutsTheGameBackToFullSpeed()
    {
        using var room = new Room(autoplay: true);
        Assert.True(room.rig.host.RunUntil(() => room.scene.inSlowMotion, 60 * 150), "the bot should reach the slow-motion ending");
        int loads = SceneManager.loadCount;
        SceneManager.LoadScene(0);
        // A restart counts as two loads, the start scene and then the game. Time.timeScale is
        // static and so isn't reset just because the scene's objects go.
        Assert.True(room.rig.host.RunUntil(() => SceneManager.loadCount >= loads + 2, 600));
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(room.rig.host.errors);
    }
}
