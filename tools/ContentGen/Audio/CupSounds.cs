namespace ContentGen.Audio;

/// <summary>The cup vignette's own sounds beyond the knocks and rolling of <see cref="BallSounds"/>.</summary>
public static class CupSounds
{
    public static void Make(SoundWriter w)
    {
        w.section = "cup";
        w.Mono("cup_teleport", Teleport(new Rng(150)), "the cup vanishing: a rising airy swish under a bright falling sparkle, 1.2 s");
    }

    static float[] Teleport(Rng rng)
    {
        const float length = 1.2f;
        var y = new float[Dsp.Samples(length)];
        var bp = Biquad.BandPass(400f, 2f);
        for (int i = 0; i < y.Length; i++)
        {
            float t = Dsp.Time(i);
            // the swish sweeps up as the cup goes, swelling then gone
            bp.RetuneBandPass(400f * MathF.Pow(12f, t / length), 2.5f);
            float env = MathF.Sin(MathF.PI * MathF.Min(1f, t / length)) * MathF.Exp(-t * 1.5f);
            y[i] = bp.Process(rng.Noise()) * env * 1.4f;
        }
        // sparkle: short bell partials falling down a pentatonic run
        float[] notes = { 96f, 93f, 91f, 88f, 86f, 84f, 81f };
        for (int k = 0; k < notes.Length; k++)
        {
            float t0 = 0.08f + k * 0.07f + rng.Range(-0.01f, 0.01f);
            float f = Dsp.MidiToHz(notes[k]);
            float a = 0.22f * (1f - k * 0.08f);
            Dsp.AddMode(y, t0, f, 0.12f, a, rng.Range(0f, MathF.Tau));
            Dsp.AddMode(y, t0, f * 2.76f, 0.05f, a * 0.4f, rng.Range(0f, MathF.Tau));
        }
        return y;
    }
}
