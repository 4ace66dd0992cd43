/*
 * Drives the static `AudioEngine` through real SDL drivers picked by hints: one that doesn't
 * exist, to make opening fail, and the disk driver, which writes the mix to a file. Engine and
 * hints are shared by the whole process, so each test sets its hints before `Initialize`, and in
 * `finally` shuts the engine down and then resets them. Playback runs in real time, so the tests
 * poll with `WaitUntil`, mostly through `Clock`, which steps the host as it reads the time.
 */
using Engine.Audio;
using Engine.Testing;
using SDL;

namespace Engine.Tests.Audio;

public class AudioBackendTests
{
    /// <summary>
    /// Tries the condition about every 5 ms and once more after the deadline, so a thread that was
    /// held up gets a last look. The condition runs many times, and its side effects, such as
    /// stepping the host, are part of the wait.
    /// </summary>
    static bool WaitUntil(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }

    static double Clock(TestHost host)
    {
        host.Step();
        return AudioEngine.dspTime;
    }

    [Fact]
    public void WithoutADeviceTheGameGoesOnSilentAfterOneWarningAndTheClockRuns()
    {
        using var host = new TestHost();
        SDL3.SDL_SetHint("SDL_AUDIO_DRIVER", "no-such-driver");
        try
        {
            AudioEngine.Initialize();
            // The second call must be harmless: the log may still hold just one warning.
            AudioEngine.Initialize();
            Assert.Equal(AudioBackendKind.Silent, AudioEngine.backend);
            Assert.Single(host.log, m => m.StartsWith("audio: ") && m.Contains("without sound"));

            var s = new SceneObject("s").AddComponent<AudioSource>();
            s.clip = AudioRig.Constant(4800, 0.5f);
            s.Play();
            double start = Clock(host);
            Assert.True(WaitUntil(() => Clock(host) > start + 0.2, 5), "the silent clock did not move on");
            // A source that isn't looped has to reach its end on the silent clock too, or code
            // waiting for a sound to finish would hang.
            Assert.True(WaitUntil(() => { host.Step(); return !s.isPlaying; }, 5), "a one-shot never finished without a device");
        }
        finally
        {
            AudioEngine.Shutdown();
            SDL3.SDL_ResetHint("SDL_AUDIO_DRIVER");
        }
    }

    [Fact]
    public void ALostDeviceIsOpenedAgainWithWaitsThatGrow()
    {
        using var host = new TestHost();
        string file = Path.Combine(Path.GetTempPath(), "tinkertable-disk-reopen.raw");
        // A file left by an earlier run would satisfy the length check further down.
        File.Delete(file);
        SDL3.SDL_SetHint("SDL_AUDIO_DRIVER", "disk");
        SDL3.SDL_SetHint("SDL_AUDIO_DISK_OUTPUT_FILE", file);
        try
        {
            AudioEngine.Initialize(AudioBackendKind.Device);
            var tone = new SceneObject("tone").AddComponent<AudioSource>();
            tone.clip = AudioRig.Constant(4800, 0.5f);
            tone.loop = true;
            tone.Play();
            Assert.True(WaitUntil(() => Clock(host) > 0, 5), "the disk device never pulled");

            // The hint has to change before the loss is reported, so that the attempt to reopen
            // fails.
            SDL3.SDL_SetHint("SDL_AUDIO_DRIVER", "no-such-driver");
            AudioEngine.DeviceLost();
            Assert.Equal(AudioBackendKind.Silent, AudioEngine.backend);
            Assert.True(WaitUntil(() => { host.Step(); return host.log.Exists(m => m.Contains("can't open the device again")); }, 5),
                "no try to open the device again");
            double at = Clock(host);
            Assert.True(WaitUntil(() => Clock(host) > at + 0.05, 5), "the clock stopped while the device was away");

            // With the old output gone, a file with content later on can only come from the
            // reopened device.
            File.Delete(file);
            SDL3.SDL_SetHint("SDL_AUDIO_DRIVER", "disk");
            Assert.True(WaitUntil(() => { host.Step(); return AudioEngine.backend == AudioBackendKind.Device; }, 5),
                "the device did not come back");
            // the first failed try doubled the wait: no try every frame in between
            Assert.Single(host.log, m => m.Contains("can't open the device again"));
            Assert.Single(host.log, m => m.Contains("the device is back"));
            // The looped source has to live through both switches, device to silent and back.
            Assert.True(tone.isPlaying);
            Assert.True(WaitUntil(() => File.Exists(file) && new FileInfo(file).Length > 0, 5), "the reopened device writes nothing");

            // lost again soon after it came back: the waits go on growing instead of starting over
            AudioEngine.DeviceLost();
            // The first loss announces 0.5 s. The failed try doubles that to 1, and the second
            // loss doubles it again to 2. The number is cut out between "again in " and the next
            // space, and read with the invariant culture so that the decimal point holds on any
            // machine.
            Assert.Equal(new[] { 0.5, 2 }, host.log.Where(m => m.Contains("trying the device again in"))
                .Select(m => double.Parse(m.Split("again in ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)));
        }
        finally
        {
            AudioEngine.Shutdown();
            SDL3.SDL_ResetHint("SDL_AUDIO_DRIVER");
            SDL3.SDL_ResetHint("SDL_AUDIO_DISK_OUTPUT_FILE");
        }
    }

    [Fact]
    public void TheDiskDriverWritesTheMixedToneAndALostDeviceGoesOnSilent()
    {
        using var host = new TestHost();
        string file = Path.Combine(Path.GetTempPath(), "tinkertable-disk-tone.raw");
        File.Delete(file);
        SDL3.SDL_SetHint("SDL_AUDIO_DRIVER", "disk");
        SDL3.SDL_SetHint("SDL_AUDIO_DISK_OUTPUT_FILE", file);
        try
        {
            AudioEngine.Initialize(AudioBackendKind.Device);
            Assert.Equal(AudioBackendKind.Device, AudioEngine.backend);
            var tone = new SceneObject("tone").AddComponent<AudioSource>();
            tone.clip = AudioClip.Create("a440", AudioRig.SineData(440, 1.0, 0.5f, AudioEngine.SampleRate), 1, AudioEngine.SampleRate);
            tone.loop = true;
            tone.Play();
            // A frame is two 4-byte floats, 8 bytes. At 48000 frames a second, three quarters of a
            // second is 288000 bytes, or the 36000 frames checked below.
            const long wanted = AudioEngine.SampleRate * 8 * 3 / 4;
            Assert.True(WaitUntil(() => Clock(host) > 0 && File.Exists(file) && new FileInfo(file).Length >= wanted, 10),
                "the disk device did not write three quarters of a second");

            AudioEngine.DeviceLost();
            Assert.Equal(AudioBackendKind.Silent, AudioEngine.backend);
            double at = Clock(host);
            Assert.True(WaitUntil(() => Clock(host) > at + 0.1, 5), "the clock stopped with the device");
            Assert.True(tone.isPlaying);
        }
        finally
        {
            AudioEngine.Shutdown();
            SDL3.SDL_ResetHint("SDL_AUDIO_DRIVER");
            SDL3.SDL_ResetHint("SDL_AUDIO_DISK_OUTPUT_FILE");
        }

        // Read only after the shutdown in `finally`, when the device no longer writes to the file.
        var bytes = File.ReadAllBytes(file);
        var samples = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
        int frames = samples.Length / 2;
        Assert.True(frames >= 36000, $"only {frames} frames written");
        // skip the device's start-up, then measure a quarter second of the left channel
        double sum = 0;
        // 12000 frames from 18000 on are a quarter second at 48 kHz and end well inside the 36000
        // that must exist. A 440 Hz tone rises through zero 110 times in that span.
        int crossings = 0, from = 18000, to = 30000;
        for (int i = from; i < to; i++)
        {
            sum += samples[i * 2] * samples[i * 2];
            if (samples[(i - 1) * 2] < 0f && samples[i * 2] >= 0f) crossings++;
        }
        double rms = Math.Sqrt(sum / (to - from));
        // A sine's RMS is its peak divided by the square root of two, here about 0.354.
        Assert.Equal(0.5 / Math.Sqrt(2), rms, 0.02);
        Assert.InRange(crossings, 108, 112);
    }
}
