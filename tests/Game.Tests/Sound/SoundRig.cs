/*
 * Prepares the static audio engine, a test host, a listener and an owner object for one test, and
 * makes clips and definitions for it. A test must dispose it, since the engine otherwise stays
 * initialized.
 */
using Engine;
using Engine.Audio;
using Engine.Testing;

namespace Game.Tests.Sound;

/// <summary>A test host whose sound is mixed by frame time, a listener at the origin, real time held at 0.</summary>
public sealed class SoundRig : IDisposable
{
    public readonly TestHost host = new();
    public readonly AudioListener listener;

    public SoundRig()
    {
        AudioEngine.Initialize(AudioBackendKind.FrameStepped);
        SoundDefinitionPlayer.soundEnabled = true;
        Rng.Seed(7);
        host.SetRealTime(0);
        listener = new SceneObject("Listener").AddComponent<AudioListener>();
        owner = new SceneObject("Owner");
        host.Step();
    }

    public readonly SceneObject owner;

    public static AudioClip Clip(string name, float seconds = 1f)
    {
        // The constant level of 0.25 makes gain easy to read from the output: a sample of 0.125
        // means a volume of 0.5.
        var d = new float[(int)(seconds * AudioEngine.SampleRate)];
        Array.Fill(d, 0.25f);
        return AudioClip.Create(name, d, 1, AudioEngine.SampleRate);
    }

    public static SoundDefinition Definition(params AudioClip[] clips)
    {
        var def = new SoundDefinition { name = "test" };
        def.clips.AddRange(clips);
        return def;
    }

    public void Dispose()
    {
        host.Dispose();
        AudioEngine.Shutdown();
    }
}
