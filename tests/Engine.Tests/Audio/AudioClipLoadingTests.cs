/*
 * Checks that audio files decode to the right floats at the mixer's rate, and that bad files fail
 * with a message that starts with their path. `Wav` and `Encode` build WAV files in memory, which
 * go straight to `ReadWav` or through a temporary file to `Load`; the Ogg tone is read from the
 * source folder. Resampled sound is judged by its length, its peak and its count of rising zero
 * crossings, which gives the pitch.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioClipLoadingTests
{
    /// <summary>
    /// Builds a WAV file chunk by chunk. `declaredDataSize` lets the header promise more data than
    /// follows, and `extensible` moves the format code into the longer form of the `fmt ` chunk.
    /// </summary>
    static byte[] Wav(int format, int bits, int channels, int rate, byte[] data, int? declaredDataSize = null, bool extensible = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size stays 0, so these files decode only if the reader doesn't rely on it.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("LIST"));
        // An unknown chunk of odd length comes first: 3 bytes and one of padding. A reader that
        // forgets the padding looks for `fmt ` one byte too early.
        w.Write(3);
        w.Write(new byte[] { 1, 2, 3, 0 });
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(extensible ? 40 : 16);
        w.Write((short)(extensible ? 0xFFFE : format));
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        if (extensible)
        {
            // The extension is 22 bytes: valid bits, channel mask and a 16-byte subformat that
            // begins with the real format code. With its own 2-byte length and the basic 16, that
            // makes the 40 declared above.
            w.Write((short)22);
            w.Write((short)bits);
            w.Write(0);
            w.Write((short)format);
            w.Write(new byte[14]);
        }
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(declaredDataSize ?? data.Length);
        w.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// Three stereo frames. Each value is exact even in 16 bits, and -1 reaches the negative end of
    /// the range.
    /// </summary>
    static readonly float[] Expected = { 0f, 0.5f, -0.5f, 0.25f, -1f, 0.75f };

    /// <summary>
    /// Writes `Expected` in the given format, little-endian; a pair without a case gives an empty
    /// array.
    /// </summary>
    static byte[] Encode(int format, int bits)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        foreach (var x in Expected)
        {
            switch (format, bits)
            {
                // Full scale at +1 would be 32768, one more than a short holds, so it is written
                // as 32767.
                case (1, 16): w.Write((short)Math.Round(x * 32768f == 32768f ? 32767 : x * 32768f)); break;
                case (1, 24):
                    // 0.5 becomes 4194304, 0x400000, and is stored as the bytes 00 00 40.
                    int v = (int)Math.Round(x * 8388608f);
                    w.Write((byte)v); w.Write((byte)(v >> 8)); w.Write((byte)(v >> 16));
                    break;
                case (3, 32): w.Write(x); break;
                case (3, 64): w.Write((double)x); break;
            }
        }
        return ms.ToArray();
    }

    [Theory]
    [InlineData(1, 16, false)]
    [InlineData(1, 24, false)]
    [InlineData(3, 32, false)]
    [InlineData(3, 64, false)]
    [InlineData(1, 24, true)]
    public void WavSamplesDecodeToFloats(int format, int bits, bool extensible)
    {
        var clip = AudioClipLoader.ReadWav("t", Wav(format, bits, 2, 48000, Encode(format, bits), extensible: extensible));
        Assert.Equal(2, clip.channels);
        // `samples` counts per channel: six values in two channels make 3.
        Assert.Equal(3, clip.samples);
        for (int i = 0; i < Expected.Length; i++) Assert.Equal(Expected[i], clip.data[i], 1e-4f);
    }

    // a file is decoded as it is read, in blocks: samples across block edges come out as the whole file's
    [Theory]
    [InlineData(1, 24)]
    [InlineData(1, 16)]
    [InlineData(3, 64)]
    public void ALongWavFileFromDiskDecodesEverySample(int format, int bits)
    {
        // 5001 repeats of six values are 15003 stereo frames, 90018 bytes at 24 bits, where a
        // sample's 3 bytes don't divide a power-of-two block evenly.
        const int repeats = 5001;
        var one = Encode(format, bits);
        var data = new byte[one.Length * repeats];
        for (int r = 0; r < repeats; r++) one.CopyTo(data, r * one.Length);
        string path = Path.Combine(Path.GetTempPath(), $"long-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, Wav(format, bits, 2, 48000, data));
        try
        {
            var clip = AudioClipLoader.Load(path);
            Assert.Equal(Expected.Length * repeats / 2, clip.samples);
            for (int i = 0; i < clip.data.Length; i++) Assert.Equal(Expected[i % Expected.Length], clip.data[i], 1e-4f);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void ClipsAtOtherRatesAreResampledKeepingPitchAndLength()
    {
        var d = AudioRig.SineData(1000, 1.0, 0.5f, 44100);
        var clip = AudioClip.Create("sine", d, 1, 44100);
        // One second stays one second: 44100 samples become 48000, and the 1000 Hz tone still
        // crosses zero upwards about 1000 times.
        Assert.Equal(48000, clip.samples);
        Assert.Equal(1f, clip.length, 1e-4f);
        int crossings = 0;
        for (int i = 1; i < clip.samples; i++) if (clip.data[i - 1] < 0f && clip.data[i] >= 0f) crossings++;
        Assert.InRange(crossings, 998, 1001);
        float peak = 0f;
        // The first and last 1000 samples are left out, so what resampling does at the clip's ends
        // doesn't count.
        for (int i = 1000; i < 47000; i++) peak = MathF.Max(peak, MathF.Abs(clip.data[i]));
        Assert.Equal(0.5f, peak, 0.01f);
    }

    public static IEnumerable<object[]> BadFiles()
    {
        yield return new object[] { Encoding.ASCII.GetBytes("this is not audio at all"), "not a RIFF/WAVE file" };
        yield return new object[] { Wav(1, 16, 1, 48000, new byte[100], declaredDataSize: 4000), "truncated" };
        yield return new object[] { Wav(2, 4, 1, 48000, new byte[100]), "unsupported sample format" };
        yield return new object[] { Wav(1, 16, 6, 48000, new byte[120]), "channel count 6" };
        // The 48 bytes kept are the RIFF header (12), the LIST chunk (12) and the `fmt ` chunk
        // (24), so the cut falls right before `data`.
        yield return new object[] { Wav(1, 16, 1, 48000, new byte[10])[..48], "no data chunk" };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFilesFailNamingTheFileAndTheFault(byte[] bytes, string reason)
    {
        string path = Path.Combine(Path.GetTempPath(), $"bad-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, bytes);
        try
        {
            var ex = Assert.Throws<InvalidDataException>(() => AudioClipLoader.Load(path));
            Assert.StartsWith(path, ex.Message);
            Assert.Contains(reason, ex.Message);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so the sound is found beside it and need
    /// not be copied to the output; the source tree must still be there when the test runs.
    /// </summary>
    static string Beside([CallerFilePath] string source = "") => Path.GetDirectoryName(source)!;

    [Fact]
    public void OggVorbisDecodesAndIsResampledToTheMixerRate()
    {
        // a quarter second of 440 Hz at half scale, 44.1 kHz mono, encoded by sox
        var clip = AudioClipLoader.Load(Path.Combine(Beside(), "tone-440hz-44k.ogg"));
        Assert.Equal("tone-440hz-44k", clip.name);
        Assert.Equal(1, clip.channels);
        Assert.Equal(0.25f, clip.length, 0.005f);
        float peak = 0f;
        int crossings = 0;
        for (int i = 1; i < clip.samples; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(clip.data[i]));
            if (clip.data[i - 1] < 0f && clip.data[i] >= 0f) crossings++;
        }
        Assert.Equal(0.5f, peak, 0.03f);
        // A quarter second of 440 Hz has about 110 rising crossings.
        Assert.InRange(crossings, 108, 111);
    }

    [Fact]
    public void AnOggFileThatIsNotVorbisFailsNamingTheFile()
    {
        string path = Path.Combine(Path.GetTempPath(), $"bad-{Guid.NewGuid():N}.ogg");
        // The text opens with Ogg's page marker, so the failure has to come from what follows it.
        File.WriteAllBytes(path, Encoding.ASCII.GetBytes("OggS but nothing after it"));
        try
        {
            var ex = Assert.Throws<InvalidDataException>(() => AudioClipLoader.Load(path));
            Assert.StartsWith(path, ex.Message);
        }
        finally { File.Delete(path); }
    }
}
