using System.Collections;

namespace Engine;

/// <summary>A routine that runs across frames, resumed once per frame after the frame ticks.</summary>
public sealed class Sequence
{
    internal readonly Component owner;
    // the routine running now, and those it is nested in (made only when a routine nests another)
    IEnumerator? _top;
    Stack<IEnumerator>? _outer;
    internal object? wait;
    internal double resumeAt;
    internal bool inEndOfFrame;
    // the frame it last ran in: a wait yielded in a frame is first checked in the next one
    internal int steppedFrame = -1;

    internal Sequence(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        _top = routine;
    }

    public bool isDone { get; private set; }

    /// <summary>As a new sequence of the same owner running the routine.</summary>
    internal void Restart(IEnumerator routine)
    {
        _top = routine;
        _outer?.Clear();
        wait = null;
        resumeAt = 0;
        inEndOfFrame = false;
        steppedFrame = -1;
        isDone = false;
    }

    public void Stop()
    {
        if (isDone) return;
        isDone = true;
        _top = null;
        _outer?.Clear();
        wait = null;
        owner.sequences?.Remove(this);
    }

    /// <summary>Whether the current wait still holds.</summary>
    internal bool Waiting()
    {
        switch (wait)
        {
            case null: return false;
            case WaitSeconds: return Time.timeAsDouble < resumeAt;
            case WaitRealSeconds: return Time.realtimeSinceStartupAsDouble < resumeAt;
            case Sequence other: return !other.isDone;
            case IWaitCondition cond: return cond.keepWaiting;
            default: return false;
        }
    }

    /// <summary>Runs steps until the routine waits or ends.</summary>
    internal void Step()
    {
        steppedFrame = Time.frameCount;
        while (!isDone && _top != null)
        {
            var top = _top;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.ComponentException(owner, "sequence", ex);
                Stop();
                return;
            }
            if (isDone) return;
            if (!more) { _top = _outer != null && _outer.Count > 0 ? _outer.Pop() : null; continue; }
            owner.sequenceSteps++;
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested: (_outer ??= new()).Push(top); _top = nested; continue;
                case WaitSeconds ws: wait = ws; resumeAt = Time.timeAsDouble + ws.seconds; return;
                case WaitRealSeconds wr: wait = wr; resumeAt = Time.realtimeSinceStartupAsDouble + wr.seconds; return;
                case WaitEndOfFrame: wait = null; inEndOfFrame = true; return;
                case Sequence s when s == this:
                    Log.ComponentException(owner, "sequence", new InvalidOperationException("a sequence can't wait for itself"));
                    Stop();
                    return;
                default: wait = y; return;
            }
        }
        if (!isDone) { isDone = true; owner.sequences?.Remove(this); }
    }
}

/// <summary>A custom wait step: the sequence waits while this holds.</summary>
public interface IWaitCondition
{
    bool keepWaiting { get; }
}

/// <summary>Seconds of game time; reusable, the wait starts when yielded.</summary>
public sealed class WaitSeconds
{
    public readonly float seconds;
    public WaitSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds
{
    public readonly float seconds;
    public WaitRealSeconds(float seconds) { this.seconds = seconds; }
}

public sealed class WaitEndOfFrame
{
    internal WaitEndOfFrame() { }
}

public static class Wait
{
    public static readonly WaitEndOfFrame EndOfFrame = new();
    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitRealSeconds RealSeconds(float s) => new(s);
    public static IWaitCondition Until(Func<bool> condition) => new UntilCondition(condition);
    public static IWaitCondition While(Func<bool> condition) => new WhileCondition(condition);

    sealed class UntilCondition(Func<bool> condition) : IWaitCondition
    {
        public bool keepWaiting => !condition();
    }

    sealed class WhileCondition(Func<bool> condition) : IWaitCondition
    {
        public bool keepWaiting => condition();
    }
}

internal sealed class SequenceRunner
{
    readonly List<Sequence> _active = new();
    readonly List<Sequence> _batch = new();

    public int Count => _active.Count;

    /// <summary>Whether the sequence is still in the list of those resumed, which an ended one leaves at the next pass.</summary>
    public bool Holds(Sequence s) => _active.Contains(s);

    public void Clear() => _active.Clear();

    public void Start(Sequence s)
    {
        s.Step();
        if (!s.isDone) _active.Add(s);
    }

    /// <summary>Resumes every sequence whose wait is over, except those that already ran this frame.</summary>
    public void Resume()
    {
        int n = _active.Count;
        for (int i = 0; i < n && i < _active.Count; i++)
        {
            var s = _active[i];
            if (s.isDone || s.inEndOfFrame || s.steppedFrame == Time.frameCount) continue;
            if (s.Waiting()) continue;
            s.wait = null;
            s.Step();
        }
        _active.RemoveAll(static s => s.isDone);
    }

    public void ResumeEndOfFrame()
    {
        _batch.Clear();
        foreach (var s in _active)
            if (s.inEndOfFrame && !s.isDone) _batch.Add(s);
        foreach (var s in _batch)
        {
            s.inEndOfFrame = false;
            s.Step();
        }
        _batch.Clear();
        _active.RemoveAll(static s => s.isDone);
    }
}
