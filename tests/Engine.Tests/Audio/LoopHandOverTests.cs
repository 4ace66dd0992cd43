/*
 * Checks HandOverAtLoopBoundary sample by sample. LoopAt brings a ramp loop to a known position
 * and prepares a constant clip, the test asks for the hand-over, and AssertHandOverAt compares the
 * output on both sides of the boundary. The ramp shows where the loop was and the constant shows
 * that the next sound has begun.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>A loop handing over to the next sound on one of its pass boundaries, on time and after a hitch.</summary>
public class LoopHandOverTests
{
    const int Pass = 1000;

    static (AudioSource loop, AudioSource next) LoopAt(int playedFrames)
    {
        var loop = AudioRig.Source(AudioRig.Ramp(Pass), "loop");
        loop.loop = true;
        loop.Play();
        AudioEngine.Render(playedFrames);
        var next = AudioRig.Source(AudioRig.Constant(48000, 0.75f), "next");
        return (loop, next);
    }

    static void AssertHandOverAt(float[] mono, int boundary, int loopPosition)
    {
        // The values are compared without a tolerance, so any fade or overlap near the boundary
        // fails.
        for (int i = 0; i < boundary; i++) Assert.Equal(AudioRig.RampAt((loopPosition + i) % Pass, Pass), mono[i]);
        for (int i = boundary; i < mono.Length; i++) Assert.Equal(0.75f, mono[i]);
    }

    [Fact]
    public void OnTimeTheLoopEndsAndTheNextStartsOnTheRequestedBoundary()
    {
        using var rig = new AudioRig();
        var (loop, next) = LoopAt(333);
        // From 333, the end of the second pass is 1667 frames away, at clock frame 2000. The loop
        // must run through its first boundary at 1000.
        double t = AudioEngine.dspTime + (2 * Pass - 333) / (double)AudioEngine.SampleRate;
        loop.HandOverAtLoopBoundary(next, t);
        AssertHandOverAt(AudioRig.Left(AudioEngine.Render(3000)), 2 * Pass - 333, 333);
        Assert.False(loop.isPlaying);
    }

    [Theory]
    [InlineData(1)]       // a frame late
    [InlineData(400)]     // most of a pass late
    [InlineData(2500)]    // more than two passes late
    public void AHandOverThatArrivesLateMovesBothToTheLoopsNextBoundary(int lateFrames)
    {
        using var rig = new AudioRig();
        // the boundary the main thread aimed at lies behind the audio clock by the time the mixer sees it
        var (loop, next) = LoopAt(Pass + lateFrames);
        int position = lateFrames % Pass;
        double asked = (AudioEngine.dspFrames - lateFrames) / (double)AudioEngine.SampleRate;
        loop.HandOverAtLoopBoundary(next, asked);
        // For 2500 frames late the clock is at 3500 and the loop at 500, so the change comes 500
        // frames on, at clock frame 4000.
        AssertHandOverAt(AudioRig.Left(AudioEngine.Render(3000)), Pass - position, position);
    }

    [Fact]
    public void ALateHandOverOfALoopStillWaitingForItsStartEndsAfterItsFirstPass()
    {
        using var rig = new AudioRig();
        var loop = AudioRig.Source(AudioRig.Ramp(Pass), "loop");
        loop.loop = true;
        loop.PlayScheduled(500 / (double)AudioEngine.SampleRate);
        var next = AudioRig.Source(AudioRig.Constant(48000, 0.75f), "next");
        AudioEngine.Render(100);
        loop.HandOverAtLoopBoundary(next, 50 / (double)AudioEngine.SampleRate);
        var mono = AudioRig.Left(AudioEngine.Render(3000));
        for (int i = 0; i < 400; i++) Assert.Equal(0f, mono[i]);
        // The loop starts at clock frame 500, which is index 400 after the 100 frames rendered.
        // One whole pass follows, so the next sound begins at index 1400.
        AssertHandOverAt(mono.AsSpan(400).ToArray(), Pass, 0);
    }

    [Fact]
    public void WithoutANextSoundALateEndStillWaitsForTheBoundary()
    {
        using var rig = new AudioRig();
        var (loop, _) = LoopAt(250);
        loop.HandOverAtLoopBoundary(null, 0.0);
        var mono = AudioRig.Left(AudioEngine.Render(2000));
        // 750 frames remain of the pass, so index 749 holds the last ramp value and index 750 is
        // already silent.
        Assert.Equal(AudioRig.RampAt(Pass - 1, Pass), mono[Pass - 250 - 1]);
        Assert.Equal(0f, mono[Pass - 250]);
        Assert.False(loop.isPlaying);
    }
}
