using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>
/// Writes interleaved stereo float frames at the mixer's rate as a 32-bit float WAV file. The sizes in the header are
/// brought up to date about once a second and on <see cref="Dispose"/>, so a run that is killed still leaves a file
/// that plays up to its last second.
/// </summary>
public sealed class WavWriter : IDisposable
{
    const int Channels = 2, BytesPerSample = 4, HeaderBytes = 58, FormatFloat = 3;
    const long MaxDataBytes = uint.MaxValue - HeaderBytes;

    readonly FileStream _file;
    long _dataBytes, _patchedAt;

    /// <summary>Creates or replaces the file; an I/O failure comes out of here, not later.</summary>
    public WavWriter(string path)
    {
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("WAV output needs a little-endian machine");
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        Span<byte> header = stackalloc byte[HeaderBytes];
        WriteHeader(header, 0);
        _file.Write(header);
    }

    public string path => _file.Name;

    /// <summary>Appends interleaved stereo samples; past the format's 4 GB limit the rest is dropped.</summary>
    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (interleavedStereo.Length % Channels != 0) throw new ArgumentException($"a stereo buffer needs an even length, got {interleavedStereo.Length}");
        var bytes = MemoryMarshal.AsBytes(interleavedStereo);
        long room = MaxDataBytes - _dataBytes;
        if (bytes.Length > room)
        {
            bytes = bytes[..(int)(room - room % (Channels * BytesPerSample))];
        }
        _file.Write(bytes);
        _dataBytes += bytes.Length;
        if (_dataBytes - _patchedAt >= AudioEngine.SampleRate * Channels * BytesPerSample) PatchSizes();
    }

    void PatchSizes()
    {
        Span<byte> header = stackalloc byte[HeaderBytes];
        WriteHeader(header, _dataBytes);
        long end = _file.Position;
        _file.Position = 0;
        _file.Write(header);
        _file.Position = end;
        _patchedAt = _dataBytes;
    }

    // RIFF/WAVE with a fmt chunk carrying the extension size, and the fact chunk that non-PCM data asks for
    static void WriteHeader(Span<byte> h, long dataBytes)
    {
        uint data = (uint)dataBytes;
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(HeaderBytes - 8) + data);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 18);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], FormatFloat);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], AudioEngine.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], AudioEngine.SampleRate * Channels * BytesPerSample);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], Channels * BytesPerSample);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], BytesPerSample * 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h[36..], 0);
        "fact"u8.CopyTo(h[38..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[42..], 4);
        BinaryPrimitives.WriteUInt32LittleEndian(h[46..], data / (Channels * BytesPerSample));
        "data"u8.CopyTo(h[50..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[54..], data);
    }

    public void Dispose()
    {
        if (!_file.CanWrite) return;
        PatchSizes();
        _file.Dispose();
    }
}
