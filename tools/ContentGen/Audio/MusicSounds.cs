/*
 * Composes the music as code: the groove, closing and launch pieces place notes by beat on a
 * `Track`, while the swell and the chime are written straight into sample buffers. The three
 * tracks draw on one chord table, whose first entry in a row is the bass root and the rest the
 * chord. Only the groove wraps, so its last notes ring into its first bar; the others reserve
 * extra seconds for their tails. Finished buffers go to the `SoundWriter`, which sets their level.
 */
namespace ContentGen.Audio;

/// <summary>The music: the scissors' groove loop, the closing music, the launch music, the chime and the slow-motion swell.</summary>
public static class MusicSounds
{
    const float Bpm = 100f;
    // Am7 – Fmaj7 – C – G, one chord a bar, as MIDI notes (bass root, then the chord).
    static readonly float[][] Chords = { new[] { 45f, 60f, 64f, 67f, 69f }, new[] { 41f, 57f, 60f, 64f, 65f }, new[] { 48f, 60f, 64f, 67f, 72f }, new[] { 43f, 59f, 62f, 67f, 71f } };

    public static void Make(SoundWriter w)
    {
        w.section = "music";
        var loop = Groove(wrap: true, bars: 4, seed: 30);
        w.StereoLoop("music_groove_loop", loop.left, loop.right,
            "the scissors' music loop: a warm 4-bar groove at 100 BPM, exactly 9.6 s (460 800 samples), starts and ends on a downbeat");
        var closing = Closing();
        w.Stereo("music_closing", closing.left, closing.right,
            "closing music of the pull-music vignette: starts on its downbeat (sample 0), three bars of the groove's chords, then home to A minor ringing out");
        var launch = Launch();
        w.Stereo("music_launch", launch.left, launch.right, "rocket launch music: a rising arpeggio over a swelling pad, 100 BPM");
        var (sl, sr) = Swell();
        w.Stereo("slowmo_swell", sl, sr, "slow motion: a slowed, dreamy swell that rises and melts away");

        w.section = "music cues";
        var chime = new float[Dsp.Samples(1.6)];
        float[] notes = { 81f, 88f, 93f };
        for (int i = 0; i < notes.Length; i++) TableSounds.Bell(chime, 0.05f * i, Dsp.MidiToHz(notes[i]), 0.6f, 1f - 0.2f * i);
        w.Mono("chime_activate", chime, "activate music: a bright three-note chime on the handle when the music starts");
    }

    static Track Groove(bool wrap, int bars, ulong seed)
    {
        // Four bars of four beats at 0.6 s make 9.6 s, or 460 800 samples. With wrapping on, this
        // length is the loop itself and leaves no room for tails.
        var t = new Track((int)Math.Round(bars * 4 * 60.0 / Bpm * Dsp.Rate), wrap, Bpm);
        // Counted up for each snare and hat, so no two hits in the groove repeat the same noise.
        ulong s = seed;
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = Chords[bar % 4];
            float b = bar * 4;
            t.Kick(b, 0.9f); t.Kick(b + 2.5f, 0.6f); t.Kick(b + 2f, 0.8f);
            t.Snare(b + 1, 0.35f, s++); t.Snare(b + 3, 0.35f, s++);
            // Off-beat hats come 0.04 beats (24 ms) late and softer, which gives the groove a
            // slight swing.
            for (int h = 0; h < 8; h++) t.Hat(b + h * 0.5f + (h % 2 == 1 ? 0.04f : 0f), h % 2 == 0 ? 0.12f : 0.07f, 0.3f, s++);
            t.Bass(b, 1.4f, chord[0], 0.5f); t.Bass(b + 1.5f, 0.5f, chord[0] + 12, 0.3f); t.Bass(b + 2.5f, 1.2f, chord[0], 0.45f);
            for (int k = 1; k < chord.Length; k++)
            {
                float pan = -0.4f + 0.2f * k;
                t.Keys(b, 1.6f, chord[k], 0.12f, pan);
                // In the last bar this chord runs to 10.02 s with its release, so 0.42 s of it
                // wraps round to the start of the loop.
                t.Keys(b + 2.5f, 1.2f, chord[k], 0.08f, pan);
            }
        }
        return t;
    }

    static Track Closing()
    {
        // Four bars plus 3 s for the ring-out. The 0.6 is the length of a beat at 100 BPM and has
        // to change along with `Bpm`, as it does in the launch music.
        var t = new Track(Dsp.Samples(4 * 4 * 0.6 + 3.0), false, Bpm);
        ulong s = 40;
        // Am – F – G, then home to Am: picks up where the loop's bar line hands over.
        int[] order = { 0, 1, 3 };
        for (int bar = 0; bar < 3; bar++)
        {
            var chord = Chords[order[bar]];
            float b = bar * 4;
            t.Kick(b, 0.9f); t.Kick(b + 2f, 0.8f);
            t.Snare(b + 1, 0.3f, s++); t.Snare(b + 3, 0.3f, s++);
            for (int h = 0; h < 8; h++) t.Hat(b + h * 0.5f, h % 2 == 0 ? 0.1f : 0.06f, 0.3f, s++);
            t.Bass(b, 3.5f, chord[0], 0.5f);
            for (int k = 1; k < chord.Length; k++) t.Keys(b, 3.8f, chord[k], 0.12f, -0.4f + 0.2f * k);
        }
        // The last bar lands on A minor and rings out.
        var home = Chords[0];
        t.Kick(12, 0.9f);
        t.Bass(12, 6f, home[0], 0.55f);
        // The pad plays an octave above the keys and is panned in mirror image, so each chord note
        // sounds from both sides.
        for (int k = 1; k < home.Length; k++) { t.Keys(12, 6f, home[k], 0.13f, -0.4f + 0.2f * k); t.Pad(12, 5f, home[k] + 12, 0.05f, 0.4f - 0.2f * k); }
        t.Bell(12, 81f, 0.12f, 0.2f);
        return t;
    }

    static Track Launch()
    {
        // Beat 32 falls at 19.2 s, and the final bell and pad last 2.0 s, so they end at 21.2 s,
        // within the 21.7 s buffer.
        var t = new Track(Dsp.Samples(8 * 4 * 0.6 + 2.5), false, Bpm);
        float[] arp = { 57f, 60f, 64f, 67f, 69f, 72f, 76f, 79f };
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = Chords[bar % 4];
            // The lift grows from 0 to 0.56 over the eight bars and raises bass and bells; the pad
            // has its own ramp, from 0.05 to 0.12.
            float b = bar * 4, lift = bar * 0.08f;
            for (int k = 1; k < chord.Length; k++) t.Pad(b, 4f, chord[k], 0.05f + 0.01f * bar, -0.5f + 0.25f * k);
            t.Bass(b, 3.8f, chord[0], 0.25f + lift * 0.5f);
            // Each bar enters the arpeggio one step further on and wraps round: bar 1 runs from 60
            // up to 79 and then drops to 57. From bar 4 it moves up an octave, together with the
            // entry of the kick.
            for (int n = 0; n < 8; n++) t.Bell(b + n * 0.5f, arp[(n + bar) % arp.Length] + (bar >= 4 ? 12 : 0), 0.06f + lift * 0.2f, n % 2 == 0 ? -0.5f : 0.5f);
            if (bar >= 4) { t.Kick(b, 0.7f); t.Kick(b + 2, 0.7f); }
        }
        var home = Chords[0];
        t.Kick(32, 0.9f);
        for (int k = 1; k < home.Length; k++) t.Pad(32, 2f, home[k] + 12, 0.1f, -0.5f + 0.25f * k);
        t.Bell(32, 93f, 0.2f, 0f);
        return t;
    }

    static (float[], float[]) Swell()
    {
        int n = Dsp.Samples(5.0);
        var l = new float[n];
        var r = new float[n];
        float[] notes = { 57f, 64f, 69f, 71f, 76f };
        for (int i = 0; i < n; i++)
        {
            float t = Dsp.Time(i);
            double td = (double)i / Dsp.Rate;
            // Rises for 2 s, holds, melts away; a slow tremolo makes it float.
            float env = MathF.Pow(MathF.Min(1f, t / 2f), 2f) * (t < 2.6f ? 1f : MathF.Exp(-(t - 2.6f) / 0.7f));
            float trem = 1f + 0.2f * MathF.Sin(MathF.Tau * 1.5f * t);
            float vl = 0, vr = 0;
            for (int k = 0; k < notes.Length; k++)
            {
                // Phases in double: a float phase this many cycles in would add audible jitter.
                double f = Dsp.MidiToHz(notes[k]) * (1.0 - 0.01 * td / 5.0);
                // Left and right are detuned in opposite directions and start at different phases,
                // which widens the sound. As `f` itself falls with time, the heard pitch slides
                // twice as far as `f` does: 2% down at 5 s.
                vl += (float)Math.Sin(2 * Math.PI * f * 0.996 * td + k);
                vr += (float)Math.Sin(2 * Math.PI * f * 1.004 * td + 2 * k);
            }
            l[i] = env * trem * vl;
            r[i] = env * trem * vr;
        }
        return (l, r);
    }
}
