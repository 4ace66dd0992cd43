/*
 * Builds the mechanical sounds from decaying sines, filtered noise and summed harmonics, and
 * passes them to the `SoundWriter` section by section. Loops are rendered with an extra stretch at
 * the end that `Dsp.Seamless` folds into the beginning, so their periodic parts must complete
 * whole cycles in the loop length. One-shots are filled directly and get their end fades from the
 * writer. As the writer normalizes every file, only the levels within one sound matter here.
 */
namespace ContentGen.Audio;

/// <summary>The scissors, the floating toy, the rocket's platform and the rocket.</summary>
public static class MachineSounds
{
    public static void Make(SoundWriter w)
    {
        w.section = "scissors";
        w.MonoFamily("scissors_snip", 3, 79, "the scissors cutting the music cord: a short blade swish and a sharp metallic snap", Snip);

        w.section = "floating toy";
        w.MonoLoop("top_spin_loop", Hum(new Rng(80), 2.0, 110f, new[] { 1f, 0.5f, 0.25f, 0.12f }, 0.15f, 900f),
            "the spinning top's hum, 2.0 s loop; volume and pitch follow the spin");
        w.MonoLoop("top_boost_loop", Hum(new Rng(81), 2.0, 220f, new[] { 0.6f, 0.6f, 0.45f, 0.35f, 0.25f, 0.15f }, 0.35f, 3200f),
            "the top's brighter boost loop while it is pulled hard, 2.0 s loop");
        w.MonoFamily("top_landing", 3, 82, "the top landing: a soft bump with a short metallic ring", (i, rng) =>
        {
            // The low mode is the bump and dominates; the two high modes, at about a tenth of its
            // level, give the ring. Their pitches are drawn separately, so the interval between
            // them varies from one landing to the next.
            var y = new float[Dsp.Samples(0.4)];
            Dsp.AddMode(y, 0f, rng.Range(75f, 95f), 0.06f, 1f);
            Dsp.AddMode(y, 0f, rng.Range(1700f, 1900f), 0.08f, 0.12f);
            Dsp.AddMode(y, 0f, rng.Range(2900f, 3100f), 0.05f, 0.08f);
            Dsp.AddNoiseBurst(y, ref rng, 0f, 0.02f, 0.004f, 600f, 0.7f, 0.6f);
            return y;
        });

        w.section = "platform";
        w.MonoLoop("platform_motor_loop", Motor(new Rng(90)), "the platform's motor, 2.0 s loop: a geared hum with a whine");
        w.Mono("platform_start", Thunk(new Rng(91), 70f, true), "the platform's motor starting: a thunk and a rising whirr");
        w.Mono("platform_stop", Thunk(new Rng(92), 60f, false), "the platform reaching its top: a heavy thunk");
        w.MonoFamily("platform_click", 4, 93, "the platform's ratchet clicks as it travels", (i, rng) =>
        {
            var y = new float[Dsp.Samples(0.06)];
            // A single factor scales burst and modes alike, so the clicks differ in pitch but keep
            // the same character.
            float v = rng.Range(0.9f, 1.1f);
            Dsp.AddNoiseBurst(y, ref rng, 0f, 0.003f, 0.0007f, 3800f * v, 1.5f, 1f);
            Dsp.AddMode(y, 0f, 1500f * v, 0.008f, 0.5f);
            Dsp.AddMode(y, 0f, 2600f * v, 0.004f, 0.3f);
            return y;
        });

        w.section = "rocket";
        w.MonoLoop("rocket_thrust_loop", Thrust(new Rng(100)), "a thruster burning: roaring noise with crackle, 3.0 s loop; volume follows the activation");
        w.MonoFamily("rocket_pop", 4, 101, "a thruster's burst: a short bang", (i, rng) =>
        {
            var y = new float[Dsp.Samples(0.5)];
            Dsp.AddNoiseBurst(y, ref rng, 0f, 0.3f, 0.05f, 900f * rng.Range(0.8f, 1.2f), 0.5f, 1.5f);
            Dsp.AddNoiseBurst(y, ref rng, 0f, 0.02f, 0.004f, 3500f, 0.7f, 1f);
            Dsp.AddMode(y, 0f, rng.Range(55f, 70f), 0.09f, 1.2f);
            return y;
        });
        w.Mono("rocket_launch", Launch(new Rng(102)), "the rocket's launch: a deep rumble that swells for 4 s and fades over 3 s");
    }

    static float[] Snip(int i, Rng rng)
    {
        var y = new float[Dsp.Samples(0.3)];
        float v = rng.Range(0.93f, 1.07f);
        // The blades slide over each other, rising as they close.
        var bp = Biquad.BandPass(4000f, 3f);
        int swish = Dsp.Samples(0.045);
        for (int k = 0; k < swish; k++)
        {
            float a = k / (float)swish;
            // The centre climbs from 4 kHz to nearly 8 kHz, times the variation. Recomputing
            // coefficients only on every 16th sample saves trigonometry, and retuning keeps the
            // filter's state, so the sweep runs on without a restart.
            if ((k & 15) == 0) bp.RetuneBandPass(4000f * v * (1f + a), 3f);
            // The squared ramp makes the swish start from nothing and peak just as the blades
            // meet.
            y[k] += 0.5f * a * a * bp.Process(rng.Noise());
        }
        // Must match the swish length above, so that the snap lands where the swish stops.
        float snap = 0.045f;
        Dsp.AddNoiseBurst(y, ref rng, snap, 0.006f, 0.0012f, 6000f * v, 1f, 1.6f);
        Dsp.AddMode(y, snap, 3150f * v, 0.035f, 0.5f);
        Dsp.AddMode(y, snap, 5120f * v, 0.022f, 0.35f);
        Dsp.AddMode(y, snap, 7730f * v, 0.012f, 0.25f);
        Dsp.AddMode(y, snap, 240f * v, 0.02f, 0.3f);
        return y;
    }

    /// <summary>Harmonics of a whole number of cycles per loop, with a wobble at the spin rate and a breath of noise.</summary>
    static float[] Hum(Rng rng, double seconds, float f0, float[] harmonics, float noise, float noiseCentre)
    {
        int n = Dsp.Samples(seconds), fade = Dsp.Samples(0.25);
        var take = new float[n + fade];
        var bp = Biquad.BandPass(noiseCentre, 1.2f);
        // Eight wobbles per loop whatever its length, which is 4 Hz for 2.0 s; a whole number
        // keeps the wobble in phase across the join.
        float wobble = (float)(8 / seconds);
        for (int i = 0; i < take.Length; i++)
        {
            float t = Dsp.Time(i), v = 0;
            // Counted in double to keep the phase exact late in the take. `f0` times `seconds`
            // must be whole: 110 Hz over 2.0 s is 220 cycles.
            double cycles = (double)f0 * i / Dsp.Rate;
            // The added `h` starts the harmonics at different phases, so their peaks do not all
            // pile up at the start of a cycle.
            for (int h = 0; h < harmonics.Length; h++) v += harmonics[h] * (float)Math.Sin(2 * Math.PI * cycles * (h + 1) + h);
            float am = 1f + 0.25f * MathF.Sin(MathF.Tau * wobble * t);
            take[i] = am * v + noise * 4f * bp.Process(rng.Noise()) * am;
        }
        return Dsp.Seamless(take, n, fade);
    }

    static float[] Motor(Rng rng)
    {
        int n = Dsp.Samples(2.0), fade = Dsp.Samples(0.25);
        var take = new float[n + fade];
        var lp = Biquad.LowPass(1500f);
        for (int i = 0; i < take.Length; i++)
        {
            float t = Dsp.Time(i);
            float saw = 0;
            // 55 Hz makes 110 cycles in 2.0 s. The whine at 16 times that (880 Hz), its 4 Hz
            // tremolo and the 12 Hz gears also complete whole cycles, so changing any of these
            // rates must preserve that.
            double cycles = 55.0 * i / Dsp.Rate;
            for (int h = 1; h <= 8; h++) saw += (float)Math.Sin(2 * Math.PI * cycles * h) / h;
            float whine = 0.15f * (float)Math.Sin(2 * Math.PI * cycles * 16) * (1f + 0.3f * MathF.Sin(MathF.Tau * 4f * t));
            // Clipping the sine at zero lets noise through for half of each cycle only, giving 12
            // separate grinds a second.
            float gears = 0.3f * MathF.Max(0f, MathF.Sin(MathF.Tau * 12f * t)) * rng.Noise();
            // The whine is added after the low-pass so that it stays clear above the muffled hum.
            take[i] = lp.Process(saw * 0.4f + gears) + whine;
        }
        return Dsp.Seamless(take, n, fade);
    }

    static float[] Thunk(Rng rng, float f0, bool start)
    {
        // The start needs 0.3 s more for the whirr, which is still sounding at the end of the
        // buffer and is closed by the writer's fade-out.
        var y = new float[Dsp.Samples(start ? 0.9 : 0.6)];
        Dsp.AddMode(y, 0f, f0, 0.08f, 1f);
        Dsp.AddMode(y, 0f, f0 * 3.1f, 0.04f, 0.4f);
        Dsp.AddNoiseBurst(y, ref rng, 0f, 0.03f, 0.006f, 1200f, 0.8f, 0.8f);
        Dsp.AddMode(y, 0.005f, 2300f, 0.03f, 0.12f);
        if (start)
        {
            // The motor spinning up after the thunk.
            var lp = Biquad.LowPass(1200f);
            double phase = 0;
            for (int i = Dsp.Samples(0.05); i < y.Length; i++)
            {
                float t = Dsp.Time(i) - 0.05f;
                // The pitch rises from 20 Hz to 55 Hz in 0.6 s, ending on the fundamental of the
                // motor loop.
                float f = 20f + 35f * MathF.Min(1f, t / 0.6f);
                // Accumulated step by step because the frequency changes; multiplying the current
                // frequency by the time would bend the pitch wrongly.
                phase += f / Dsp.Rate;
                float v = 0;
                for (int h = 1; h <= 6; h++) v += (float)Math.Sin(2 * Math.PI * h * phase) / h;
                y[i] += 0.25f * MathF.Min(1f, t / 0.3f) * lp.Process(v);
            }
        }
        return y;
    }

    static float[] Thrust(Rng rng)
    {
        int n = Dsp.Samples(3.0), fade = Dsp.Samples(0.3);
        var take = new float[n + fade];
        var low = Biquad.LowPass(500f);
        var mid = Biquad.BandPass(1400f, 0.6f);
        float brown = 0;
        for (int i = 0; i < take.Length; i++)
        {
            // A leaky running sum turns white noise into a deeper rumble; the 0.99 stops it from
            // drifting away.
            brown = brown * 0.99f + rng.Noise() * 0.1f;
            float crackle = rng.Value() < 0.002f ? rng.Noise() * 4f : 0f;
            take[i] = low.Process(brown) * 2f + 0.4f * mid.Process(rng.Noise()) + mid.Process(crackle);
        }
        return Dsp.Seamless(take, n, fade);
    }

    static float[] Launch(Rng rng)
    {
        var y = new float[Dsp.Samples(7.0)];
        var low = Biquad.LowPass(120f);
        var roar = Biquad.LowPass(300f);
        var lowPeak = Biquad.LowPass(800f);
        float brown = 0;
        for (int i = 0; i < y.Length; i++)
        {
            float t = Dsp.Time(i);
            brown = brown * 0.995f + rng.Noise() * 0.05f;
            // Reaches 0.35 at 2 s and 1 at 4 s, then decays to about 0.08 at 7 s, where the
            // writer's fade-out finishes it.
            float env = MathF.Min(1f, MathF.Pow(t / 4f, 1.5f)) * (t < 4f ? 1f : MathF.Exp(-(t - 4f) / 1.2f));
            // The roar opens from 300 Hz to 800 Hz during the swell. Only the coefficients change,
            // so the noise continues unbroken.
            roar.RetuneLowPass(300f + 500f * MathF.Min(1f, t / 4f));
            // The last layer is multiplied by the envelope twice, so it stays in the background
            // until near the peak: 0.125 of its full level at 2 s, against 0.35 for the others.
            y[i] = env * (low.Process(brown) * 3f + roar.Process(rng.Noise()) * 0.5f + 0.1f * lowPeak.Process(rng.Noise()) * env);
        }
        return y;
    }
}
