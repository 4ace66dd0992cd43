/*
 * Checks which sounds the audio engine mixes when more are playing than it has real voices. Each
 * test opens an AudioRig, starts sources and renders samples straight from the static AudioEngine,
 * then looks at the output or at the sources. The voice limit is static too, so a test that
 * changes it puts the old value back in a finally block.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class VoiceLimitTests
{
    [Fact]
    public void BeyondTheVoiceLimitThePriorityAndThenTheLoudestAreHeard()
    {
        using var rig = new AudioRig();
        int before = AudioEngine.maxRealVoices;
        AudioEngine.maxRealVoices = 2;
        try
        {
            void Add(float volume, int priority)
            {
                var s = AudioRig.Source(AudioRig.Constant(48000, 0.5f));
                s.volume = volume;
                s.priority = priority;
                s.Play();
            }
            // Priority 0 ranks ahead of 128, so the faintest source takes one of the two voices.
            // The loudest of the 128s takes the other, and the sample is 0.5 × 0.82 = 0.41.
            Add(0.02f, 0);
            Add(0.4f, 128);
            Add(0.8f, 128);
            Add(0.6f, 128);
            Assert.Equal(0.5f * (0.02f + 0.8f), AudioEngine.Render(10)[0], 1e-5f);
        }
        finally { AudioEngine.maxRealVoices = before; }
    }

    [Fact]
    public void TwoHundredSoundsInOneFrameStayBelowFullScale()
    {
        using var rig = new AudioRig();
        var sources = new List<AudioSource>();
        var rnd = new Random(5);
        for (int i = 0; i < 200; i++)
        {
            var d = AudioRig.SineData(100 + rnd.Next(2000), 0.5, 1f, AudioEngine.SampleRate);
            var s = AudioRig.Source(AudioClip.Create("tone", d, 1, AudioEngine.SampleRate));
            s.pitch = 0.5f + (float)rnd.NextDouble();
            s.Play();
            sources.Add(s);
        }
        var out_ = AudioEngine.RenderSeconds(0.2);
        float peak = 0f;
        foreach (var x in out_)
        {
            Assert.True(float.IsFinite(x));
            peak = MathF.Max(peak, MathF.Abs(x));
        }
        // The lower bound matters too: a mix that fell nearly silent would also stay under 1.
        Assert.InRange(peak, 0.5f, 1f);
        Assert.All(sources, s => Assert.True(s.isPlaying));
    }

    [Fact]
    public void VoicesBeyondTheLimitKeepTheirPlace()
    {
        using var rig = new AudioRig();
        int before = AudioEngine.maxRealVoices;
        AudioEngine.maxRealVoices = 1;
        try
        {
            var loud = AudioRig.Source(AudioRig.Constant(48000, 0.5f));
            var quiet = AudioRig.Source(AudioRig.Constant(1000, 0.1f));
            loud.Play();
            quiet.Play();
            AudioEngine.Render(600);
            // The louder source holds the only voice, yet this one has moved on 600 samples.
            // Another 600 pass the end of its 1000, so it must stop.
            Assert.Equal(600, quiet.timeSamples);
            AudioEngine.Render(600);
            Assert.False(quiet.isPlaying);
        }
        finally { AudioEngine.maxRealVoices = before; }
    }
}
