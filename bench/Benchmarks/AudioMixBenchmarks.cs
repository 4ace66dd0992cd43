/*
 * Times AudioEngine.Render on a one-second stereo buffer while a set of looping sine tones plays.
 * Setup starts the voices once for each parameter value, and the benchmark calls then render on
 * without restarting them, which is why the clips loop. Cleanup disposes the scene host before it
 * shuts the audio engine down.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Audio;
using Engine.Testing;

namespace Benchmarks;

/// <summary>One second of output from the offline mixer: looping voices with pitch resampling and spatial panning.</summary>
[MemoryDiagnoser]
public class AudioMixBenchmarks
{
    TestHost host = null!;
    readonly float[] second = new float[AudioEngine.SampleRate * 2];

    [Params(32, 200)]
    public int voices;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        AudioEngine.Initialize(AudioBackendKind.Offline);
        new SceneObject("listener").AddComponent<AudioListener>();
        // The fixed seed gives the same tones, pitches and positions on each run, so results stay
        // comparable.
        var rnd = new Random(3);
        for (int i = 0; i < voices; i++)
        {
            // Even voices get one second of samples and odd ones two, so their loop ends fall at
            // different places.
            var data = new float[AudioEngine.SampleRate * (i % 2 + 1)];
            double hz = 110 + rnd.Next(1000);
            for (int k = 0; k < data.Length; k++) data[k] = 0.05f * (float)Math.Sin(2 * Math.PI * hz * k / AudioEngine.SampleRate);
            var s = new SceneObject("voice " + i).AddComponent<AudioSource>();
            s.clip = AudioClip.Create("tone", data, 1, AudioEngine.SampleRate);
            s.loop = true;
            s.pitch = 0.6f + (float)rnd.NextDouble();
            s.spatialBlend = 1f;
            s.minDistance = 1f;
            s.maxDistance = 30f;
            s.transform.position = new Vector3(rnd.NextSingle() * 20f - 10f, rnd.NextSingle() * 4f - 2f, 0f);
            s.Play();
        }
        // Renders once untimed, so first-call work stays out of the figure.
        AudioEngine.Render(second);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        AudioEngine.Shutdown();
    }

    /// <summary>48 000 stereo frames: what the device pulls in one second.</summary>
    [Benchmark]
    public float MixOneSecond()
    {
        AudioEngine.Render(second);
        return second[1];
    }
}
