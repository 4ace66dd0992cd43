/*
 * Builds the looping stereo room tone and the chime that starts a round. The tone is filtered
 * noise plus a hum, made longer than the loop so that its ends can be blended; the chime is three
 * calls to Bell, which adds into the caller's buffer and so lets notes overlap.
 */
namespace ContentGen.Audio;

/// <summary>Sounds of the shared room.</summary>
public static class TableSounds
{
    public static void Make(SoundWriter w)
    {
        w.section = "room";
        var (l, r) = RoomTone(8.0, 1);
        w.StereoLoop("room_tone_loop", l, r, "atmosphere: a quiet room at night, low rumble and faint air, loops seamlessly");
        w.Mono("round_start", RoundStart(), "`StartRoundSound` of a vignette: a soft rising three-note chime");
    }

    static (float[], float[]) RoomTone(double seconds, ulong seed)
    {
        // Half a second more than the loop is generated, as material for Dsp.Seamless to blend at
        // the join.
        int n = Dsp.Samples(seconds), fade = Dsp.Samples(0.5), take = n + fade;
        var rng = new Rng(seed);
        var l = new float[take];
        var r = new float[take];
        var lowL = Biquad.LowPass(320f); var lowR = Biquad.LowPass(320f);
        var airL = Biquad.BandPass(2500f, 0.5f); var airR = Biquad.BandPass(2500f, 0.5f);
        float brownL = 0, brownR = 0;
        for (int i = 0; i < take; i++)
        {
            float shared = rng.Noise();
            // A leaky sum turns white noise into a low rumble. The shared part ties the two
            // channels together, and the separate draws give the room its width.
            brownL = brownL * 0.995f + (0.6f * shared + 0.4f * rng.Noise()) * 0.05f;
            brownR = brownR * 0.995f + (0.6f * shared + 0.4f * rng.Noise()) * 0.05f;
            float t = Dsp.Time(i);
            // The hum has a whole number of cycles in the loop, so it joins without a cross-fade artefact.
            double cycles = 50.0 * i / Dsp.Rate;
            // The two terms are 100 Hz and 50 Hz, so an 8 s loop holds 800 and 400 cycles. Another
            // length must keep 50 times the seconds whole.
            float hum = 0.012f * (float)Math.Sin(4 * Math.PI * cycles) + 0.006f * (float)Math.Sin(2 * Math.PI * cycles);
            // The swell makes one full cycle per loop, so its level matches at the join.
            float swell = 1f + 0.15f * MathF.Sin(MathF.Tau * t / (float)seconds);
            l[i] = swell * lowL.Process(brownL) + 0.02f * airL.Process(rng.Noise()) + hum;
            r[i] = swell * lowR.Process(brownR) + 0.02f * airR.Process(rng.Noise()) + hum;
        }
        return (Dsp.Seamless(l, n, fade), Dsp.Seamless(r, n, fade));
    }

    static float[] RoundStart()
    {
        var x = new float[Dsp.Samples(2.2)];
        // A4, E5 and A5 as MIDI numbers, started 0.14 s apart at levels 1, 0.85 and 0.7.
        float[] notes = { 69f, 76f, 81f };
        for (int k = 0; k < notes.Length; k++)
            Bell(x, 0.14f * k, Dsp.MidiToHz(notes[k]), 0.9f, 1f - 0.15f * k);
        return x;
    }

    /// <summary>A soft bell: near-harmonic partials with a gentle attack.</summary>
    public static void Bell(float[] x, float t0, float f, float tau, float amp)
    {
        (float ratio, float a, float d)[] partials = { (1f, 1f, 1f), (2.01f, 0.35f, 0.6f), (3.02f, 0.12f, 0.4f), (4.17f, 0.08f, 0.25f) };
        int start = Dsp.Samples(t0), attack = Dsp.Samples(0.006);
        for (int i = start; i < x.Length; i++)
        {
            float t = (i - start) / (float)Dsp.Rate;
            float env = MathF.Min(1f, (i - start) / (float)attack);
            float v = 0;
            // Higher partials die sooner: with tau at 0.9 the decay times are 0.9, 0.54, 0.36 and
            // 0.225 s, so the bell mellows as it rings.
            foreach (var (ratio, a, d) in partials) v += a * MathF.Exp(-t / (tau * d)) * MathF.Sin(MathF.Tau * f * ratio * t);
            x[i] += amp * env * v;
        }
    }
}
