namespace ContentGen.Audio;

/// <summary>Small synthesis helpers; every time is in seconds, every length in samples at 48 kHz.</summary>
public static class Dsp
{
    public const int Rate = SoundWriter.Rate;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static float Time(int i) => (float)i / Rate;

    /// <summary>exp decay reaching 1/e after tau seconds.</summary>
    public static float Decay(float t, float tau) => t < 0f ? 0f : MathF.Exp(-t / tau);

    /// <summary>A damped sine starting at time t0.</summary>
    public static void AddMode(float[] x, float t0, float freq, float tau, float amp, float phase = 0f)
    {
        int start = Math.Max(0, Samples(t0));
        int end = Math.Min(x.Length, start + Samples(tau * 9f));
        double w = 2 * Math.PI * freq / Rate;
        for (int i = start; i < end; i++)
        {
            float t = (i - start) / (float)Rate;
            x[i] += amp * MathF.Exp(-t / tau) * (float)Math.Sin(w * (i - start) + phase);
        }
    }

    /// <summary>A noise burst through a band-pass, starting at t0.</summary>
    public static void AddNoiseBurst(float[] x, ref Rng rng, float t0, float duration, float tau, float centre, float q, float amp)
    {
        var bp = Biquad.BandPass(centre, q);
        int start = Math.Max(0, Samples(t0));
        int end = Math.Min(x.Length, start + Samples(duration));
        for (int i = start; i < end; i++)
        {
            float t = (i - start) / (float)Rate;
            x[i] += amp * bp.Process(rng.Noise()) * MathF.Exp(-t / tau);
        }
    }

    /// <summary>Cuts a loop of exactly n samples from a longer take: its tail is cross-faded into its head so the end joins the start.</summary>
    public static float[] Seamless(float[] take, int n, int fade)
    {
        if (take.Length < n + fade) throw new ArgumentException($"loop take too short: {take.Length} samples for {n} + {fade}");
        var y = new float[n];
        Array.Copy(take, y, n);
        for (int i = 0; i < fade; i++)
        {
            float a = (float)i / fade;
            // Equal-power cross-fade keeps uncorrelated noise at an even level.
            y[i] = take[i] * MathF.Sin(a * MathF.PI / 2) + take[n + i] * MathF.Cos(a * MathF.PI / 2);
        }
        return y;
    }

    public static float[] Mix(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n = Math.Max(n, p.Length);
        var y = new float[n];
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) y[i] += p[i];
        return y;
    }

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);
}

/// <summary>Biquad filter (the usual cookbook coefficients), direct form I.</summary>
public struct Biquad
{
    float b0, b1, b2, a1, a2, x1, x2, y1, y2;

    static Biquad Make(float b0, float b1, float b2, float a0, float a1, float a2) =>
        new() { b0 = b0 / a0, b1 = b1 / a0, b2 = b2 / a0, a1 = a1 / a0, a2 = a2 / a0 };

    public static Biquad LowPass(float freq, float q = 0.7071f)
    {
        float w = MathF.Tau * Math.Min(freq, Dsp.Rate * 0.45f) / Dsp.Rate, cs = MathF.Cos(w), alpha = MathF.Sin(w) / (2 * q);
        return Make((1 - cs) / 2, 1 - cs, (1 - cs) / 2, 1 + alpha, -2 * cs, 1 - alpha);
    }

    public static Biquad HighPass(float freq, float q = 0.7071f)
    {
        float w = MathF.Tau * Math.Min(freq, Dsp.Rate * 0.45f) / Dsp.Rate, cs = MathF.Cos(w), alpha = MathF.Sin(w) / (2 * q);
        return Make((1 + cs) / 2, -(1 + cs), (1 + cs) / 2, 1 + alpha, -2 * cs, 1 - alpha);
    }

    /// <summary>Band-pass with 0 dB peak gain.</summary>
    public static Biquad BandPass(float freq, float q)
    {
        float w = MathF.Tau * Math.Min(freq, Dsp.Rate * 0.45f) / Dsp.Rate, cs = MathF.Cos(w), alpha = MathF.Sin(w) / (2 * q);
        return Make(alpha, 0, -alpha, 1 + alpha, -2 * cs, 1 - alpha);
    }

    /// <summary>Moves the centre of a band-pass without resetting its state, for sweeps.</summary>
    public void RetuneBandPass(float freq, float q)
    {
        var n = BandPass(freq, q);
        b0 = n.b0; b1 = n.b1; b2 = n.b2; a1 = n.a1; a2 = n.a2;
    }

    public void RetuneLowPass(float freq, float q = 0.7071f)
    {
        var n = LowPass(freq, q);
        b0 = n.b0; b1 = n.b1; b2 = n.b2; a1 = n.a1; a2 = n.a2;
    }

    public float Process(float x)
    {
        float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x;
        y2 = y1; y1 = y;
        return y;
    }

    public void Run(float[] x)
    {
        for (int i = 0; i < x.Length; i++) x[i] = Process(x[i]);
    }
}
