/*
 * Synthesises short mono effects as float arrays of samples. Make passes each generator to the
 * writer: the families go in as callbacks that receive a variation index and a random generator,
 * while the tear goes in as one finished buffer. A generator allocates its buffer, mixes noise
 * bursts, struck modes and filtered noise into it, and returns it. Variation comes from the order
 * of the random draws, so adding, removing or moving a draw changes what follows it in that sound.
 */
namespace ContentGen.Audio;

/// <summary>The pull switch, cord handles and slider ticks, and the switch cord breaking.</summary>
public static class SwitchSounds
{
    public static void Make(SoundWriter w)
    {
        w.section = "switch, handles and sliders";
        w.MonoFamily("switch_click", 5, 10, "`Schalter` click: a light mechanical snap with a second latch tick", Click);
        w.MonoFamily("switch_release", 5, 11, "`Schalter` release: the softer, lower return of the switch", Release);
        w.MonoFamily("handle_enter", 3, 12, "`CordHandle` enter: a short wooden knock", Knock);
        // ChargeTick needs a direction besides the index and generator, so a lambda fixes it here;
        // the other generators are passed directly.
        w.MonoFamily("charge_up", 4, 13, "`MusicCord` charge sound (slider moving up): a short filtered tick rising in pitch", (i, rng) => ChargeTick(i, rng, true));
        w.MonoFamily("charge_down", 4, 14, "`MusicCord` charge release (slider moving down): a short filtered tick falling in pitch", (i, rng) => ChargeTick(i, rng, false));
        w.MonoFamily("switch_break", 3, 15, "`SceneSwitch` break sound: the switch mount creaks and cracks", Break);
        w.Mono("switch_tear", Tear(new Rng(16)), "`SceneSwitch` break-fall sound: the cord tears off its mount and clatters away");
    }

    static float[] Click(int i, Rng rng)
    {
        var x = new float[Dsp.Samples(0.12)];
        // One factor scales all the frequencies below, so a variation shifts the whole click by up
        // to 8 percent and keeps the ratios between its parts.
        float v = rng.Range(0.92f, 1.08f);
        Dsp.AddNoiseBurst(x, ref rng, 0f, 0.004f, 0.0008f, 4500f * v, 1.2f, 1.0f);
        Dsp.AddMode(x, 0f, 2300f * v, 0.010f, 0.6f);
        Dsp.AddMode(x, 0f, 3900f * v, 0.006f, 0.4f);
        Dsp.AddMode(x, 0f, 6100f * v, 0.003f, 0.25f);
        Dsp.AddMode(x, 0f, 190f * v, 0.018f, 0.25f);
        // The latch catches a few milliseconds after the snap.
        float latch = rng.Range(0.006f, 0.010f);
        Dsp.AddNoiseBurst(x, ref rng, latch, 0.003f, 0.0006f, 5200f * v, 1.5f, 0.55f);
        Dsp.AddMode(x, latch, 2800f * v, 0.006f, 0.3f);
        return x;
    }

    static float[] Release(int i, Rng rng)
    {
        var x = new float[Dsp.Samples(0.11)];
        float v = rng.Range(0.92f, 1.08f);
        // The parts are mixed in a buffer of their own, so that the low-pass and the attack ramp
        // act on the whole sum.
        var soft = new float[x.Length];
        Dsp.AddNoiseBurst(soft, ref rng, 0f, 0.006f, 0.0015f, 1800f * v, 0.9f, 1.0f);
        Dsp.AddMode(soft, 0f, 1250f * v, 0.014f, 0.5f);
        Dsp.AddMode(soft, 0f, 2100f * v, 0.008f, 0.25f);
        Dsp.AddMode(soft, 0f, 150f * v, 0.02f, 0.2f);
        var lp = Biquad.LowPass(3500f);
        lp.Run(soft);
        // A slower attack than the click makes it read as the gentler half.
        int attack = Dsp.Samples(0.0015);
        // At 48 kHz the ramp lasts about 72 samples: sample 0 is silent, sample 36 is at half
        // level, and from 72 on the gain stays at 1. The cast matters, because an integer division
        // would give 0 right up to the end of the ramp.
        for (int k = 0; k < x.Length; k++) x[k] = soft[k] * MathF.Min(1f, (float)k / attack);
        return x;
    }

    static float[] Knock(int i, Rng rng)
    {
        var x = new float[Dsp.Samples(0.22)];
        float f0 = rng.Range(430f, 540f);
        (float ratio, float tau, float amp)[] modes = { (1f, 0.045f, 1f), (2.32f, 0.028f, 0.55f), (4.25f, 0.016f, 0.3f), (6.63f, 0.009f, 0.2f) };
        // Each mode is detuned on its own by up to 2 percent, so the ratios differ a little
        // between knocks. With f0 at 500 the second mode lies near 1160 Hz, between about 1137 and
        // 1183.
        foreach (var (ratio, tau, amp) in modes) Dsp.AddMode(x, 0f, f0 * ratio * rng.Range(0.98f, 1.02f), tau, amp, rng.Range(0f, 1f));
        var tick = new float[x.Length];
        Dsp.AddNoiseBurst(tick, ref rng, 0f, 0.004f, 0.001f, 2500f, 0.8f, 0.8f);
        for (int k = 0; k < x.Length; k++) x[k] += tick[k];
        return x;
    }

    static float[] ChargeTick(int i, Rng rng, bool up)
    {
        var x = new float[Dsp.Samples(0.05)];
        // Each variation starts 12 percent higher, nearly two semitones. Before the small detune,
        // variation 0 glides from 900 to 1440 Hz going up, and from 1100 to 660 Hz going down.
        float f0 = (up ? 900f : 1100f) * MathF.Pow(1.12f, i) * rng.Range(0.98f, 1.02f);
        float ratio = up ? 1.6f : 0.6f;
        // Two band-passes in a row: a tick with a clear pitch rather than a hiss.
        var bp1 = Biquad.BandPass(f0, 8f);
        // A filter keeps a history of past samples, so the second stage needs its own instance.
        var bp2 = Biquad.BandPass(f0, 8f);
        for (int k = 0; k < x.Length; k++)
        {
            float t = Dsp.Time(k), a = t / 0.05f;
            float f = f0 * MathF.Pow(ratio, a);
            // The filters follow the glide in steps of 16 samples, a third of a millisecond at 48
            // kHz, instead of being retuned for each sample.
            if ((k & 15) == 0) { bp1.RetuneBandPass(f, 8f); bp2.RetuneBandPass(f, 8f); }
            float env = MathF.Min(1f, t / 0.0015f) * MathF.Exp(-t / 0.009f);
            // The phase is the integral of the gliding frequency over time; multiplying f by t
            // instead would overshoot the glide. From 900 to 1440 Hz it adds up to about 57 cycles
            // in 0.05 s, between the 45 and 72 of the two fixed pitches. The division needs a
            // ratio other than 1.
            float tone = MathF.Sin(MathF.Tau * f0 * (MathF.Pow(ratio, a) - 1f) / MathF.Log(ratio) * 0.05f);
            x[k] = env * (bp2.Process(bp1.Process(rng.Noise())) * 12f + 0.4f * tone);
        }
        return x;
    }

    static float[] Break(int i, Rng rng)
    {
        var x = new float[Dsp.Samples(0.7)];
        // Stick-slip creak: a train of tiny impulses with a wandering period through a wooden resonance.
        var body = Biquad.BandPass(rng.Range(650f, 900f), 4f);
        var body2 = Biquad.BandPass(rng.Range(1500f, 1900f), 5f);
        float next = 0f, period = rng.Range(0.007f, 0.01f);
        float creakEnd = rng.Range(0.32f, 0.42f);
        for (int k = 0; k < x.Length; k++)
        {
            float t = Dsp.Time(k), impulse = 0f;
            // The first slip falls on sample 0. Each slip then scales the period by 0.97 to 1.05,
            // which averages one percent longer, so the creak tends to slow down until creakEnd
            // stops it.
            if (t >= next && t < creakEnd)
            {
                impulse = rng.Range(0.6f, 1f);
                period *= rng.Range(0.97f, 1.05f);
                next = t + period;
            }
            // The gain fades in over 50 ms, and after the last slip it decays quickly while the
            // two resonances ring out.
            float env = MathF.Min(1f, t / 0.05f) * (t < creakEnd ? 1f : MathF.Exp(-(t - creakEnd) / 0.02f));
            x[k] += env * (body.Process(impulse) * 3f + body2.Process(impulse) * 1.5f);
        }
        // The low-pass runs before the crack is mixed in, so it dulls only the creak and leaves
        // the crack and splinters bright.
        var soften = Biquad.LowPass(5000f);
        soften.Run(x);
        // The crack, and a few splinters after it.
        Dsp.AddNoiseBurst(x, ref rng, creakEnd, 0.08f, 0.012f, 2800f, 0.7f, 2.2f);
        Dsp.AddMode(x, creakEnd, rng.Range(300f, 380f), 0.03f, 0.8f);
        // The latest splinter starts at 0.42 + 0.2 = 0.62 s, which is still inside the 0.7 s
        // buffer.
        for (int s = 0; s < 4; s++)
            Dsp.AddNoiseBurst(x, ref rng, creakEnd + rng.Range(0.03f, 0.2f), 0.02f, 0.003f, rng.Range(3000f, 6000f), 1.5f, rng.Range(0.3f, 0.7f));
        return x;
    }

    static float[] Tear(Rng rng)
    {
        var x = new float[Dsp.Samples(1.6)];
        Dsp.AddNoiseBurst(x, ref rng, 0f, 0.12f, 0.02f, 2400f, 0.6f, 2.5f);
        Dsp.AddMode(x, 0f, 260f, 0.05f, 1.2f);
        // The cord rips free: noise whose band sweeps down.
        var bp = Biquad.BandPass(4000f, 2f);
        int start = Dsp.Samples(0.03), end = Dsp.Samples(0.35);
        for (int k = start; k < end; k++)
        {
            // Runs from 0 to just under 1 over the rip. The band centre falls from 4000 towards
            // 1000 Hz, and the half sine below brings the level to zero at both ends, so the noise
            // joins without a click.
            float a = (k - start) / (float)(end - start);
            if ((k & 15) == 0) bp.RetuneBandPass(4000f * MathF.Pow(0.25f, a), 2f);
            x[k] += 0.9f * MathF.Sin(MathF.PI * a) * bp.Process(rng.Noise()) * (0.6f + 0.4f * rng.Value());
        }
        // The handle bounces away, each knock lower and closer to the last.
        float t = 0.55f, gap = 0.3f, amp = 1f;
        // The knocks start at 0.55, 0.85, 1.03, 1.14 and 1.20 s, with levels from 1 down to about
        // 0.15. More knocks or wider gaps must still fit in the 1.6 s buffer.
        for (int b = 0; b < 5; b++)
        {
            Dsp.AddMode(x, t, 470f * rng.Range(0.95f, 1.05f), 0.04f, amp * 0.9f);
            Dsp.AddMode(x, t, 1090f * rng.Range(0.95f, 1.05f), 0.02f, amp * 0.4f);
            Dsp.AddNoiseBurst(x, ref rng, t, 0.005f, 0.001f, 2500f, 0.8f, amp * 0.6f);
            t += gap;
            gap *= 0.6f;
            amp *= 0.62f;
        }
        return x;
    }
}
