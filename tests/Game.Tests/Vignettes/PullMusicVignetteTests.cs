/*
 * Drives the cord-pulling room headless and checks its rules, its physics and, to the sample, its
 * sound. Two tests call ScenePullMusic.HandOverFrame directly; the others build a GameRig that
 * starts in the PullMusic state, step it frame by frame, and end by asserting that the host
 * collected no errors. The longest test records the mixed output to a temporary WAV while the bot
 * plays, then compares it with the loop and closing clips through LeftOf, Steps, BestLag and Fit.
 * Frame numbers from the audio engine become indices into that recording by subtracting the frame
 * at which recording began.
 */
extern alias GameAssembly;

using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Audio;
using VerletPhysics;

namespace Game.Tests.Vignettes;

public class PullMusicVignetteTests
{
    /// <summary>
    /// Converts between seconds and engine frames throughout, so a lead of 0.15 s is 0.15 * Rate
    /// frames.
    /// </summary>
    const int Rate = AudioEngine.SampleRate;

    /// <summary>
    /// The last column is position's distance to the end of the pass, plus one whole pass when that
    /// is under 0.15 s. First row: 4 - 3.9 = 0.1 s is too short, so 0.1 + 4 = 4.1 s.
    /// </summary>
    [Theory]
    // a 4 s loop at 44.1 kHz, 3.9 s into its pass: 0.1 s is too close, the music waits for the next pass's end
    [InlineData(44100, 4 * 44100, 3.9 * 44100, 4.1)]
    [InlineData(44100, 4 * 44100, 2.0 * 44100, 2.0)]
    // exactly 0.15 s left is enough
    [InlineData(48000, 460800, 460800 - 7200, 0.15)]
    [InlineData(48000, 460800, 0, 9.6)]
    public void TheHandOverFallsOnTheEndOfThePassWithAtLeastAShortLead(int rate, int clip, double position, double secondsLater)
    {
        const long now = 1_000_000;
        // The loop start lies five seconds back, so the loop is already sounding. In the first row
        // that start alone would put a 4 s loop 1 s into its pass, yet 4.1 s is expected, so the
        // answer has to follow position.
        long at = ScenePullMusic.HandOverFrame(now, now - 5 * rate, clip, (long)position, rate);
        Assert.Equal(secondsLater, (at - now) / (double)rate, 9);
    }

    /// <summary>
    /// With the start still 30000 frames ahead there is no pass to finish yet, so the result is
    /// counted from loopStart and not from now: 1000 + 30000 + 460800 = 491800.
    /// </summary>
    [Fact]
    public void ALoopStillWaitingForItsStartHandsOverAtTheEndOfItsFirstPass()
    {
        long at = ScenePullMusic.HandOverFrame(now: 1000, loopStart: 1000 + 30000, clipSamples: 460800, position: 0, Rate);
        Assert.Equal(1000 + 30000 + 460800, at);
    }

    [Fact]
    public void HeldAtTheBottomTheMusicWaitsAndLettingGoThereStartsIt()
    {
        // No bot here: the test's own finger, number 5, is the only input.
        using var rig = new GameRig(startState: "PullMusic");
        rig.host.Run(4.5f);
        var room = World.FindFirst<ScenePullMusic>()!;
        var table = World.FindFirst<Table>()!;
        var cam = Engine.Rendering.Camera.main!;
        // The table is still invisible while the cord is untouched; its alpha is expected to
        // mirror the slider as the cord is pulled.
        Assert.Equal(0f, table.alpha, 1e-3f);

        // The finger lives in world space and is projected again for each event, so a step of
        // 0.005 means the same distance on the cord whatever the view size.
        var finger = room.handle.transform.position - new Vector3(0f, 0.03f, 0f);
        Vector2 Screen(Vector3 w) { var v = cam.WorldToViewportPoint(w); return new Vector2(v.X, v.Y); }
        rig.host.input.TouchDown(rig.host.now, 5, Screen(finger));
        rig.host.Step(2);
        // Moves at most 120 * 0.005 = 0.6 units down and stops early once the finger is at -0.22,
        // one small move a frame so the physics can follow.
        for (int i = 0; i < 120 && finger.Y > -0.22f; i++)
        {
            finger.Y -= 0.005f;
            rig.host.input.TouchMove(rig.host.now, 5, Screen(finger));
            rig.host.Step();
            if (i == 30)
            {
                // The slider reads 1 at the top and 0 at the bottom, so a reading of 0.4 here
                // needs a table alpha of about 0.6.
                float halfway = room.slider.GetNormalizedSliderPos();
                Assert.InRange(halfway, 0.05f, 0.95f);
                Assert.Equal(1f - halfway, table.alpha, 0.02f);
            }
        }
        // A full second at the bottom with the finger still down shows that reaching the end does
        // not start the room; only the release below does.
        rig.host.Run(1f);
        Assert.True(room.handle.grabbable!.isGrabbed, "the cord should still be held");
        Assert.InRange(room.slider.GetNormalizedSliderPos(), 0f, 0.05f);
        Assert.False(room.started);
        Assert.False(room.scissors.sceneObject.activeSelf);

        rig.host.input.TouchUp(rig.host.now, 5, Screen(finger));
        rig.host.Step(5);
        Assert.True(room.started);
        Assert.True(room.scissors.sceneObject.activeSelf);
        Assert.Equal(1f, table.alpha);
        Assert.Empty(rig.host.errors);
    }

    static float[] LeftOf(ReadOnlySpan<float> stereo)
    {
        // Samples are interleaved left, right, so frame i has its left value at index 2 * i.
        var l = new float[stereo.Length / 2];
        for (int i = 0; i < l.Length; i++) l[i] = stereo[i * 2];
        return l;
    }

    static float[] Steps(float[] x)
    {
        // Element 0 stays zero and the length is kept, so index i in the result still means frame
        // i of the input and lags need no correction.
        var d = new float[x.Length];
        for (int i = 1; i < x.Length; i++) d[i] = x[i] - x[i - 1];
        return d;
    }

    static double Dot(float[] a, int from, float[] b, int bFrom, int n)
    {
        // Sums in double, since windows run to half a second of samples. Both ranges must lie
        // inside their arrays.
        double sum = 0;
        for (int i = 0; i < n; i++) sum += a[from + i] * (double)b[bFrom + i];
        return sum;
    }

    /// <summary>The lag within ±range of guess at which the reference lines up best with the recording.</summary>
    static int BestLag(float[] wav, float[] reference, int refFrom, int n, int guess, int range)
    {
        // Tries each of the 2 * range + 1 lags in turn; on equal scores the earliest one stays,
        // because only a strictly larger sum replaces it. The caller keeps guess ± range plus n
        // samples within the recording.
        int best = guess;
        double bestValue = double.NegativeInfinity;
        for (int k = guess - range; k <= guess + range; k++)
        {
            double c = Dot(wav, k, reference, refFrom, n);
            if (c > bestValue) { bestValue = c; best = k; }
        }
        return best;
    }

    /// <summary>Least-squares weights of two references in a stretch of the recording.</summary>
    static (double a, double b) Fit(float[] wav, int from, float[] ra, int aFrom, float[] rb, int bFrom, int n)
    {
        // Sums for the normal equations that minimise the squared error of y - a * x - b * z.
        double aa = 0, ab = 0, bb = 0, ya = 0, yb = 0;
        for (int i = 0; i < n; i++)
        {
            double x = ra[aFrom + i], z = rb[bFrom + i], y = wav[from + i];
            aa += x * x; ab += x * z; bb += z * z; ya += y * x; yb += y * z;
        }
        // Solves the 2 by 2 system by Cramer's rule. The determinant is zero when either reference
        // is silent or one is a multiple of the other, so the stretches compared must really
        // differ.
        double det = aa * bb - ab * ab;
        return ((ya * bb - yb * ab) / det, (yb * aa - ya * ab) / det);
    }

    [Fact]
    public void TheBotPullsTheCordTheScissorsCutItAndTheClosingMusicTakesOverOnTheLoopsBoundary()
    {
        string wavPath = Path.Combine(Path.GetTempPath(), $"tt-pullmusic-{Guid.NewGuid():N}.wav");
        using var rig = new GameRig(autoplay: true, startState: "PullMusic");
        // Switches to the frame-stepped backend before recording, so that the sound advances with
        // the host's frames and can be matched by frame number.
        AudioEngine.Initialize(AudioBackendKind.FrameStepped);
        AudioEngine.StartRecording(wavPath);
        // Frame zero of the recording in engine time; handOver minus this is the index of the
        // hand-over in the WAV.
        long recordStart = AudioEngine.dspFrames;

        ScenePullMusic? room = null;
        // NaN and -1 mark values not captured yet, so each condition below can take its reading
        // once.
        float cameraInRoom = float.NaN, cameraAtEnd = float.NaN;
        int split = -1, upperPoints = 0, lowerPoints = 0, elements = 0;
        bool jointGone = false, lowerFell = false;
        long handOver = -1, askedAt = -1, loopStart = -1;
        string? lastState = null;
        bool left = rig.host.RunUntil(() =>
        {
            // Runs after each frame as the stop condition and also gathers evidence, because the
            // room's objects are only examined while its state is current.
            string? state = World.FindFirst<ObjectFSM>()?.currentState?.name;
            if (state == "PullMusic")
            {
                var camera = GameAssembly::Game.mainCameraTransform;
                room ??= World.FindFirst<ScenePullMusic>();
                // Waits half a second before noting the station, while cameraAtEnd is overwritten
                // each frame and so keeps the last position seen in the room.
                if (float.IsNaN(cameraInRoom) && rig.host.now > 0.5f) cameraInRoom = camera.position.X;
                cameraAtEnd = camera.position.X;
                var cord = room!.cord;
                // Taken at the first frame the scissors are seen leaving, when the cord is already
                // in two.
                if (split < 0 && room.scissors.currentState == Scissors.State.AfterCutLeaving)
                {
                    split = cord.splitId;
                    elements = cord.transform.childCount;
                    // The joint that tied the pieces together sits on the first element of the
                    // lower piece, child split + 1.
                    jointGone = split >= 0 && cord.transform.GetChild(split + 1).sceneObject.GetComponent<VerletDistanceJoint>() == null;
                    upperPoints = cord.shapeRenderer!.shapes[0].GetPointCount();
                    lowerPoints = cord.shapeRenderer.shapes[1].GetPointCount();
                    lowerFell = room.handle.body!.position.Y < -0.6f;
                }
                // Read at the first frame the room is ending, so askedAt is close to the moment
                // the hand-over was requested and the lead can be measured from it.
                if (room.ending && handOver < 0)
                {
                    handOver = room.handOverFrame;
                    askedAt = AudioEngine.dspFrames;
                    // The scissors keep the loop's start in seconds; rounding brings it back to a
                    // whole frame for the modulo check.
                    loopStart = (long)Math.Round(room.scissors.lastMusicTime * Rate);
                }
            }
            // Needs the previous state too: the state may not be PullMusic on the first frames,
            // and that must not count as having left.
            bool done = lastState == "PullMusic" && state != "PullMusic";
            lastState = state;
            return done;
        }, maxFrames: 60 * 60);
        AudioEngine.StopRecording();

        Assert.True(left, $"the room did not end; started {room?.started}, scissors {room?.scissors.currentState}");
        Assert.Empty(rig.host.errors);
        var log = PlayLog.Read();
        Assert.Equal(new[] { "level_start", "level_complete" }, log.Take(2).Select(e => e.GetProperty("event").GetString()));
        Assert.All(log.Take(2), e => Assert.Equal(2, e.GetProperty("level_index").GetInt32()));

        // the camera at its station, then one unit on
        Assert.Equal(1f, cameraInRoom, 1e-4f);
        Assert.Equal(2f, cameraAtEnd, 1e-3f);

        // two pieces: the upper one hangs from the slider, the lower one with the handle falls away; both drawn
        Assert.InRange(split, 1, elements - 2);
        Assert.True(jointGone);
        Assert.Equal(split + 1, upperPoints);
        Assert.Equal(elements - split - 1, lowerPoints);
        Assert.True(lowerFell, "the cut-off piece with the handle should fall");

        // the hand-over lies on a pass boundary of the loop, at least 0.15 s after it was asked for
        var loopClip = Assets.Load<AudioClip>("sounds/music_groove_loop.wav");
        var closingClip = Assets.Load<AudioClip>("sounds/music_closing.wav");
        int pass = loopClip.samples;
        Assert.True(handOver > 0, "the closing music was never scheduled");
        // A remainder of zero means a whole number of passes lies between the loop's start and the
        // hand-over.
        Assert.Equal(0, (handOver - loopStart) % pass);
        Assert.True(handOver - askedAt >= 0.15 * Rate, $"only {(handOver - askedAt) / (double)Rate:F3} s of lead");

        var wav = LeftOf(AudioClipLoader.ReadWav("recorded", File.ReadAllBytes(wavPath)).data);
        File.Delete(wavPath);
        var loop = LeftOf(loopClip.data);
        var closing = LeftOf(closingClip.data);
        int h = (int)(handOver - recordStart);
        const int window = Rate / 2;
        // The checks read half a second on either side of the hand-over, so both must have been
        // recorded.
        Assert.True(h - window > 0 && h + window < wav.Length, $"the recording ({wav.Length} frames) does not hold the hand-over at {h}");

        // to the sample: the closing music starts, and the loop's last pass ends, exactly there (matched on the
        // sample-to-sample changes, whose peak is sharp where the music's own low notes would blur it)
        var dWav = Steps(wav);
        // The closing clip's first half second should line up at h itself and the loop's last half
        // second should begin half a second earlier; each is searched 400 frames both ways.
        Assert.Equal(h, BestLag(dWav, Steps(closing), 0, window, h, 400));
        Assert.Equal(h - window, BestLag(dWav, Steps(loop), pass - window, window, h - window, 400));

        // before it the loop sounds and the closing music does not; after it the other way round. The closing music
        // opens as the loop does, so its first half second only shows that nothing doubles; 1.5 s in they part
        var before = Fit(wav, h - window, loop, pass - window, closing, 0, window);
        Assert.True(before.a > 0.3 && Math.Abs(before.b) < 0.05, $"before the hand-over: loop {before.a:F3}, closing {before.b:F3}");
        // With one reference the least-squares weight is just this ratio. It is divided by
        // before.a, which the assertion above has shown to be over 0.3.
        double opening = Dot(wav, h, closing, 0, window) / Dot(closing, 0, closing, 0, window);
        Assert.True(Math.Abs(opening / before.a - 1) < 0.1, $"the closing music opens at {opening:F3} of full scale, the loop played at {before.a:F3}");
        // Had the loop gone on, it would have begun a new pass at h, so at h + apart it would be
        // playing its own sample apart. That is why both references use the same offset.
        int apart = 3 * window;
        var after = Fit(wav, h + apart, closing, apart, loop, apart, window);
        // (there the loop is five times louder than the closing music, so any of it would show)
        Assert.True(after.a > 0.3 && Math.Abs(after.b) < 0.05, $"after the hand-over: closing {after.a:F3}, loop {after.b:F3}");

        // no click: the step across the hand-over is no bigger than the music's own steps around it
        float ownSteps = 0f;
        // Leaves out the step at h, which is the one on trial, so it cannot raise its own limit.
        for (int i = h - window; i < h + window; i++)
            if (i != h) ownSteps = MathF.Max(ownSteps, MathF.Abs(wav[i] - wav[i - 1]));
        Assert.True(MathF.Abs(wav[h] - wav[h - 1]) <= ownSteps, $"a step of {MathF.Abs(wav[h] - wav[h - 1]):F4} at the hand-over, the music's own are up to {ownSteps:F4}");
    }

    /// <summary>Fingers that press, drag and lift at random around the handle, some of them off the screen.</summary>
    static void Mash(GameRig rig, ScenePullMusic room, Random random, bool[] down, Vector2[] at, float seconds)
    {
        var cam = Engine.Rendering.Camera.main!;
        float end = rig.host.now + seconds;
        while (rig.host.now < end)
        {
            // Followed anew each frame, since the handle swings, and falls once the cord is cut.
            var h = cam.WorldToViewportPoint(room.handle.transform.position);
            float t = rig.host.now;
            for (int f = 0; f < down.Length; f++)
            {
                // Each finger acts in about three frames of ten, so the fingers drift out of step
                // with one another.
                if (random.NextDouble() > 0.3) continue;
                // Lands within 0.15 of the handle sideways and from 0.3 below to 0.2 above, so
                // pulls lean downward.
                var p = new Vector2(h.X + (float)(random.NextDouble() - 0.5) * 0.3f, h.Y + (float)(random.NextDouble() - 0.6) * 0.5f);
                // One time in twenty the target is anywhere from -0.3 to 1.3, which includes
                // points outside the screen.
                if (random.NextDouble() < 0.05) p = new Vector2((float)random.NextDouble() * 1.6f - 0.3f, (float)random.NextDouble() * 1.6f - 0.3f);
                // A raised finger may press and one that is down may lift; otherwise it moves a
                // fifth of the way to its target, which makes a drag and not a jump.
                if (!down[f] && random.NextDouble() < 0.3) { rig.host.input.TouchDown(t, f, p); down[f] = true; at[f] = p; }
                else if (down[f] && random.NextDouble() < 0.08) { rig.host.input.TouchUp(t, f, at[f]); down[f] = false; }
                else if (down[f]) { at[f] = Vector2.Lerp(at[f], p, 0.2f); rig.host.input.TouchMove(t, f, at[f]); }
            }
            rig.host.Step();
        }
        // Lifts what is still down, so the bot or the next round begins with no finger held and
        // the down array agrees with the input.
        for (int f = 0; f < down.Length; f++)
            if (down[f]) { rig.host.input.TouchUp(rig.host.now, f, at[f]); down[f] = false; }
        rig.host.Step(2);
        // Non-finite positions would spread through the joints without raising an error, so they
        // are looked for directly.
        foreach (var b in World.FindAll<VerletBody>())
            Assert.True(float.IsFinite(b.position.X) && float.IsFinite(b.position.Y), $"{b} went to {b.position}");
    }

    [Fact]
    public void ManyFingersBeforeAndAfterTheCutBreakNothingAndTheRoomStillEnds()
    {
        using var rig = new GameRig(startState: "PullMusic");
        rig.host.Run(4f);
        var room = World.FindFirst<ScenePullMusic>()!;
        // A fixed seed, carried on through both rounds, gives the same gestures on each run.
        var random = new Random(12);
        var down = new bool[5];
        var at = new Vector2[5];
        Mash(rig, room, random, down, at, 8f);

        // Stored in the rig so that Dispose takes the bot out even if the next assertion fails.
        rig.bot = Autoplay.Install(rig.host.input);
        Assert.True(rig.host.RunUntil(() => room.scissors.currentState == Scissors.State.AfterCut, 60 * 40), "the bot should still get the cord cut");
        rig.bot.Uninstall();
        // now at the loose piece with its handle, and off the screen with it
        Mash(rig, room, random, down, at, 3f);

        // No input comes from the bot or the fingers by now, so the room has to finish by itself
        // within 30 s.
        Assert.True(rig.host.RunUntil(() => World.FindFirst<ObjectFSM>()?.currentState?.name != "PullMusic", 60 * 30), "the room should still end");
        Assert.True(room.ending);
        Assert.Empty(rig.host.errors);
    }
}
