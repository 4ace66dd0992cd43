/*
 * Measures whole host frames in which sounds follow moving objects. Setup starts one shared
 * looping definition once per owner, and the benchmark then nudges the owners and changes the
 * volumes before it steps the host. The owners and instances lists are filled together, so index i
 * means the same pair in both.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Audio;
using Engine.Testing;

namespace Benchmarks;

/// <summary>Frames with many following sounds: late ticks place them, the audio system pushes their gains and mixes the frame.</summary>
[MemoryDiagnoser]
public class AudioSoundLayerBenchmarks
{
    TestHost host = null!;
    readonly List<SceneObject> owners = new();
    readonly List<SoundInstance> instances = new();
    int frame;

    [Params(100)]
    public int sounds;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        AudioEngine.Initialize(AudioBackendKind.FrameStepped);
        // The switch is static, so it is set here, before the first PlayFollowing, rather than
        // assumed.
        SoundDefinitionPlayer.soundEnabled = true;
        new SceneObject("listener").AddComponent<AudioListener>();
        var data = new float[AudioEngine.SampleRate];
        for (int k = 0; k < data.Length; k++) data[k] = 0.05f * MathF.Sin(k * 0.03f);
        var def = new SoundDefinition { name = "hum", loop = true, minControlledPitch = 0.5f, maxControlledPitch = 1.5f };
        def.clips.Add(AudioClip.Create("hum", data, 1, AudioEngine.SampleRate));
        for (int i = 0; i < sounds; i++)
        {
            var owner = new SceneObject("owner " + i);
            owner.transform.position = new Vector3(i * 0.02f - 1f, 0f, 0f);
            owners.Add(owner);
            // The float cast keeps the third argument a fraction, 0 to 0.99 for 100 sounds;
            // integer division would give 0 for each.
            instances.Add(def.PlayFollowing(owner, 1f, i / (float)sounds)!);
        }
        host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        AudioEngine.Shutdown();
    }

    /// <summary>One 60 Hz frame in which every owner moves and every sound is steered.</summary>
    [Benchmark]
    public void FrameWithMovingSounds()
    {
        frame++;
        // Alternating the sign keeps the owners swaying in place: frame 1 moves them by -0.01 with
        // volume 0.4, frame 2 by 0.01 with 0.6.
        float dx = (frame & 1) == 0 ? 0.01f : -0.01f;
        for (int i = 0; i < owners.Count; i++)
        {
            owners[i].transform.position += new Vector3(dx, 0f, 0f);
            instances[i].normalizedVolume = 0.5f + dx * 10f;
        }
        host.Step();
    }
}
