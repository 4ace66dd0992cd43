/*
 * Runs the audio engine without an output device for tests. The constructor starts the offline
 * mixer beside a test host, and Dispose ends both, so tests hold a rig in a using. The static
 * helpers build clips with known samples, attach them to sources and take the left channel out of
 * the interleaved output, so that a test can compare exact frames.
 */
using Engine.Audio;
using Engine.Testing;

namespace Engine.Tests.Audio;

/// <summary>A test host with the offline mixer: sound is rendered only when the test asks for it.</summary>
public sealed class AudioRig : IDisposable
{
    public readonly TestHost host = new();

    public AudioRig() => AudioEngine.Initialize(AudioBackendKind.Offline);

    public static AudioClip Constant(int frames, float value, int channels = 1)
    {
        var d = new float[frames * channels];
        Array.Fill(d, value);
        return AudioClip.Create("constant", d, channels, AudioEngine.SampleRate);
    }

    /// <summary>Every frame tells where in the clip it came from; half scale, so the limiter never acts.</summary>
    public static AudioClip Ramp(int frames)
    {
        var d = new float[frames];
        for (int i = 0; i < frames; i++) d[i] = RampAt(i, frames);
        return AudioClip.Create("ramp", d, 1, AudioEngine.SampleRate);
    }

    /// <summary>
    /// The + 1 keeps frame 0 above zero, so FirstNonZero finds the real start: 1000 frames run from
    /// 0.0005 to 0.5. A fractional i gives the value expected between two frames.
    /// </summary>
    public static float RampAt(double i, int frames) => (float)((i + 1) / (2.0 * frames));

    public static float[] SineData(double hz, double seconds, float amplitude, int rate)
    {
        var d = new float[(int)(seconds * rate)];
        for (int i = 0; i < d.Length; i++) d[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return d;
    }

    public static AudioSource Source(AudioClip clip, string name = "source")
    {
        var s = new SceneObject(name).AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    public static float[] Left(float[] stereo)
    {
        var l = new float[stereo.Length / 2];
        for (int i = 0; i < l.Length; i++) l[i] = stereo[i * 2];
        return l;
    }

    /// <summary>
    /// Both searches return -1 when no sample differs from zero, which tests read as silence.
    /// </summary>
    public static int FirstNonZero(float[] mono) => Array.FindIndex(mono, x => x != 0f);
    public static int LastNonZero(float[] mono) => Array.FindLastIndex(mono, x => x != 0f);

    public void Dispose()
    {
        host.Dispose();
        AudioEngine.Shutdown();
    }
}
