namespace ContentGen.Audio;

/// <summary>Plucked string notes (Karplus–Strong), the stretch creak loop and the release twang.</summary>
public static class StringSounds
{
    // A minor pentatonic, two octaves from A3.
    static readonly (string name, float midi)[] Notes =
    {
        ("a3", 57), ("c4", 60), ("d4", 62), ("e4", 64), ("g4", 67), ("a4", 69), ("c5", 72), ("d5", 74), ("e5", 76), ("g5", 79),
    };

    public static void Make(SoundWriter w)
    {
        w.section = "strings";
        for (int i = 0; i < Notes.Length; i++)
        {
            var (name, midi) = Notes[i];
            // Low notes ring a little longer, as real strings do.
            float decay = 3.0f - 0.1f * i;
            float f = Dsp.MidiToHz(midi);
            // Variations differ in the pluck: where the finger meets the string, how hard.
            w.MonoFamily($"string_{name}", 3, 50 + (ulong)i,
                $"plucked string note {name.ToUpperInvariant()} of the A minor pentatonic scale ({i + 1} of {Notes.Length}, low to high), {decay:0.0} s decay",
                (v, rng) => Pluck(f, decay, rng, 3.2f, 0.35f + 0.2f * v));
        }
        w.MonoLoop("string_stretch_loop", StretchLoop(new Rng(60)), "a string being stretched: a creaking loop, 2.0 s; volume and pitch follow the stretch");
        w.MonoFamily("string_twang", 3, 61, "string released: a low twang that bends down", Twang);
    }

    /// <summary>Karplus–Strong with a tuned fractional delay; decay is the time to fall by 60 dB.</summary>
    public static float[] Pluck(float freq, float decay, Rng rng, float seconds, float brightness = 0.5f)
    {
        var y = new float[Dsp.Samples(seconds)];
        float period = Dsp.Rate / freq - 0.5f;
        int size = (int)period + 2;
        var line = new float[size];
        // A softly low-passed noise burst: a finger, not a plectrum.
        float prev = 0;
        for (int i = 0; i < size; i++) { float v = rng.Noise(); prev += (v - prev) * (0.3f + brightness * 0.6f); line[i] = prev; }
        float loss = MathF.Pow(0.001f, 1f / (decay * freq));
        float frac = period - (int)period;
        int write = 0;
        float last = 0;
        for (int i = 0; i < y.Length; i++)
        {
            int r0 = ((write - (int)period) % size + size) % size;
            int r1 = (r0 - 1 + size) % size;
            float delayed = line[r0] * (1 - frac) + line[r1] * frac;
            float v = loss * (0.5f * (delayed + last));
            last = delayed;
            line[write] = v;
            write = (write + 1) % size;
            y[i] = v;
        }
        var body = Biquad.HighPass(70f);
        body.Run(y);
        return y;
    }

    static float[] StretchLoop(Rng rng)
    {
        int n = Dsp.Samples(2.0);
        var impulses = new float[n];
        for (float t = 0.006f; t < 2f;)
        {
            impulses[Math.Min(n - 1, Dsp.Samples(t))] = rng.Range(0.5f, 1f);
            // The slip rate wanders in a whole-loop cycle.
            t += 0.011f + 0.004f * MathF.Sin(MathF.Tau * t / 2f) + rng.Range(-0.002f, 0.002f);
        }
        var y = new float[n];
        var res = Biquad.BandPass(420f, 5f);
        var res2 = Biquad.BandPass(1100f, 6f);
        // The same train twice through the resonances; keeping the second pass makes the end ring into the start.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
                y[i] = res.Process(impulses[i]) * 3f + res2.Process(impulses[i]) * 1.2f;
        return y;
    }

    static float[] Twang(int i, Rng rng)
    {
        float f0 = 110f * MathF.Pow(1.12f, i);
        var y = Pluck(f0, 1.2f, rng, 1.4f, 0.9f);
        // A pitch bend downwards: read the pluck slower and slower.
        var bent = new float[y.Length];
        double pos = 0;
        for (int k = 0; k < bent.Length && pos < y.Length - 1; k++)
        {
            int j = (int)pos;
            float a = (float)(pos - j);
            bent[k] = y[j] * (1 - a) + y[j + 1] * a;
            pos += 1.0 - 0.18 * (1 - Math.Exp(-k / (0.25 * Dsp.Rate)));
        }
        Dsp.AddMode(bent, 0f, f0 * 0.5f, 0.08f, 0.5f);
        return bent;
    }
}
