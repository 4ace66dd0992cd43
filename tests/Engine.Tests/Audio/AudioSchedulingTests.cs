/*
 * Checks that scheduled starts and ends take effect on exact output frames. Each schedule is given
 * in seconds, made from a frame number divided by the sample rate, then the test renders and looks
 * for the first, last or changed sample. Scheduled times count on the engine's clock, which is at
 * zero in a new rig, while indices in a rendered array count from the start of that Render call.
 * Frames rendered earlier must therefore be added or taken off when the two are compared.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioSchedulingTests
{
    [Fact]
    public void TheAudioClockCountsRenderedFrames()
    {
        using var rig = new AudioRig();
        Assert.Equal(0.0, AudioEngine.dspTime);
        AudioEngine.Render(12000);
        Assert.Equal(0.25, AudioEngine.dspTime);
        AudioEngine.Render(37);
        Assert.Equal(12037, AudioEngine.dspFrames);
    }

    [Theory]
    [InlineData(12345)]
    [InlineData(256)]
    [InlineData(48000)]
    public void AScheduledStartLandsOnTheRequestedSample(int frame)
    {
        using var rig = new AudioRig();
        AudioEngine.Render(100);
        var s = AudioRig.Source(AudioRig.Ramp(1000));
        s.PlayScheduled(frame / (double)AudioEngine.SampleRate);
        Assert.True(s.isPlaying);
        var mono = AudioRig.Left(AudioEngine.Render(frame + 2000));
        // Adding the 100 frames already rendered turns the array index into clock time: a start at
        // 256 is found at index 156.
        int first = AudioRig.FirstNonZero(mono) + 100;
        Assert.Equal(frame, first);
        Assert.Equal(AudioRig.RampAt(0, 1000), mono[frame - 100]);
    }

    // 4520 frames late: a long clip is joined 4520 frames in (twice that at double speed), a loop of 1000 at 520,
    // a short one-shot is over
    [Theory]
    [InlineData(48000, false, 1f, 4520)]
    [InlineData(48000, false, 2f, 9040)]
    [InlineData(1000, true, 1f, 520)]
    [InlineData(1000, false, 1f, -1)]
    public void AScheduledStartAlreadyPastPlaysFromWhereItWouldBeByNow(int frames, bool loop, float pitch, int expectedPos)
    {
        using var rig = new AudioRig();
        AudioEngine.Render(5000);
        var s = AudioRig.Source(AudioRig.Ramp(frames));
        s.loop = loop;
        s.pitch = pitch;
        s.PlayScheduled(480 / (double)AudioEngine.SampleRate);
        var mono = AudioRig.Left(AudioEngine.Render(512));
        if (expectedPos < 0)
        {
            Assert.Equal(-1, AudioRig.LastNonZero(mono));
            Assert.False(s.isPlaying);
            return;
        }
        Assert.True(mono[0] > 0f, "a late start waits");
        // The position wraps with the clip: the loop joined at 520 is back at frame 0 when i is
        // 480. Ramp values are compared only from index 256 on; before that, only the sample at
        // index 0 is checked, for sound.
        for (int i = 256; i < 512; i++) Assert.Equal(AudioRig.RampAt((expectedPos + i * pitch) % frames, frames), mono[i], 1e-5f);
    }

    [Theory]
    [InlineData(1500, true)]
    [InlineData(1257, true)]
    // on the first frame of a mixing block
    [InlineData(1024, true)]
    [InlineData(2000, false)]
    public void AScheduledEndInsideTheClipFadesOutAndOneOnItsBoundaryCutsOnTheSample(int end, bool inside)
    {
        using var rig = new AudioRig();
        var s = AudioRig.Source(AudioRig.Constant(1000, 0.5f));
        s.loop = true;
        s.Play();
        s.SetScheduledEndTime(end / (double)AudioEngine.SampleRate);
        var mono = AudioRig.Left(AudioEngine.Render(3000));
        Assert.Equal(0.5f, mono[end - 1]);
        if (inside)
        {
            Assert.InRange(mono[end], 0.4f, 0.499f);
            for (int i = end + 1; i < end + 63; i++) Assert.True(mono[i] < mono[i - 1] && mono[i] > 0f, $"the fade breaks at {i}");
            // The fade has 63 audible samples counting the end frame itself, so an end at 1500 is
            // last heard at 1562. An end at 2000 closes the second pass of the loop, and its last
            // sample is 1999.
            Assert.Equal(end + 62, AudioRig.LastNonZero(mono));
        }
        else Assert.Equal(end - 1, AudioRig.LastNonZero(mono));
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void ALoopEndsAndTheNextStartsOnTheSameScheduledSample()
    {
        using var rig = new AudioRig();
        var loop = AudioRig.Source(AudioRig.Constant(1000, 0.25f));
        loop.loop = true;
        loop.Play();
        AudioEngine.Render(333);

        var next = AudioRig.Source(AudioRig.Constant(48000, 0.5f));
        next.Play();
        next.Stop();
        // The loop stands at 333, so its boundary is 667 frames away and t is clock frame 1000.
        // Both sources get the same value: a gap would show as 0 and an overlap as more than 0.5.
        double t = AudioEngine.dspTime + (1000 - loop.timeSamples) / (double)AudioEngine.SampleRate;
        loop.SetScheduledEndTime(t);
        next.PlayScheduled(t);

        var mono = AudioRig.Left(AudioEngine.Render(2000));
        int boundary = 1000 - 333;
        for (int i = 0; i < boundary; i++) Assert.Equal(0.25f, mono[i]);
        for (int i = boundary; i < 2000; i++) Assert.Equal(0.5f, mono[i]);
        Assert.False(loop.isPlaying);
        Assert.True(next.isPlaying);
    }

    [Fact]
    public void ASoundEndedWhereItStartsIsNeverHeard()
    {
        using var rig = new AudioRig();
        var s = AudioRig.Source(AudioRig.Constant(1000, 0.5f));
        // from inside the clip, where an end would otherwise fade out
        s.timeSamples = 500;
        s.PlayScheduled(300 / (double)AudioEngine.SampleRate);
        s.SetScheduledEndTime(300 / (double)AudioEngine.SampleRate);
        // The span from start to end is empty, so even one sample of a fade fails the test.
        Assert.Equal(-1, AudioRig.LastNonZero(AudioRig.Left(AudioEngine.Render(1000))));
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void ScheduledStartCanBeMovedBeforeItHappens()
    {
        using var rig = new AudioRig();
        var s = AudioRig.Source(AudioRig.Constant(1000, 0.5f));
        s.PlayScheduled(1000 / 48000.0);
        s.SetScheduledStartTime(3000 / 48000.0);
        Assert.Equal(3000, AudioRig.FirstNonZero(AudioRig.Left(AudioEngine.Render(5000))));
    }
}
