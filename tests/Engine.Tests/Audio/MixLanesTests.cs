using System.Numerics;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class MixLanesTests
{
    // slow, near one, fast enough to leave the 16-sample window, backwards; mono and stereo; loops and one-shots
    static readonly float[] Pitches = { 0.25f, 0.5f, 0.999f, 1f, 1.001f, 1.37f, 1.6f, 1.75f, 2f, 3.3f, -0.7f, -1f, -1.9f };

    [Fact]
    public void EightFramesAtATimeGiveTheSameSamplesAsOne()
    {
        if (MixLanes.ChooseWidth(null) == 1) return;
        int was = MixLanes.width;
        bool wasAvx512 = MixLanes.avx512;
        try
        {
            MixLanes.width = 1;
            var one = Mix();
            Assert.Contains(one, x => x != 0f);
            MixLanes.width = 8;
            foreach (bool avx512 in new[] { false, true })
            {
                MixLanes.avx512 = avx512;
                var eight = Mix();
                Assert.Equal(one.Length, eight.Length);
                for (int k = 0; k < one.Length; k++)
                    if (BitConverter.SingleToInt32Bits(one[k]) != BitConverter.SingleToInt32Bits(eight[k]))
                        Assert.Fail($"sample {k} (frame {k / 2}, AVX-512 {avx512}): {one[k]:R} with one frame at a time, {eight[k]:R} with eight");
            }
        }
        finally
        {
            MixLanes.width = was;
            MixLanes.avx512 = wasAvx512;
        }
    }

    /// <summary>
    /// Noise clips at every pitch, panned and faded while they play, so every chunk ramps its gains; the short clips
    /// end and wrap inside chunks. Loud at first, so the limiter holds the level down, then quiet long enough for its
    /// gain to settle; later a clip with a NaN and an infinity in it.
    /// </summary>
    static float[] Mix()
    {
        using var rig = new AudioRig();
        new SceneObject("listener").AddComponent<AudioListener>();
        var rnd = new Random(11);
        var sources = new List<AudioSource>();
        for (int n = 0; n < Pitches.Length * 2; n++)
        {
            int channels = n % 2 + 1;
            int frames = n % 3 == 0 ? 37 + n : 3000 + 977 * n;
            var d = new float[frames * channels];
            for (int k = 0; k < d.Length; k++) d[k] = rnd.NextSingle() * 0.6f - 0.3f;
            var s = AudioRig.Source(AudioClip.Create("noise", d, channels, AudioEngine.SampleRate), "voice " + n);
            s.pitch = Pitches[n / 2] * (1f + 0.01f * rnd.NextSingle());
            s.loop = n % 4 != 3;
            s.spatialBlend = 1f;
            s.transform.position = new Vector3(rnd.NextSingle() * 8f - 4f, 0f, 0f);
            s.Play();
            sources.Add(s);
        }
        // a clip keeps the caller's array, which can still change after it was checked
        var bad = new float[40];
        var broken = AudioRig.Source(AudioClip.Create("broken", bad, 1, AudioEngine.SampleRate));
        bad[1] = float.NaN;
        bad[20] = float.PositiveInfinity;
        var all = new List<float>();
        for (int block = 0; block < 50; block++)
        {
            if (block == 45) broken.Play();
            foreach (var s in sources)
            {
                s.volume = rnd.NextSingle() * (block < 5 ? 1f : 0.1f);
                s.transform.position = new Vector3(rnd.NextSingle() * 8f - 4f, 0f, 0f);
            }
            rig.host.Step();
            all.AddRange(AudioEngine.Render(700 + 13 * block));
        }
        Assert.True(AudioEngine.nonFiniteSamples > 0);
        return all.ToArray();
    }
}
