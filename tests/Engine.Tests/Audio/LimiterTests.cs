/*
 * Checks that the limiter holds a loud mix under its ceiling without making it quiet.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class LimiterTests
{
    [Fact]
    public void LoudSoundsTogetherStayBelowMinusOneDbfsAndStayLoud()
    {
        using var rig = new AudioRig();
        foreach (var hz in new[] { 220.0, 330.0, 495.0 })
        {
            var d = AudioRig.SineData(hz, 1.0, 0.9f, AudioEngine.SampleRate);
            AudioRig.Source(AudioClip.Create("sine", d, 1, AudioEngine.SampleRate)).Play();
        }
        var mix = AudioEngine.RenderSeconds(0.5);
        float peak = 0f;
        foreach (var x in mix) peak = MathF.Max(peak, MathF.Abs(x));
        // Three sines of 0.9 could add up to 2.7; the ceiling of -1 dBFS is about 0.891.
        Assert.InRange(peak, 0.8f, MathF.Pow(10f, -1f / 20f));
    }
}
