/*
 * Takes finished sample buffers, checks them, smooths their ends or centres them, scales them to a
 * common peak and saves them as WAV files, recording them in the catalogue. The public methods
 * differ only in channel count and loop flag and all lead to one private `Write`. That method
 * alters the caller's arrays in place, so a buffer should not be reused as raw material
 * afterwards. Set `section` before writing the sounds that belong to it, as it is passed straight
 * on to the catalogue.
 */
using System.Buffers.Binary;

namespace ContentGen.Audio;

/// <summary>Finishes synthesized samples (fades, peak normalization) and writes 48 kHz 16-bit PCM WAV files without metadata.</summary>
public sealed class SoundWriter
{
    public const int Rate = 48000;
    /// <summary>−3 dBFS.</summary>
    public static readonly float Peak = MathF.Pow(10f, -3f / 20f);
    const float FadeIn = 0.002f, FadeOut = 0.010f;

    readonly string dir;
    readonly Catalog catalog;
    /// <summary>
    /// Files written so far, with each variation of a family counted; a sound that is rejected does
    /// not count.
    /// </summary>
    public int count;

    public SoundWriter(string dir, Catalog catalog)
    {
        this.dir = dir;
        this.catalog = catalog;
        Directory.CreateDirectory(dir);
    }

    public string section { set => catalog.section = value; }

    public void Mono(string name, float[] samples, string use) => Write(name, new[] { samples }, false, use);

    /// <summary>A loop must already join seamlessly: it gets no fades, only normalization.</summary>
    public void MonoLoop(string name, float[] samples, string use) => Write(name, new[] { samples }, true, use);

    public void Stereo(string name, float[] left, float[] right, string use) => Write(name, new[] { left, right }, false, use);

    public void StereoLoop(string name, float[] left, float[] right, string use) => Write(name, new[] { left, right }, true, use);

    /// <summary>A family NAME_1 … NAME_n; make(i, rng) returns variation i.</summary>
    public void MonoFamily(string name, int n, ulong seed, string use, Func<int, Rng, float[]> make)
    {
        // Multiplying by 101 keeps neighbouring families apart: seed 71 yields 7171 to 7175 for
        // five variations, seed 72 starts at 7272. Only the first variation passes a catalogue
        // name, so a family gets one entry, with that variation's length.
        for (int i = 0; i < n; i++)
            Write($"{name}_{i + 1}", new[] { make(i, new Rng(seed * 101 + (ulong)i)) }, false, use, i == 0 ? $"sounds/{name}_1.wav` … `{name}_{n}.wav" : null);
    }

    void Write(string name, float[][] channels, bool loop, string use) => Write(name, channels, loop, use, $"sounds/{name}.wav");

    void Write(string name, float[][] channels, bool loop, string use, string? catalogName)
    {
        // All checks come before the file is created, so a bad sound leaves no partial file
        // behind.
        int length = channels[0].Length;
        foreach (var ch in channels)
        {
            if (ch.Length != length) throw new ArgumentException($"sound \"{name}\": channels differ in length ({ch.Length} vs {length})");
            foreach (var v in ch)
                if (!float.IsFinite(v)) throw new ArgumentException($"sound \"{name}\": synthesis produced {v}");
        }
        if (length == 0) throw new ArgumentException($"sound \"{name}\": no samples");

        // Loops must not be faded, since a dip to zero would be heard at each repeat. Either step
        // changes the peak, so both have to precede the measurement below.
        if (loop)
            foreach (var ch in channels) RemoveDc(ch);
        else
            foreach (var ch in channels) Fade(ch);

        // One peak is taken over all channels, so a single gain applies and the stereo balance
        // survives.
        float peak = 0f;
        foreach (var ch in channels)
            foreach (var v in ch) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak <= 0f) throw new ArgumentException($"sound \"{name}\": silent");
        float gain = Peak / peak;

        int c = channels.Length;
        // A 44-byte header, then two bytes per sample and channel.
        var bytes = new byte[44 + length * c * 2];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the first eight bytes, the tag and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        // Format 1 is uncompressed PCM.
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)c);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Rate * c * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(c * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], length * c * 2);
        int o = 44;
        // Channels are interleaved frame by frame, as WAV requires. The loudest sample lands near
        // 23 197, so the clamp is only a guard.
        for (int i = 0; i < length; i++)
            for (int ch = 0; ch < c; ch++, o += 2)
                BinaryPrimitives.WriteInt16LittleEndian(span[o..], (short)Math.Clamp(MathF.Round(channels[ch][i] * gain * 32767f), -32767f, 32767f));
        File.WriteAllBytes(Path.Combine(dir, name + ".wav"), bytes);
        if (catalogName != null) catalog.AddSound(catalogName, (double)length / Rate, c, loop, use);
        count++;
    }

    /// <summary>A loop that carries an offset would click each time it is stopped; its mean is taken out.</summary>
    static void RemoveDc(float[] x)
    {
        // Summed in double because a float total would lose small samples over a long loop.
        double sum = 0;
        foreach (var v in x) sum += v;
        float mean = (float)(sum / x.Length);
        for (int i = 0; i < x.Length; i++) x[i] -= mean;
    }

    static void Fade(float[] x)
    {
        // Capping at half the length keeps the two fades from overlapping in very short sounds.
        int fin = Math.Min(x.Length / 2, (int)(FadeIn * Rate));
        int fout = Math.Min(x.Length / 2, (int)(FadeOut * Rate));
        // A raised-cosine ramp starts at exactly zero and flattens out at both ends, which avoids
        // a click. The loop below mirrors it from the last sample backwards.
        for (int i = 0; i < fin; i++) x[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fin);
        for (int i = 0; i < fout; i++) x[x.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fout);
    }
}
