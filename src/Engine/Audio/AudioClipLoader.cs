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
        Assets.RegisterLoader(Load);
        AudioMixer.RegisterLoaders();
    }
#pragma warning restore CA2255

    /// <summary>Loads a file by its extension; every failure names the file and what was wrong.</summary>
    public static AudioClip Load(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: can't read audio file: {ex.Message}", ex);
        }
        try
        {
            return Path.GetExtension(path).ToLowerInvariant() switch
            {
                ".wav" or ".wave" => ReadWav(name, bytes),
                ".ogg" or ".oga" => ReadOgg(name, bytes),
                var ext => throw new InvalidDataException($"unknown audio file type \"{ext}\" (wav or ogg)"),
            };
        }
        catch (Exception ex) when (ex is not InvalidDataException || !ex.Message.StartsWith(path, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"{path}: {ex.Message}", ex);
        }
    }

    public static AudioClip ReadWav(string name, ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFmt = false;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > file.Length) throw new InvalidDataException($"fmt chunk too short ({size} bytes)");
                format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 14, 2));
                // extensible format: the real tag is the first two bytes of the sub-format GUID
                if (format == 0xFFFE)
                {
                    if (size < 40 || body + 26 > file.Length) throw new InvalidDataException("extensible fmt chunk too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 24, 2));
                }
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFmt) throw new InvalidDataException("data chunk before fmt chunk");
                long available = file.Length - body;
                if (size > available) throw new InvalidDataException($"truncated: data chunk says {size} bytes, file holds {available}");
                return Decode(name, file.Slice(body, (int)size), format, channels, rate, bits);
            }
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException(haveFmt ? "no data chunk" : "no fmt chunk");
    }

    static AudioClip Decode(string name, ReadOnlySpan<byte> d, int format, int channels, int rate, int bits)
    {
        if (channels is not (1 or 2)) throw new InvalidDataException($"unsupported channel count {channels} (mono or stereo)");
        if (rate <= 0) throw new InvalidDataException($"bad sample rate {rate}");
        int bytesPer = bits / 8;
        bool ok = format == 1 && bits is 8 or 16 or 24 or 32 || format == 3 && bits is 32 or 64;
        if (!ok) throw new InvalidDataException($"unsupported sample format {format} with {bits} bits (PCM 8/16/24/32 or float 32/64)");
        int count = d.Length / bytesPer;
        count -= count % channels;
        var s = new float[count];
        for (int i = 0, o = 0; i < count; i++, o += bytesPer)
        {
            s[i] = (format, bits) switch
            {
                (1, 8) => (d[o] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(d.Slice(o, 2)) / 32768f,
                (1, 24) => ((d[o] | d[o + 1] << 8 | d[o + 2] << 16) << 8 >> 8) / 8388608f,
                (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(d.Slice(o, 4)) / 2147483648f,
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(d.Slice(o, 4)),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(d.Slice(o, 8)),
            };
        }
        return AudioClip.Create(name, s, channels, rate);
    }

    public static AudioClip ReadOgg(string name, byte[] file)
    {
        using var reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
        int channels = reader.Channels, rate = reader.SampleRate;
        if (channels is not (1 or 2)) throw new InvalidDataException($"unsupported channel count {channels} (mono or stereo)");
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
