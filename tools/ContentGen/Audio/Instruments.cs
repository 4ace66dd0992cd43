/*
 * Mixes simple synthesized instruments into a stereo buffer, with note positions and lengths given
 * in beats. An instrument turns its beat into a sample index through `At` and passes `Add` a
 * function of the time since the note began; `Add` pans the result and sums it into both channels.
 * Nothing is limited here, so notes may add up past 1 and the level has to be set later.
 */
namespace ContentGen.Audio;

/// <summary>
/// Voices of the music, rendered into a buffer. With <see cref="wrap"/> set, tails that run past the end continue
/// at the start, so a loop of exactly that many samples joins seamlessly.
/// </summary>
public sealed class Track
{
    public readonly float[] left, right;
    public readonly bool wrap;
    public readonly float beat;

    public Track(int samples, bool wrap, float bpm)
    {
        left = new float[samples];
        right = new float[samples];
        this.wrap = wrap;
        beat = 60f / bpm;
    }

    public int length => left.Length;

    /// <summary>Adds a mono voice at a pan (−1 left … 1 right) from sample start on.</summary>
    public void Add(int start, int count, float pan, Func<float, float> voice)
    {
        // Equal-power panning: the squared gains add up to 1, so loudness holds across the field.
        // At pan 0 both are 0.707; at −1 they are 1 and 0.
        float gl = MathF.Cos((pan + 1) * MathF.PI / 4), gr = MathF.Sin((pan + 1) * MathF.PI / 4);
        for (int i = 0; i < count; i++)
        {
            int j = start + i;
            if (j >= length)
            {
                // Without wrapping, whatever runs past the end is cut off. The start must not be
                // negative, as neither branch catches an index below zero.
                if (!wrap) break;
                j %= length;
            }
            // The voice is called once per sample in rising time order; voices with a filter or
            // noise source depend on that, since they carry state from call to call.
            float v = voice(i / (float)Dsp.Rate);
            left[j] += v * gl;
            right[j] += v * gr;
        }
    }

    /// <summary>
    /// At 100 BPM a beat is 0.6 s, so beat 2.5 falls on sample 72 000.
    /// </summary>
    public int At(float beats) => (int)MathF.Round(beats * beat * Dsp.Rate);

    public void Kick(float beats, float amp) => Add(At(beats), Dsp.Samples(0.45), 0f, t =>
    {
        // This is the integral of a falling frequency, 45 + 75·exp(−t/0.03) Hz, so the pitch drops
        // from 120 Hz to 45 Hz without a jump in phase.
        float phase = MathF.Tau * (45f * t + 75f * 0.03f * (1 - MathF.Exp(-t / 0.03f)));
        return amp * MathF.Sin(phase) * MathF.Exp(-t / 0.16f) * MathF.Min(1f, t / 0.001f);
    });

    public void Snare(float beats, float amp, ulong seed)
    {
        var rng = new Rng(seed);
        var bp = Biquad.BandPass(2200f, 0.6f);
        Add(At(beats), Dsp.Samples(0.3), 0.1f, t =>
            amp * (0.8f * bp.Process(rng.Noise()) * MathF.Exp(-t / 0.06f) + 0.35f * MathF.Sin(MathF.Tau * 185f * t) * MathF.Exp(-t / 0.04f)) * MathF.Min(1f, t / 0.0015f));
    }

    public void Hat(float beats, float amp, float pan, ulong seed)
    {
        var rng = new Rng(seed);
        var hp = Biquad.HighPass(7000f);
        Add(At(beats), Dsp.Samples(0.08), pan, t => amp * hp.Process(rng.Noise()) * MathF.Exp(-t / 0.018f));
    }

    public void Bass(float beats, float lengthBeats, float note, float amp)
    {
        float f = Dsp.MidiToHz(note), hold = lengthBeats * beat;
        var lp = Biquad.LowPass(700f);
        Add(At(beats), Dsp.Samples(hold + 0.1), 0f, t =>
        {
            // The extra 0.1 s rendered after the hold is five release time constants, enough for
            // the note to fade before it is cut.
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / 0.5f) * (t < hold ? 1f : MathF.Exp(-(t - hold) / 0.02f));
            return amp * lp.Process(env * (MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * 2 * f * t) + 0.1f * MathF.Sin(MathF.Tau * 3 * f * t)));
        });
    }

    /// <summary>A soft electric piano: a sine carrier with a decaying unison modulator.</summary>
    public void Keys(float beats, float lengthBeats, float note, float amp, float pan)
    {
        float f = Dsp.MidiToHz(note), hold = lengthBeats * beat;
        Add(At(beats), Dsp.Samples(hold + 0.6), pan, t =>
        {
            float env = MathF.Min(1f, t / 0.003f) * MathF.Exp(-t / 1.2f) * (t < hold ? 1f : MathF.Exp(-(t - hold) / 0.15f));
            // The modulation index falls from 1.4 to 0.2, so a note starts bright and mellows
            // towards a plain sine.
            float index = 1.2f * MathF.Exp(-t / 0.25f) + 0.2f;
            float mod = index * MathF.Sin(MathF.Tau * f * t);
            return amp * env * (MathF.Sin(MathF.Tau * f * t + mod) + 0.15f * MathF.Sin(MathF.Tau * 2.003f * f * t));
        });
    }

    /// <summary>A slow pad of detuned sines that swells in and out.</summary>
    public void Pad(float beats, float lengthBeats, float note, float amp, float pan)
    {
        float f = Dsp.MidiToHz(note), dur = lengthBeats * beat;
        Add(At(beats), Dsp.Samples(dur + 0.8), pan, t =>
        {
            float env = MathF.Min(1f, t / 0.6f) * (t < dur ? 1f : MathF.Exp(-(t - dur) / 0.25f));
            // The two main sines lie 0.3% either side of the note and beat slowly, about 1.3 Hz at
            // 220 Hz. Dividing by 2.3, the sum of the partials' levels, keeps the pad within
            // `amp`.
            return amp * env * (MathF.Sin(MathF.Tau * f * 0.997f * t) + MathF.Sin(MathF.Tau * f * 1.003f * t) + 0.3f * MathF.Sin(MathF.Tau * f * 2f * t)) / 2.3f;
        });
    }

    public void Bell(float beats, float note, float amp, float pan)
    {
        float f = Dsp.MidiToHz(note);
        Add(At(beats), Dsp.Samples(2.0), pan, t =>
            amp * MathF.Min(1f, t / 0.002f) * (MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-t / 0.7f)
                + 0.4f * MathF.Sin(MathF.Tau * f * 2.76f * t) * MathF.Exp(-t / 0.25f) + 0.2f * MathF.Sin(MathF.Tau * f * 5.4f * t) * MathF.Exp(-t / 0.1f)));
    }
}
