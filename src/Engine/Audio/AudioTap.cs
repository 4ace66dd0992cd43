namespace Engine.Audio;

/// <summary>
/// What the mixer has just put out, handed from whoever mixes to the main thread: a single-producer single-consumer
/// ring of interleaved stereo samples. The mixing side never waits; when the ring is full it drops and counts.
/// </summary>
internal sealed class AudioTap(int capacityFrames)
{
    readonly float[] _ring = new float[capacityFrames * 2];
    long _written, _read, _dropped;

    /// <summary>Frames the mixing side could not hand over because the main thread had not taken enough.</summary>
    public long dropped => Interlocked.Read(ref _dropped);

    // mixing side
    public void Write(ReadOnlySpan<float> interleaved)
    {
        long w = _written;
        long room = _ring.Length - (w - Volatile.Read(ref _read));
        int n = interleaved.Length;
        if (n > room)
        {
            Interlocked.Add(ref _dropped, (n - room) / 2);
            n = (int)room;
        }
        int at = (int)(w % _ring.Length);
        int first = Math.Min(n, _ring.Length - at);
        interleaved[..first].CopyTo(_ring.AsSpan(at));
        interleaved[first..n].CopyTo(_ring);
        Volatile.Write(ref _written, w + n);
    }

    /// <summary>Main thread: hands everything written so far to the writer, in order.</summary>
    public void DrainTo(WavWriter writer)
    {
        long r = _read, w = Volatile.Read(ref _written);
        while (r < w)
        {
            int at = (int)(r % _ring.Length);
            int n = (int)Math.Min(w - r, _ring.Length - at);
            writer.Write(_ring.AsSpan(at, n));
            r += n;
        }
        Volatile.Write(ref _read, r);
    }
}
