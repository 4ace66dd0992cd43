/*
 * Synthesizes one rolling loop and three families of knocks and hands them to the `SoundWriter`,
 * which normalizes and saves them. The knocks share one routine that sums decaying sine modes, a
 * low thump and a click of noise; the tables of modes decide whether it sounds like wood or
 * ceramic. The loop is filtered noise, rendered longer than needed and cross-faded to join.
 */
namespace ContentGen.Audio;

/// <summary>Rolling and bouncing: balls and rolling objects on the table, in the cup and on each other.</summary>
public static class BallSounds
{
    public static void Make(SoundWriter w)
    {
        w.section = "rolling and bounces";
        w.MonoLoop("rolling_loop", Rolling(new Rng(70)), "rolling on the table: a soft rumbling noise loop, 3.0 s; volume and pitch follow the speed");
        w.MonoFamily("bounce_table", 5, 71, "a ball or object knocking on the wooden table", (i, rng) => Knock(rng, 160f, 0.05f, Wood, 0.7f));
        w.MonoFamily("bounce_cup", 5, 72, "a ball landing in or hitting the ceramic cup: a ringing clink", (i, rng) => Knock(rng, 1320f, 0.12f, Ceramic, 0.2f));
        w.MonoFamily("bounce_ball", 5, 73, "two balls knocking together", (i, rng) => Knock(rng, 820f, 0.025f, Wood, 0.4f));
    }

    static readonly (float ratio, float decay, float amp)[] Wood = { (1f, 1f, 1f), (2.57f, 0.55f, 0.5f), (4.1f, 0.35f, 0.3f), (6.2f, 0.2f, 0.15f) };
    static readonly (float ratio, float decay, float amp)[] Ceramic = { (1f, 1f, 0.7f), (2.32f, 0.8f, 0.6f), (3.86f, 0.6f, 0.5f), (5.41f, 0.4f, 0.35f), (7.1f, 0.3f, 0.2f) };

    static float[] Knock(Rng rng, float f0, float tau, (float ratio, float decay, float amp)[] modes, float thump)
    {
        // Eight time constants let the slowest mode die away: 0.12 gives 0.96 s, while 0.025 would
        // give exactly the 0.2 s minimum.
        var y = new float[Dsp.Samples(Math.Max(0.2, tau * 8))];
        // One factor shifts modes, thump and click together, so a variation changes pitch as a
        // whole; the 2% spread per mode below only alters its colour.
        float v = rng.Range(0.9f, 1.12f);
        foreach (var (ratio, decay, amp) in modes)
            Dsp.AddMode(y, 0f, f0 * v * ratio * rng.Range(0.98f, 1.02f), tau * decay, amp * rng.Range(0.8f, 1.1f), rng.Range(0f, MathF.Tau));
        Dsp.AddMode(y, 0f, 90f * v, 0.03f, thump);
        Dsp.AddNoiseBurst(y, ref rng, 0f, 0.004f, 0.0008f, f0 * 3f * v, 0.8f, 0.5f);
        return y;
    }

    static float[] Rolling(Rng rng)
    {
        int n = Dsp.Samples(3.0), fade = Dsp.Samples(0.3);
        var take = new float[n + fade];
        var lp = Biquad.LowPass(600f);
        var bump = Biquad.BandPass(180f, 1.5f);
        for (int i = 0; i < take.Length; i++)
        {
            float t = Dsp.Time(i);
            // Grit: sparse small bumps over a smooth rumble.
            float grit = rng.Value() < 0.004f ? rng.Noise() * 6f : 0f;
            // The 3 Hz swell makes nine whole cycles in the 3.0 s loop, so it is in phase where
            // tail and head are cross-faded.
            take[i] = lp.Process(rng.Noise()) * (0.8f + 0.2f * MathF.Sin(MathF.Tau * 3f * t)) + bump.Process(grit);
        }
        return Dsp.Seamless(take, n, fade);
    }
}
