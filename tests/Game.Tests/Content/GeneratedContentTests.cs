/*
 * Two theories run once for each generated sound or sprite, with the file names listed from disk
 * by Files, so a new file is covered as soon as it exists. A sound is unpacked by ReadWav and its
 * raw samples are measured for level, edges and loop seam. A sprite goes through the engine's own
 * loader, and then its PNG is decoded separately to inspect the stored pixels. Both start from
 * ContentDir, which is found by climbing from this source file to the solution file.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine;
using Engine.Rendering;

namespace Game.Tests.Content;

/// <summary>Checks the files ContentGen writes under content/: what the sprite loader and the mixer expect of them.</summary>
public class GeneratedContentTests
{
    static readonly string ContentDir = Path.Combine(FindRepoRoot(), "content");
    const int Rate = 48000;
    /// <summary>
    /// One beat at 100 BPM is 48000 * 60 / 100 = 28800 samples, so a bar of four beats is 115200,
    /// with no remainder lost in the integer division.
    /// </summary>
    const int SamplesPerBar = Rate * 60 / 100 * 4;

    public static TheoryData<string> Sounds() => Files("sounds", "*.wav");
    public static TheoryData<string> Sprites() => Files("sprites", "*.json");

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Sound_is_48kHz_16bit_pcm_peaks_at_minus_3dB_and_starts_and_ends_without_a_click(string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(ContentDir, "sounds", file));
        var (channels, rate, bits, format, data) = ReadWav(bytes, file);
        Assert.Equal((1, Rate, 16), (format, rate, bits));
        bool music = file.StartsWith("music_", StringComparison.Ordinal);
        // For anything but music this compares channels with itself and passes; the range check
        // below is what limits those files to mono or stereo.
        Assert.Equal(music ? 2 : channels, channels);
        Assert.InRange(channels, 1, 2);

        int frames = data.Length / 2 / channels;
        // Samples of a stereo file are interleaved, so channel c of frame i sits at x[i * channels
        // + c].
        var x = new short[data.Length / 2];
        for (int i = 0; i < x.Length; i++) x[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Span[(i * 2)..]);
        int peak = 0;
        // The cast to int matters: Math.Abs on a short throws for -32768, which has no positive
        // counterpart.
        foreach (var v in x) peak = Math.Max(peak, Math.Abs((int)v));
        double peakDb = 20 * Math.Log10(peak / 32767.0);
        // The window admits peaks from about 22932 to 23466. A silent file gives minus infinity
        // and fails here too.
        Assert.InRange(peakDb, -3.1, -2.9);

        bool loop = file.EndsWith("_loop.wav", StringComparison.Ordinal);
        for (int c = 0; c < channels; c++)
        {
            int first = x[c], last = x[(frames - 1) * channels + c];
            if (loop)
            {
                // The wrap from the last sample to the first must be no bigger a step than the sound's usual ones.
                double steps = 0, sum = 0;
                for (int i = 1; i < frames; i++) steps += Math.Pow(x[i * channels + c] - x[(i - 1) * channels + c], 2);
                for (int i = 0; i < frames; i++) sum += x[i * channels + c];
                double rmsStep = Math.Sqrt(steps / (frames - 1));
                // The limit scales with the sound: a usual step of 100 allows a seam of 416, while
                // the added 16 leaves a very quiet channel some slack.
                Assert.True(Math.Abs(last - first) <= 4 * rmsStep + 16, $"{file} channel {c}: loop seam jumps {last - first}, usual step {rmsStep:0}");
                // An offset in a loop clicks whenever the loop is stopped mid-way.
                Assert.True(Math.Abs(sum / frames) < 65, $"{file} channel {c}: loop carries a DC offset of {sum / frames:0}");
            }
            else
            {
                // 328 is about one percent of full scale, small enough for a one-shot to begin and
                // stop at near silence.
                Assert.True(Math.Abs(first) <= 328 && Math.Abs(last) <= 328, $"{file} channel {c}: starts at {first}, ends at {last}");
            }
        }
        if (music && loop) Assert.True(frames % SamplesPerBar == 0, $"{file}: {frames} samples is not a whole number of 100 BPM bars");
    }

    [Theory]
    [MemberData(nameof(Sprites))]
    public void Sprite_loads_through_the_engine_fits_a_2048_texture_and_has_black_transparent_pixels(string file)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentDir, "sprites", file)));
        Assert.Equal("sprites/" + Path.ChangeExtension(file, ".png"), json.RootElement.GetProperty("texture").GetString());

        string? previousRoot;
        // Reading the root can throw when no content directory is found; null then means there is
        // nothing to put back, and the finally block leaves ContentDir in place.
        try { previousRoot = Assets.contentRoot; } catch (DirectoryNotFoundException) { previousRoot = null; }
        Sprite sprite;
        try
        {
            // The root is static state shared with other tests, hence the restore in finally even
            // when loading throws.
            Assets.contentRoot = ContentDir;
            RenderAssets.RegisterLoaders();
            sprite = RenderAssets.LoadSprite(Path.Combine(ContentDir, "sprites", file));
        }
        finally
        {
            if (previousRoot != null) Assets.contentRoot = previousRoot;
        }

        var texture = sprite.texture;
        Assert.InRange(texture.width, 1, 2048);
        Assert.InRange(texture.height, 1, 2048);
        Assert.True(sprite.size.X > 0 && sprite.size.Y > 0, $"{file}: world size {sprite.size}");
        // the file itself, not the loaded texture: the loader bleeds colour into clear pixels on purpose
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(ContentDir, "sprites", Path.ChangeExtension(file, ".png"))),
            StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var p = image.Data;
        // Four bytes make one RGBA pixel, so i / 4 is the pixel index. With a width of 8, i = 40
        // is pixel 10, reported as column 2, row 1.
        for (int i = 0; i < p.Length; i += 4)
            if (p[i + 3] == 0 && (p[i] | p[i + 1] | p[i + 2]) != 0)
                Assert.Fail($"{file}: transparent pixel {i / 4 % image.Width},{i / 4 / image.Width} has colour {p[i]},{p[i + 1]},{p[i + 2]}");
    }

    static (int channels, int rate, int bits, int format, ReadOnlyMemory<byte> data) ReadWav(byte[] b, string file)
    {
        Assert.True(b.Length >= 12 && b.AsSpan(0, 4).SequenceEqual("RIFF"u8) && b.AsSpan(8, 4).SequenceEqual("WAVE"u8), $"{file}: not a RIFF WAVE file");
        int channels = 0, rate = 0, bits = 0, format = 0;
        // Walks the chunks after the 12-byte RIFF header; each has a 4-byte id and a 4-byte
        // little-endian size before its content. Chunks other than fmt and data are stepped over.
        for (int o = 12; o + 8 <= b.Length;)
        {
            var id = b.AsSpan(o, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(o + 4));
            if (id.SequenceEqual("fmt "u8))
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(o + 8));
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(o + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(o + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(o + 22));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The fmt chunk has to come first, because the method returns at the data chunk
                // with whatever it has read by then.
                Assert.True(channels > 0, $"{file}: data before fmt");
                Assert.True(o + 8 + size <= b.Length, $"{file}: data chunk of {size} bytes runs past the end");
                return (channels, rate, bits, format, b.AsMemory(o + 8, size));
            }
            // Chunks are padded to an even length: one of 5 bytes at offset 12 puts the next at 12
            // + 8 + 5 + 1 = 26.
            o += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{file}: no data chunk");
    }

    static TheoryData<string> Files(string folder, string pattern)
    {
        var data = new TheoryData<string>();
        // Directory.GetFiles promises no order, so an ordinal sort keeps the case order the same
        // on every machine.
        foreach (var path in Directory.GetFiles(Path.Combine(ContentDir, folder), pattern).Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(path));
        return data;
    }

    // From this source file, not the build output: builds may go to an artifacts folder outside the tree.
    static string FindRepoRoot([CallerFilePath] string source = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tinkertable.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no Tinkertable.slnx above {source}");
    }
}
