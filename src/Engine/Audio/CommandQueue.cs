namespace Engine.Audio;

internal enum CommandKind : byte
{
    Release, Play, Stop, Pause, Resume, Seek, Params, Gains, ScheduleStart, ScheduleEnd, DefineGroup, GroupTarget, GroupMute,
}

/// <summary>One instruction from the main thread to the mixer; a plain struct so that sending allocates nothing.</summary>
internal struct AudioCommand
{
    public CommandKind kind;
    public int slot;
    public long seq;
    public AudioClip? clip;
    public double position;
    public long frame;
    public float a, b;
    public int i0, i1;
    public bool flag;
}

/// <summary>
/// Single producer (the main thread), single consumer (whoever mixes): a lock-free ring of commands. Commands become
/// visible to the mixer only at <see cref="Flush"/>, so everything the game asked for in one frame starts in the
/// same mixing block (a play and its seek, a loop's end and the next sound's start).
/// </summary>
internal sealed class CommandQueue(int capacityPowerOfTwo)
{
    readonly AudioCommand[] _ring = new AudioCommand[capacityPowerOfTwo];
    readonly int _mask = capacityPowerOfTwo - 1;
    long _head, _tail, _written;

    public bool TryEnqueue(in AudioCommand c)
    {
        if (_written - Volatile.Read(ref _head) >= _ring.Length) return false;
        _ring[_written & _mask] = c;
        _written++;
        return true;
    }

    public void Flush() => Volatile.Write(ref _tail, _written);

    public bool TryDequeue(out AudioCommand c)
    {
        long head = _head;
        if (head == Volatile.Read(ref _tail)) { c = default; return false; }
        c = _ring[head & _mask];
        _ring[head & _mask].clip = null;
        Volatile.Write(ref _head, head + 1);
        return true;
    }

    public int Count => (int)(_written - Volatile.Read(ref _head));

    /// <summary>Drops everything; only while nothing is mixing.</summary>
    public void Clear()
    {
        Flush();
        while (TryDequeue(out _)) { }
    }
}
