using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Silk.NET.OpenGL;

namespace Engine.Rendering.Internal;

/// <summary>
/// Where the device's GL calls are made. The main thread records a frame into a packet; at the swap the packet goes
/// to a thread that owns the context and replays it while the main thread records the next frame into the other
/// packet. Without that thread (switched off, or where a context can't move) packets are replayed on the main thread
/// as soon as a frame is drawn. Calls that need an answer (reading pixels, compiling, start-up queries) wait until
/// everything recorded before them has been made, then run on the context's thread.
/// </summary>
internal sealed class RenderThread
{
    CommandPacket recording = new(), spare = new();
    Thread? thread;
    GL? gl;
    readonly SemaphoreSlim work = new(0);
    readonly ManualResetEventSlim idle = new(true);
    CommandPacket? handed;
    Action? deviceAction;
    Exception? actionFailure, replayFailure;
    bool stopping;
    readonly ConcurrentQueue<(LogLevel level, string message)> deviceLog = new();

    // names made ahead on the context's thread, so a new mesh or texture does not wait for it
    readonly Queue<uint>[] pools = [new(), new(), new()];
    static readonly int[] poolSize = [64, 32, 16];
    readonly Action refill;

    public RenderThread() => refill = Refill;

    /// <summary>The packet the main thread records into.</summary>
    public CommandPacket packet => recording;

    public bool threaded => thread != null;

    /// <summary>Frames recorded into the packet since it was last handed over.</summary>
    public int framesRecorded;

    /// <summary>The last presented frame on the render thread: its calls, and its swap (headless: the wait for the GPU).</summary>
    public double lastReplayMs { get; private set; } = -1;
    public double lastPresentMs { get; private set; } = -1;
    double replayedSinceFrame;

    /// <summary>Starts replaying on the calling thread, or on a thread of its own when makeCurrent moves the context there.</summary>
    public void Start(GL g, Action? makeCurrent)
    {
        gl = g;
        if (makeCurrent == null) return;
        stopping = false;
        thread = new Thread(Loop) { Name = "render", IsBackground = true };
        thread.Start();
        Run(makeCurrent);
    }

    /// <summary>Waits for everything recorded, runs release on the context's thread, and ends that thread.</summary>
    public void Stop(Action? release)
    {
        if (thread != null)
        {
            try { Run(release); }
            finally
            {
                idle.Wait();
                stopping = true;
                work.Release();
                thread.Join();
                thread = null;
            }
        }
        recording.Clear();
        spare.Clear();
        foreach (var p in pools) lock (p) p.Clear();
        gl = null;
        TakeReports();
    }

    /// <summary>Hands the recorded packet over (waiting until the one before is replayed), or replays it now.</summary>
    public void Submit()
    {
        framesRecorded = 0;
        if (thread == null)
        {
            ReplayHere();
            return;
        }
        idle.Wait();
        TakeReports();
        HandOver(null);
    }

    /// <summary>Replays what was recorded when there is no render thread; with one, the packet waits for the swap.</summary>
    public void FrameRecorded()
    {
        if (thread == null) ReplayHere();
        else framesRecorded++;
    }

    /// <summary>Runs an action on the context's thread once everything recorded before it is made; its exception is thrown here.</summary>
    public void Run(Action? action)
    {
        if (thread == null)
        {
            ReplayHere();
            action?.Invoke();
            return;
        }
        if (Thread.CurrentThread == thread)
        {
            action?.Invoke();
            return;
        }
        idle.Wait();
        TakeReports();
        HandOver(action);
        WaitForAction();
    }

    /// <summary>
    /// Runs an action on the context's thread after the packets handed over but before what is recorded since, and
    /// waits for it; its time is kept as <see cref="lastAheadMs"/>.
    /// </summary>
    public void RunAhead(Action action)
    {
        if (thread == null)
        {
            action();
            return;
        }
        idle.Wait();
        TakeReports();
        long start = Stopwatch.GetTimestamp();
        // the spare packet is empty: only the action runs
        Send(spare, action);
        try { WaitForAction(); }
        finally { lastAheadMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds; }
    }

    public double lastAheadMs { get; private set; }

    void HandOver(Action? action)
    {
        var full = recording;
        recording = spare;
        spare = full;
        Send(full, action);
    }

    void Send(CommandPacket p, Action? action)
    {
        handed = p;
        deviceAction = action;
        idle.Reset();
        work.Release();
    }

    void WaitForAction()
    {
        idle.Wait();
        var failed = actionFailure;
        actionFailure = null;
        TakeReports();
        if (failed != null) ExceptionDispatchInfo.Throw(failed);
    }

    void ReplayHere()
    {
        if (recording.commandCount == 0) return;
        try
        {
            recording.Replay(gl!);
            Published(recording);
        }
        finally { recording.Clear(); }
    }

    void Loop()
    {
        while (true)
        {
            work.Wait();
            if (stopping) return;
            var p = handed!;
            try
            {
                p.Replay(gl!);
                Published(p);
            }
            catch (Exception ex) { replayFailure ??= ex; }
            p.Clear();
            if (deviceAction != null)
            {
                try { deviceAction(); }
                catch (Exception ex) { actionFailure = ex; }
                deviceAction = null;
            }
            try { Refill(); }
            catch (Exception ex) { replayFailure ??= ex; }
            idle.Set();
        }
    }

    void Published(CommandPacket p)
    {
        replayedSinceFrame += p.replayMs;
        if (!p.presents) return;
        lastReplayMs = replayedSinceFrame;
        lastPresentMs = p.presentMs;
        replayedSinceFrame = 0;
    }

    /// <summary>Logs on the main thread what the render thread reported since the last hand-over.</summary>
    void TakeReports()
    {
        var failed = replayFailure;
        replayFailure = null;
        if (failed != null) Write(LogLevel.Error, $"drawing failed on the render thread: {failed.GetType().Name}: {failed.Message}");
        while (deviceLog.TryDequeue(out var m)) Write(m.level, m.message);
    }

    /// <summary>A log entry from code that runs where the context is: the log itself belongs to the main thread.</summary>
    public void Report(LogLevel level, string message)
    {
        if (thread != null && Thread.CurrentThread == thread) deviceLog.Enqueue((level, message));
        else Write(level, message);
    }

    static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Warning) Engine.Log.Warning(message);
        else if (level == LogLevel.Error) Engine.Log.Error(message);
        else Engine.Log.Info(message);
    }

    public const int BufferName = 0, VertexArrayName = 1, TextureName = 2;

    /// <summary>A new GL name of a kind; with a render thread, one it made ahead.</summary>
    public uint TakeName(int kind)
    {
        if (thread == null || Thread.CurrentThread == thread) return Make(gl!, kind);
        var pool = pools[kind];
        lock (pool)
            if (pool.TryDequeue(out uint name)) return name;
        Run(refill);
        lock (pool) return pool.Dequeue();
    }

    static uint Make(GL g, int kind) => kind switch
    {
        BufferName => g.GenBuffer(),
        VertexArrayName => g.GenVertexArray(),
        _ => g.GenTexture(),
    };

    void Refill()
    {
        if (thread == null) return;
        Span<uint> made = stackalloc uint[64];
        for (int kind = 0; kind < pools.Length; kind++)
        {
            var pool = pools[kind];
            int have;
            lock (pool) have = pool.Count;
            if (have >= poolSize[kind] / 2) continue;
            int n = poolSize[kind] - have;
            for (int i = 0; i < n; i++) made[i] = Make(gl!, kind);
            lock (pool)
                for (int i = 0; i < n; i++) pool.Enqueue(made[i]);
        }
    }
}
