/*
 * Checks when a string is plucked, how hard, and which note it plays. A pluck is a change of side
 * within the string's height by a finger, the mouse or a listed body; its speed sets the volume,
 * and how far cordStart is pulled down picks the note. StringScene supplies the string and
 * simulates the input, and scene.ringing shows the notes that sound. Tests of the note alone set
 * inputSideChanged and speed directly. Some step an extra frame after a move, since the string may
 * see it one frame late.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Physics2D;

namespace Game.Tests.Strings;

public class SaitePluckTests
{
    static SoundDefinition[] Notes(int count, int frames = 96000) =>
        Enumerable.Range(0, count).Select(i => StringScene.Note("note " + i, StringScene.Ramp("clip " + i, frames))).ToArray();

    /// <summary>
    /// The index is pitch × (count - 1), rounded, with halves going to the even number, and kept
    /// within the array: on five notes a pitch of 7 gives 4 and -3 gives 0.
    /// </summary>
    [Theory]
    [InlineData(4, 0f, 0)]
    [InlineData(4, 0.5f, 2)]    // 1.5 rounds up to 2
    [InlineData(4, 1f, 3)]
    [InlineData(6, 0.5f, 2)]    // 2.5 rounds to the even 2
    [InlineData(5, -3f, 0)]
    [InlineData(5, 7f, 4)]
    public void ThePitchSettingPicksTheNearestNote(int count, float pitch, int expected)
    {
        using var scene = new StringScene(Notes(count, 100));
        Assert.Same(scene.saite.sounds[expected], scene.saite.GetSound(pitch));
    }

    /// <summary>
    /// The volume is speed / 10 and at most 1, so 2.5 gives 0.25 and 20 gives 1. The expected
    /// amplitudes fit 0.2 + 0.2 × volume.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0.25f, 0.25f)]
    [InlineData(5f, 0.3f, 0.5f)]
    [InlineData(20f, 0.4f, 1f)]
    public void AFingerCrossingTheStringPlucksItAsHardAsItMoves(float speed, float amplitude, float volume)
    {
        using var scene = new StringScene(Notes(3));
        float peak = 0f;
        scene.Down(1, new Vector2(-0.3f, 0.25f));
        scene.host.Step(3);
        // At speed 20 the finger leaps from -0.3 to about 0.03 in a single frame, so the crossing
        // has to be found between two positions, not by a touch on the string.
        for (float x = -0.3f; x < 0.3f; x += speed * scene.host.frameTime)
        {
            scene.Move(1, new Vector2(x, 0.25f));
            scene.host.Step();
            peak = MathF.Max(peak, scene.cord.amplitude);
        }
        // the string may look at the pointers before they move in a frame: it sees the crossing a frame later
        scene.host.Step();
        peak = MathF.Max(peak, scene.cord.amplitude);
        var note = Assert.Single(scene.ringing);
        Assert.Equal(volume, note.normalizedVolume, 2);
        // the cord's own decay may already have taken one frame off
        Assert.InRange(peak, amplitude * (1f - 5f * scene.host.frameTime) - 1e-3f, amplitude + 1e-3f);
        // A string that is not pulled down plays its last note, index 2 of three.
        Assert.Same(scene.saite.sounds[2], note.definition);
    }

    [Fact]
    public void EachCrossingPlucksOnceAndMovingOnOneSideOrPastTheEndsNever()
    {
        using var scene = new StringScene(Notes(3));
        var left = new Vector2(-0.2f, 0.3f);
        var right = new Vector2(0.2f, 0.3f);
        scene.Sweep(1, left, right, 3f);
        scene.Sweep(1, right, left, 3f);
        scene.Sweep(1, left, right, 3f);
        Assert.Equal(3, scene.ringing.Count);

        // This finger stays to the right, from x 0.05 to 0.3, so its side never changes.
        scene.Sweep(2, new Vector2(0.05f, 0.1f), new Vector2(0.3f, 0.45f), 3f);
        // in from above the string's top and out below its end: outside its height there is no side at all
        scene.Sweep(3, new Vector2(-0.2f, 0.7f), new Vector2(0.2f, 0.3f), 3f);
        scene.Sweep(4, new Vector2(0.2f, 0.2f), new Vector2(-0.2f, -0.2f), 3f);
        Assert.Equal(3, scene.ringing.Count);
    }

    [Fact]
    public void TwoFingersCrossingInOneFramePlayOneNoteAtTheFasterSpeed()
    {
        using var scene = new StringScene(Notes(3));
        scene.Down(1, new Vector2(-0.1f, 0.2f));
        scene.Down(2, new Vector2(-0.1f, 0.4f));
        scene.host.Step(3);
        // In one frame the fingers move 0.13 and 0.15. The faster gives 0.15 × 60 / 10 = 0.9, and
        // the slower would give 0.78, which the two decimals compared can tell apart.
        scene.Move(1, new Vector2(0.03f, 0.2f));
        scene.Move(2, new Vector2(0.05f, 0.4f));
        scene.host.Step(2);
        var note = Assert.Single(scene.ringing);
        Assert.Equal(0.15f / scene.host.frameTime / 10f, note.normalizedVolume, 2);
    }

    [Fact]
    public void AFingerHoldingSomethingNeverPlucksButTheMouseDoesByHoveringAcross()
    {
        using var scene = new StringScene(Notes(3));
        var held = new SceneObject("Held");
        held.transform.position = new Vector3(-0.2f, 0.3f, 0f);
        held.AddComponent<BoxCollider2D>().size = new Vector2(0.05f, 0.05f);
        // The probe lies where finger 1 comes down, so the finger holds it through a sweep that
        // would otherwise pluck.
        held.AddComponent<Game.Tests.Pointers.GrabProbe>();
        scene.Sweep(1, new Vector2(-0.2f, 0.3f), new Vector2(0.2f, 0.3f), 3f);
        Assert.Empty(scene.ringing);

        // The mouse is only moved, with no press before it, and still has to pluck once on its way
        // from -0.2 to 0.2.
        scene.MouseMove(new Vector2(-0.2f, 0.2f));
        scene.host.Step(3);
        for (int i = 1; i <= 20; i++)
        {
            scene.MouseMove(new Vector2(-0.2f + 0.02f * i, 0.2f));
            scene.host.Step();
        }
        Assert.Single(scene.ringing);
    }

    [Fact]
    public void AListedBodyPlucksLikeAPointerTenTimesFasterAndNotWhileItIsPutAway()
    {
        using var scene = new StringScene(Notes(3));
        var ball = new SceneObject("Hint Ball");
        var body = ball.AddComponent<Rigidbody2D>();
        // Without gravity the body keeps its height of 0.3 and travels 0.5 × 0.4 = 0.2, passing x
        // 0 halfway. Its speed counts as 0.5 × 10 = 5, hence the volume of 0.5.
        body.gravityScale = 0f;
        body.position = new Vector2(-0.1f, 0.3f);
        body.velocity = new Vector2(0.5f, 0f);
        scene.saite.manualInputObjs.Add(body);
        scene.host.Run(0.4f);
        Assert.Equal(0.5f, Assert.Single(scene.ringing).normalizedVolume, 2);

        // put away on the right, brought back on the left: not a crossing
        ball.SetActive(false);
        scene.host.Step(2);
        // If the body's old side were still remembered, its return at -0.1 would count as a change
        // of side and ring a second note.
        body.position = new Vector2(-0.1f, 0.3f);
        body.velocity = Vector2.Zero;
        ball.SetActive(true);
        scene.host.Step(3);
        Assert.Single(scene.ringing);
    }

    /// <summary>
    /// With five notes the index is 4 × (1 + pulled / 0.5), kept within 0..4: -0.125 gives 4 × 0.75
    /// = 3. Pulling up, or down by more than 0.5, changes nothing further.
    /// </summary>
    [Theory]
    [InlineData(0f, 4)]
    [InlineData(-0.125f, 3)]
    [InlineData(-0.25f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-2f, 0)]
    [InlineData(0.3f, 4)]
    public void TheNoteFollowsHowFarTheStartHasBeenPulledDown(float pulled, int note)
    {
        using var scene = new StringScene(Notes(5));
        scene.cord.cordStart.transform.position = new Vector3(0f, StringScene.Top + pulled, 0f);
        // Setting these two fields by hand takes the place of a crossing, here at 10 units a
        // second, which is full volume.
        scene.saite.inputSideChanged = true;
        scene.saite.speed = new Vector3(10f, 0f, 0f);
        scene.host.Step();
        Assert.Same(scene.saite.sounds[note], Assert.Single(scene.ringing).definition);
    }

    /// <summary>
    /// The low clip is silent and the high one a ramp whose values tell their position, so the
    /// rendered samples show both which clip plays and where it went on.
    /// </summary>
    [Fact]
    public void ARingingNoteRetunedByPullingGoesOnFromTheSameSampleOfTheNewNote()
    {
        const int length = 96000, rang = 14400;
        var low = StringScene.Note("low", StringScene.Silence("low", length));
        var high = StringScene.Note("high", StringScene.Ramp("high", length));
        using var scene = new StringScene(low, high);
        scene.cord.cordStart.transform.position = new Vector3(0f, StringScene.Top - 0.5f, 0f);
        scene.saite.inputSideChanged = true;
        scene.saite.speed = new Vector3(10f, 0f, 0f);
        scene.host.Step();
        Assert.Same(low, scene.ringing[0].definition);

        // Render moves the ringing note on by exactly 14400 samples without stepping a frame, so
        // the retune happens at a known position.
        AudioEngine.Render(rang);
        scene.cord.cordStart.transform.position = new Vector3(0f, StringScene.Top, 0f);
        scene.host.Step();
        var retuned = Assert.Single(scene.ringing);
        Assert.Same(high, retuned.definition);
        Assert.Equal(1f, retuned.normalizedVolume);

        // The even entries are the left channel, and entry j must be the ramp's value at sample
        // 14400 + j.
        var left = AudioEngine.Render(256).Where((_, i) => i % 2 == 0).ToArray();
        for (int j = 0; j < left.Length; j++) Assert.Equal(StringScene.RampAt(rang + j, length), left[j], 6);
    }

    /// <summary>
    /// The note has played 14400 samples, past the new clip's 4800, so there is no matching sample
    /// to go on from. It has to leave the ringing list and the output has to fall silent.
    /// </summary>
    [Fact]
    public void ARingingNoteBeyondTheEndOfTheNewClipStops()
    {
        var low = StringScene.Note("low", StringScene.Silence("low", 96000));
        var shortHigh = StringScene.Note("high", StringScene.Ramp("high", 4800));
        using var scene = new StringScene(low, shortHigh);
        scene.cord.cordStart.transform.position = new Vector3(0f, StringScene.Top - 0.5f, 0f);
        scene.saite.inputSideChanged = true;
        scene.saite.speed = new Vector3(10f, 0f, 0f);
        scene.host.Step();
        AudioEngine.Render(14400);
        scene.cord.cordStart.transform.position = new Vector3(0f, StringScene.Top, 0f);
        scene.host.Step(2);
        Assert.Empty(scene.ringing);
        Assert.All(AudioEngine.Render(256), s => Assert.Equal(0f, s));
    }
}
