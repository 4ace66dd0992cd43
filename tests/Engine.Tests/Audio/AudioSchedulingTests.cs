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
        int first = AudioRig.FirstNonZero(mono) + 100;
        Assert.Equal(frame, first);
        Assert.Equal(AudioRig.RampAt(0, 1000), mono[frame - 100]);
    }

    [Fact]
    public void AScheduledStartAlreadyPastStartsAtOnce()
    {
        using var rig = new AudioRig();
        AudioEngine.Render(5000);
        var s = AudioRig.Source(AudioRig.Constant(1000, 0.5f));
        s.PlayScheduled(0.01);
        Assert.Equal(0, AudioRig.FirstNonZero(AudioRig.Left(AudioEngine.Render(100))));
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
    public void ScheduledStartCanBeMovedBeforeItHappens()
    {
        using var rig = new AudioRig();
        var s = AudioRig.Source(AudioRig.Constant(1000, 0.5f));
        s.PlayScheduled(1000 / 48000.0);
        s.SetScheduledStartTime(3000 / 48000.0);
        Assert.Equal(3000, AudioRig.FirstNonZero(AudioRig.Left(AudioEngine.Render(5000))));
    }
}
