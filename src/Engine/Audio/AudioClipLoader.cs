/*
 * Turns a WAV or Ogg Vorbis file into an AudioClip at the mixer's rate. A module initializer hooks
 * Load into the asset system, both for paths with no clip decoded ahead and as the decoder for
 * each extension. Load picks the reader by extension and puts the path in front of failure
 * messages, which the readers leave out. ReadWav walks the chunks until it has fmt and then data,
 * and Decode converts the samples; ReadOgg lets NVorbis decode a file held whole in memory. Both
 * end in AudioClip.Create, which resamples where needed and zeroes non-finite samples.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using NVorbis;

namespace Engine.Audio;

/// <summary>Reads WAV (PCM 8/16/24/32-bit, float 32/64) and Ogg Vorbis files into clips.</summary>
public static class AudioClipLoader
{
    // before any engine code runs, so that scene data can name clips and mixer groups from the start
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void RegisterLoaders()
    {
        // sounds a scene names are decoded beside its images while it loads (see Assets.Prefetch)
        Assets.RegisterLoader(path => Assets.TakeDecoded<AudioClip>(path) ?? Load(path));
        foreach (var ext in new[] { ".wav", ".wave", ".ogg", ".oga" }) Assets.RegisterDecoder(ext, Load);
        AudioMixer.RegisterLoaders();
    }
#pragma warning restore CA2255

    /// <summary>Loads a file by its extension; every failure names the file and what was wrong.</summary>
    public static AudioClip Load(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        string ext = Path.GetExtension(path).ToLowerInvariant();
        FileStream file;
        // Buffering is off because the sample blocks and whole-file reads are already large.
        try { file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: can't read audio file: {ex.Message}", ex);
        }
        try
        {
            using (file)
            {
                // a WAV file is decoded as it is read, a block at a time, never held whole
                return ext switch
                {
                    ".wav" or ".wave" => ReadWav(name, file),
                    ".ogg" or ".oga" => ReadOgg(name, ReadAll(file)),
                    _ => throw new InvalidDataException($"unknown audio file type \"{ext}\" (wav or ogg)"),
                };
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A read that fails midway lands here, and so does ReadExactly running out of bytes,
            // since EndOfStreamException is an IOException.
            throw new InvalidDataException($"{path}: can't read audio file: {ex.Message}", ex);
        }
        catch (Exception ex) when (ex is not InvalidDataException || !ex.Message.StartsWith(path, StringComparison.Ordinal))
        {
            // The readers throw messages such as "no data chunk", so the path is added here; the
            // filter lets a message that already starts with it pass unchanged.
            throw new InvalidDataException($"{path}: {ex.Message}", ex);
        }
    }

    static byte[] ReadAll(FileStream file)
    {
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return bytes;
    }

    public static unsafe AudioClip ReadWav(string name, ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) throw new InvalidDataException("not a RIFF/WAVE file");
        fixed (byte* p = file)
        {
            // The stream reads straight from the pinned span, so it must not outlive the fixed
            // block; Decode has put the samples in an array of its own by then.
            using var s = new UnmanagedMemoryStream(p, file.Length);
            return ReadWav(name, s);
        }
    }

    /// <summary>Reads a WAV file from a seekable stream, its samples a block at a time.</summary>
    public static AudioClip ReadWav(string name, Stream file)
    {
        // One buffer serves the 12-byte RIFF header, each 8-byte chunk header and up to 40 bytes
        // of fmt, so the chunk's kind and size are taken out before fmt overwrites them.
        Span<byte> head = stackalloc byte[40];
        long length = file.Length;
        if (length < 12 || Fill(file, 0, head[..12]) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFmt = false;
        long pos = 12;
        while (pos + 8 <= length)
        {
            Fill(file, pos, head[..8]);
            bool isFmt = head[..4].SequenceEqual("fmt "u8), isData = head[..4].SequenceEqual("data"u8);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(head.Slice(4, 4));
            long body = pos + 8;
            if (isFmt)
            {
                if (size < 16 || body + 16 > length) throw new InvalidDataException($"fmt chunk too short ({size} bytes)");
                // The read ignores the chunk's size, so a 16-byte fmt also picks up bytes of what
                // follows; fields past the first 16 are used only once the extensible check has
                // seen a size of at least 40.
                var fmt = head[..(int)Math.Min(40, length - body)];
                Fill(file, body, fmt);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[..2]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.Slice(2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt.Slice(4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.Slice(14, 2));
                // extensible format: the real tag is the first two bytes of the sub-format GUID
                if (format == 0xFFFE)
                {
                    if (size < 40 || body + 26 > length) throw new InvalidDataException("extensible fmt chunk too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt.Slice(24, 2));
                }
                haveFmt = true;
            }
            else if (isData)
            {
                if (!haveFmt) throw new InvalidDataException("data chunk before fmt chunk");
                long available = length - body;
                if (size > available) throw new InvalidDataException($"truncated: data chunk says {size} bytes, file holds {available}");
                if (size > int.MaxValue) throw new InvalidDataException($"data chunk of {size} bytes is too large");
                file.Position = body;
                return Decode(name, file, (int)size, format, channels, rate, bits);
            }
            // An odd-sized chunk is followed by a pad byte that its size leaves out: a 5-byte
            // chunk moves pos on by 6.
            pos = body + Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException(haveFmt ? "no data chunk" : "no fmt chunk");
    }

    // as many bytes from offset as the span holds or the stream has
    static int Fill(Stream file, long offset, Span<byte> into)
    {
        file.Position = offset;
        // A short count comes back only at the end of the stream. Just the RIFF check looks at it;
        // the other calls have compared their range with the length first.
        return file.ReadAtLeast(into, into.Length, throwOnEndOfStream: false);
    }

    /// <summary>
    /// Expects the stream to stand at the first sample byte, with dataBytes already checked against
    /// the file's length.
    /// </summary>
    static AudioClip Decode(string name, Stream file, int dataBytes, int format, int channels, int rate, int bits)
    {
        if (channels is not (1 or 2)) throw new InvalidDataException($"unsupported channel count {channels} (mono or stereo)");
        if (rate <= 0) throw new InvalidDataException($"bad sample rate {rate}");
        // This is 0 for fewer than 8 bits, so the format check has to come before the division
        // below.
        int bytesPer = bits / 8;
        bool ok = format == 1 && bits is 8 or 16 or 24 or 32 || format == 3 && bits is 32 or 64;
        if (!ok) throw new InvalidDataException($"unsupported sample format {format} with {bits} bits (PCM 8/16/24/32 or float 32/64)");
        int count = dataBytes / bytesPer;
        // Drops a trailing partial frame, which AudioClip.Create would reject: 10 bytes of 16-bit
        // stereo are 5 samples, of which 4 are kept.
        count -= count % channels;
        var s = new float[count];
        // The block is cut to whole samples so that none straddles two reads: 8190 bytes for
        // 24-bit, 8192 for the other sizes.
        Span<byte> block = stackalloc byte[8192 - 8192 % bytesPer];
        for (int done = 0; done < count;)
        {
            int n = Math.Min(count - done, block.Length / bytesPer);
            var d = block[..(n * bytesPer)];
            file.ReadExactly(d);
            for (int i = 0, o = 0; i < n; i++, o += bytesPer)
            {
                // Integers are scaled to -1 up to just under 1. 8-bit WAV is unsigned around 128,
                // so 0 gives -1 and 255 gives 127/128. The 24-bit shifts left and back right copy
                // the sign bit into the top byte, so FF FF FF becomes -1 before scaling. Floats
                // keep their stored value, even beyond 1, and the last case can only be 64-bit
                // float after the check above.
                s[done + i] = (format, bits) switch
                {
                    (1, 8) => (d[o] - 128) / 128f,
                    (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(d.Slice(o, 2)) / 32768f,
                    (1, 24) => ((d[o] | d[o + 1] << 8 | d[o + 2] << 16) << 8 >> 8) / 8388608f,
                    (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(d.Slice(o, 4)) / 2147483648f,
                    (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(d.Slice(o, 4)),
                    _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(d.Slice(o, 8)),
                };
            }
            done += n;
        }
        return AudioClip.Create(name, s, channels, rate);
    }

    public static AudioClip ReadOgg(string name, byte[] file)
    {
        using var reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
        int channels = reader.Channels, rate = reader.SampleRate;
        if (channels is not (1 or 2)) throw new InvalidDataException($"unsupported channel count {channels} (mono or stereo)");
        // TotalSamples counts per channel, hence the multiplication; it only sizes the list, which
        // grows from 48000 when no total is known.
        var all = new List<float>(reader.TotalSamples > 0 ? (int)Math.Min(reader.TotalSamples * channels, int.MaxValue) : 48000);
        var buf = new float[4096 * channels];
        int n;
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
            for (int i = 0; i < n; i++) all.Add(buf[i]);
        if (all.Count == 0) throw new InvalidDataException("no audio in Ogg Vorbis stream");
        var s = all.ToArray();
        return AudioClip.Create(name, s[..(s.Length - s.Length % channels)], channels, rate);
    }
}
