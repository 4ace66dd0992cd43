using Engine.Audio;
using Engine.Testing;

namespace Engine.Tests.Audio;

/// <summary>The mixed output written to a WAV file, and frame-stepped mixing that keeps the audio clock on game time.</summary>
public class AudioRecordingTests
{
    static string TempWav() => Path.Combine(Path.GetTempPath(), $"tt-rec-{Guid.NewGuid():N}.wav");

    static float[] ReadBack(string path)
    {
        var clip = AudioClipLoader.ReadWav("back", File.ReadAllBytes(path));
        Assert.Equal(2, clip.channels);
        return clip.data.ToArray();
    }

    [Fact]
    public void AnOfflineRenderLongerThanTheHandOverRingIsWrittenSampleForSample()
    {
        string path = TempWav();
        float[] rendered;
        using (var rig = new AudioRig())
        {
            AudioEngine.StartRecording(path);
            var s = AudioRig.Source(AudioRig.Ramp(30000));
            s.loop = true;
            s.Play();
            // 2.5 s in one call: more than the ring between mixer and file holds
            rendered = AudioEngine.Render(120000);
        }
        var back = ReadBack(path);
        Assert.Equal(rendered, back);

        // the header as other tools read it: float samples, 48 kHz, 8 bytes a frame
        var h = File.ReadAllBytes(path).AsSpan(0, 58);
        Assert.Equal(3, BitConverter.ToUInt16(h[20..]));
        Assert.Equal(48000u, BitConverter.ToUInt32(h[24..]));
        Assert.Equal(8, BitConverter.ToUInt16(h[32..]));
        Assert.Equal(120000u, BitConverter.ToUInt32(h[46..]));
        Assert.Equal(120000u * 8, BitConverter.ToUInt32(h[54..]));
        File.Delete(path);
    }

    [Fact]
    public void FrameSteppedMixingKeepsTheClockOnGameTimeAndPutsAScheduledStartOnItsSample()
    {
        string path = TempWav();
        long startClock, at;
        using (var host = new TestHost())
        {
            AudioEngine.Initialize(AudioBackendKind.FrameStepped);
            host.Step();
            AudioEngine.StartRecording(path);
            startClock = AudioEngine.dspFrames;
            double startTime = host.now;
            host.Step(60);
            Assert.Equal(48000, AudioEngine.dspFrames - startClock);
            Assert.Equal(host.now - startTime, AudioEngine.dspTime - startClock / 48000.0, 5);

            var s = AudioRig.Source(AudioRig.Constant(4800, 0.5f));
            at = AudioEngine.dspFrames + 12345;
            s.PlayScheduled(at / (double)AudioEngine.SampleRate);
            host.Step(30);
            AudioEngine.Shutdown();
        }
        var left = AudioRig.Left(ReadBack(path));
        Assert.Equal(90 * 800, left.Length);
        Assert.Equal(at - startClock, AudioRig.FirstNonZero(left));
        Assert.Equal(at - startClock + 4799, AudioRig.LastNonZero(left));
        File.Delete(path);
    }

    [Fact]
    public void ARecordingOfAThreadedOutputHoldsEveryFrameTheClockCounted()
    {
        // The output thread mixes in chunks whenever it gets a core, and a chunk begun before the recording (or the
        // play) reached it goes without it, however late it ends. So clock values seen bound the file, not time:
        // nothing up to a value read before the recording starts is in it, and everything after the first value seen
        // to move past one read after the start and the play is in it, with the tone.
        string path = TempWav();
        long before, from, end;
        using (var host = new TestHost())
        {
            AudioEngine.Initialize(AudioBackendKind.Silent);
            before = AudioEngine.dspFrames;
            AudioEngine.StartRecording(path);
            var s = AudioRig.Source(AudioRig.Constant(48000, 0.25f));
            s.loop = true;
            s.Play();
            host.Step();
            long started = AudioEngine.dspFrames;
            var until = DateTime.UtcNow.AddSeconds(10);
            from = started;
            while (from == started && DateTime.UtcNow < until) from = StepAfter(host);
            end = from;
            while (end - from < 12000 && DateTime.UtcNow < until) end = StepAfter(host);
            AudioEngine.Shutdown();
            end = AudioEngine.dspFrames;
        }
        var left = AudioRig.Left(ReadBack(path));
        Assert.True(end - from >= 12000, $"the silent clock moved only {end - from} frames after the recording began");
        Assert.InRange(left.Length, end - from, end - before);
        int tone = (int)(end - from);
        Assert.All(left[^tone..], x => Assert.Equal(0.25f, x));
        File.Delete(path);
    }

    static long StepAfter(TestHost host)
    {
        Thread.Sleep(20);
        host.Step();
        return AudioEngine.dspFrames;
    }

    [Fact]
    public void AFileThatCannotBeCreatedFailsAtTheStartAndNothingIsRecorded()
    {
        using var rig = new AudioRig();
        Assert.ThrowsAny<IOException>(() => AudioEngine.StartRecording(Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid().ToString("N"), "x.wav")));
        Assert.Null(AudioEngine.recordingPath);
        AudioEngine.Render(100);
    }
}
