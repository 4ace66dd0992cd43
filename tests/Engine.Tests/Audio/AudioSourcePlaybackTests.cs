/*
 * Checks how a source's volume, pitch, position and play state shape the rendered samples. Most
 * tests play a ramp, whose values tell which clip frame was read, or a constant, which shows gain
 * and length. State is read in two ways: isPlaying and timeSamples give the source's own view,
 * sometimes before anything is rendered, and Render gives what the mixer really did. Sources
 * started earlier in a test stay in the mix until they end or fade out, so a second part must
 * begin after the first has gone quiet.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioSourcePlaybackTests
{
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-2f, 0f)]
    public void VolumeIsClampedAndScalesTheOutput(float set, float expected)
    {
        using var rig = new AudioRig();
        var s = AudioRig.Source(AudioRig.Constant(1000, 0.5f));
        s.volume = set;
        Assert.Equal(expected, s.volume);
        s.Play();
        var out_ = AudioEngine.Render(100);
        // Indices 10 and 11 are the left and right samples of frame 5, so a mono clip has to reach
        // both channels at the same gain.
        Assert.Equal(0.5f * expected, out_[10]);
        Assert.Equal(0.5f * expected, out_[11]);
    }

    [Fact]
    public void ASourceTakesOverFromAnotherAtTheFrameTheOtherHasReachedInTheMixer()
    {
        using var rig = new AudioRig();
        // This clip is all zeros, so the fade-out after Stop adds nothing to the ramp being
        // compared.
        var silent = AudioRig.Source(AudioRig.Constant(48000, 0f), "old");
        silent.Play();
        AudioEngine.Render(1000);
        // the old one is moved on by a seek the mixer has not applied yet: the take-over follows the mixer's order
        silent.timeSamples = 3000;
        var next = AudioRig.Source(AudioRig.Ramp(48000), "new");
        next.Play();
        next.SeekToPositionOf(silent);
        silent.Stop();
        var mono = AudioRig.Left(AudioEngine.Render(64));
        for (int i = 0; i < 64; i++) Assert.Equal(AudioRig.RampAt(3000 + i, 48000), mono[i], 1e-6f);

        var shorter = AudioRig.Source(AudioRig.Ramp(2000), "short");
        shorter.Play();
        // By now the other source has reached 3000 + 64 = 3064, which lies past the 2000 frames of
        // this clip. The take-over therefore lands beyond the end, and the one-shot is over.
        shorter.SeekToPositionOf(next);
        next.Stop();
        AudioEngine.Render(64);
        Assert.False(shorter.isPlaying);
    }

    [Fact]
    public void AOneShotEndsAfterItsLengthAndALoopGoesRound()
    {
        using var rig = new AudioRig();
        var once = AudioRig.Source(AudioRig.Ramp(100));
        once.Play();
        Assert.True(once.isPlaying);
        var mono = AudioRig.Left(AudioEngine.Render(300));
        Assert.Equal(99, AudioRig.LastNonZero(mono));
        Assert.False(once.isPlaying);
        // A finished one-shot reports position 0, not its length.
        Assert.Equal(0, once.timeSamples);

        var looped = AudioRig.Source(AudioRig.Ramp(100));
        looped.loop = true;
        looped.Play();
        mono = AudioRig.Left(AudioEngine.Render(350));
        for (int i = 0; i < 350; i++) Assert.Equal(AudioRig.RampAt(i % 100, 100), mono[i], 1e-6f);
        Assert.True(looped.isPlaying);
        // 350 frames are three passes of 100 and 50 frames of the fourth.
        Assert.Equal(50, looped.timeSamples);
    }

    [Theory]
    [InlineData(2f, 500)]
    [InlineData(0.5f, 2000)]
    [InlineData(-1f, 1000)]
    public void PitchChangesTheLength(float pitch, int frames)
    {
        using var rig = new AudioRig();
        var s = AudioRig.Source(AudioRig.Constant(1000, 0.5f));
        s.pitch = pitch;
        s.Play();
        var mono = AudioRig.Left(AudioEngine.Render(3000));
        // The length is the clip's frames divided by the size of the pitch: 1000 / 2 = 500 and
        // 1000 / 0.5 = 2000. The sign changes only the direction, so -1 still gives 1000.
        Assert.Equal(frames - 1, AudioRig.LastNonZero(mono));
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void NegativePitchPlaysBackwardsAndPitchTwoSkipsEveryOtherFrame()
    {
        using var rig = new AudioRig();
        var back = AudioRig.Source(AudioRig.Ramp(100));
        back.pitch = -1f;
        // With a negative pitch and no position set, playback begins at the last frame: output 0
        // is clip frame 99. It is over after 100 frames, so the next source is heard alone.
        back.Play();
        var mono = AudioRig.Left(AudioEngine.Render(100));
        for (int i = 0; i < 100; i++) Assert.Equal(AudioRig.RampAt(99 - i, 100), mono[i], 1e-6f);

        var fast = AudioRig.Source(AudioRig.Ramp(100));
        fast.pitch = 2f;
        fast.Play();
        mono = AudioRig.Left(AudioEngine.Render(50));
        for (int i = 0; i < 50; i++) Assert.Equal(AudioRig.RampAt(2 * i, 100), mono[i], 1e-6f);
    }

    [Fact]
    public void FractionalPitchInterpolatesBetweenFrames()
    {
        using var rig = new AudioRig();
        var s = AudioRig.Source(AudioRig.Ramp(1000));
        s.pitch = 0.5f;
        s.Play();
        var mono = AudioRig.Left(AudioEngine.Render(400));
        // a straight line stays straight under cubic interpolation: halfway points are the mean of their neighbours
        for (int i = 4; i < 400; i += 2) Assert.Equal((mono[i - 1] + mono[i + 1]) / 2f, mono[i], 1e-5f);
        // Output frame 201 reads clip position 201 * 0.5 = 100.5, which gives 101.5 / 2000 =
        // 0.05075.
        Assert.Equal(AudioRig.RampAt(100.5, 1000), mono[201], 1e-5f);
    }

    [Fact]
    public void ZeroPitchHoldsThePositionInSilence()
    {
        using var rig = new AudioRig();
        var s = AudioRig.Source(AudioRig.Constant(1000, 0.5f));
        s.Play();
        AudioEngine.Render(300);
        s.pitch = 0f;
        var mono = AudioRig.Left(AudioEngine.Render(2000));
        // The silence has to begin with the first sample after the change; a fade-out here would
        // fail.
        Assert.All(mono, x => Assert.Equal(0f, x));
        Assert.True(s.isPlaying);
        Assert.Equal(300, s.timeSamples);
    }

    [Fact]
    public void SettingThePlaybackTimeMovesTheReadPosition()
    {
        using var rig = new AudioRig();
        var s = AudioRig.Source(AudioRig.Ramp(48000));
        s.Play();
        AudioEngine.Render(10);
        s.time = 0.5f;
        // The new position reads back at once, before the mixer has rendered anything from it.
        Assert.Equal(24000, s.timeSamples);
        var mono = AudioRig.Left(AudioEngine.Render(10));
        Assert.Equal(AudioRig.RampAt(24000, 48000), mono[0], 1e-6f);
        Assert.Equal(24010, s.timeSamples);

        s.Stop();
        // This renders the stopped sound's fade to its end, so that the single sample checked
        // below holds only the restarted one. The position set while stopped must survive Play.
        AudioEngine.Render(100);
        s.timeSamples = 1000;
        s.Play();
        Assert.Equal(AudioRig.RampAt(1000, 48000), AudioEngine.Render(1)[0], 1e-6f);
    }

    [Fact]
    public void StopFadesOutWithinAFewMillisecondsAndPauseResumesWhereItWas()
    {
        using var rig = new AudioRig();
        var s = AudioRig.Source(AudioRig.Constant(48000, 0.5f));
        s.Play();
        AudioEngine.Render(100);
        s.Stop();
        // isPlaying turns false with the call itself, although the fade is still to be rendered.
        Assert.False(s.isPlaying);
        var mono = AudioRig.Left(AudioEngine.Render(200));
        for (int i = 1; i < 200; i++) Assert.True(mono[i] <= mono[i - 1], $"fade-out rises at {i}");
        Assert.True(mono[0] > 0.4f);
        Assert.Equal(0f, mono[70]);

        s.Play();
        AudioEngine.Render(500);
        s.Pause();
        Assert.False(s.isPlaying);
        AudioEngine.Render(1000);
        // Play after Stop began again at frame 0, so 500 frames put it at 500. The 1000 frames
        // rendered during the pause leave the position alone.
        Assert.Equal(500, s.timeSamples);
        s.UnPause();
        AudioEngine.Render(100);
        Assert.Equal(600, s.timeSamples);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void ASourceOnAnInactiveObjectWontPlayAndOneOnEnableStartsWithIt()
    {
        using var rig = new AudioRig();
        var s = AudioRig.Source(AudioRig.Constant(1000, 0.5f), "hidden");
        s.sceneObject.SetActive(false);
        s.Play();
        Assert.False(s.isPlaying);
        // The refused Play is reported in the host's log with the object's and the clip's names,
        // so a changed message breaks this test.
        Assert.Contains(rig.host.log, m => m.StartsWith("hidden (AudioSource): can't play \"constant\""));

        s.playOnEnable = true;
        // Activating the object is enough to start the sound without a call to Play, and it is at
        // full level from the first frame.
        s.sceneObject.SetActive(true);
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, AudioEngine.Render(10)[0]);
        s.sceneObject.SetActive(false);
        Assert.False(s.isPlaying);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.5f, 0.5f)]
    public void StereoClipsKeepTheirChannelsAtAnyVolumeAndPitch(float volume, float pitch)
    {
        using var rig = new AudioRig();
        // the left channel rises and the right falls: a frame read from the wrong place or channel shows
        var d = new float[2000];
        // The two sides mirror each other, from 0.25 up to about 0.375 and from -0.25 down to
        // about -0.375, so swapped channels show as a wrong sign.
        for (int i = 0; i < 1000; i++) { d[i * 2] = 0.25f + i / 8000f; d[i * 2 + 1] = -0.25f - i / 8000f; }
        var s = AudioRig.Source(AudioClip.Create("stereo", d, 2, AudioEngine.SampleRate));
        s.volume = volume;
        s.pitch = pitch;
        s.Play();
        var out_ = AudioEngine.Render(600);
        // the first frames are read one by one, the rest in runs; halfway between frames is interpolated
        foreach (int k in pitch == 1f ? new[] { 1, 300 } : new[] { 300, 301 })
        {
            // For k = 301 at pitch 0.5 the position is 150.5, so the left value is 0.25 + 150.5 /
            // 8000 = 0.2688 before volume.
            float at = 0.25f + k * pitch / 8000f;
            Assert.Equal(at * volume, out_[k * 2], 1e-5f);
            Assert.Equal(-at * volume, out_[k * 2 + 1], 1e-5f);
        }
    }
}
