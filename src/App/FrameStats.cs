using System.Diagnostics;
using System.Text;
using Engine;

namespace Tinkertable;

/// <summary>
/// What a run cost, for --stats: the CPU time of the frame itself (update and draw submission, not the wait in the swap),
/// where it went phase by phase (over all frames and over the slow ones), managed allocations per frame, start-up time and memory.
/// </summary>
sealed class FrameStats : IFrameProbe
{
    // the first frames load the scene and warm caches; steady state is measured after them
    const int WarmupFrames = 120;
    // a frame over this is one of the outliers the breakdown is about
    const double SlowFrameMs = 2.0;
    const int SlowestShown = 5;

    readonly List<double> frameMs = new(4096);
    /// <summary>From the frame's start until the swap returned: headless, that includes the wait until the GPU has drawn it.</summary>
    readonly List<double> drawnMs = new(4096);
    /// <summary>The same span on the main thread's CPU clock: what it ran, without the time it waited for a core.</summary>
    readonly List<double> threadCpuMs = new(4096);
    /// <summary>The frame number of each of <see cref="threadCpuMs"/>, to tell where the slowest of them lie.</summary>
    readonly List<int> threadCpuFrames = new(4096);
    // the slowest frames are counted by windows of this many, to tell a room's steady cost from a one-off moment
    const int SlowWindowFrames = 500;
    /// <summary>The render thread's share, outside the frame: its GL calls, and its swap (headless: with the wait until drawn).</summary>
    readonly List<double> renderCallsMs = new(4096), renderSwapMs = new(4096);
    long threadCpuStart;
    long allocated, loadAllocated;
    // each load frame's bytes, so a restart's load can be told from the first
    readonly List<(int frame, long bytes)> loadFrameBytes = new(16);
    int measured, counted, loadFrames, loadCountAtStart, creatingFrames;
    long createdAtStart, creatingAllocated;
    long frameStartTicks, allocStart, lastMark, lastAllocMark;
    // compile time on the main thread: the worst frame after the first, and how many went over the budget
    TimeSpan jitTimeAtStart;
    double worstJitMs;
    int worstJitFrame, framesOverJitBudget;
    const double JitBudgetMs = 0.5;
    readonly StringBuilder jitFrames = new();
    double firstFrameSeconds = -1;

    // one slot per stage or system, named once when first seen
    readonly List<string> partNames = new();
    readonly Dictionary<string, int> stageSlots = new();
    readonly Dictionary<Action, int> systemSlots = new(ReferenceEqualityComparer.Instance);
    double[] thisFrame = new double[16], allSum = new double[16], slowSum = new double[16], worst = new double[16];
    // bytes allocated in each part over all frames, to find where garbage comes from
    long[] thisFrameBytes = new long[16], bytesSum = new long[16];
    int gcAtStart, slowFrames, slowWithGc, slowWithCatchUp, slowWithJit;
    long jitAtStart;
    readonly List<(double ms, int frame, int physicsTicks, bool gc, long jitted, int topPart, double topMs)> slowest = new(SlowestShown + 1);

    public FrameStats(int frames = 0)
    {
        FrameProbes.Add(this);
        // a run of known length has room for every frame's figures from the start, so their lists never grow in play
        if (frames > WarmupFrames)
        {
            foreach (var list in new[] { frameMs, drawnMs, threadCpuMs, renderCallsMs, renderSwapMs }) list.Capacity = frames - WarmupFrames;
            threadCpuFrames.Capacity = frames - WarmupFrames;
        }
    }

    public void Begin()
    {
        Array.Clear(thisFrame);
        Array.Clear(thisFrameBytes);
        gcAtStart = GC.CollectionCount(0);
        jitAtStart = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        jitTimeAtStart = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        loadCountAtStart = SceneManager.loadCount;
        createdAtStart = World.CreationCount;
        allocStart = lastAllocMark = GC.GetAllocatedBytesForCurrentThread();
        threadCpuStart = ThreadCpuClock.NowNs();
        frameStartTicks = lastMark = Stopwatch.GetTimestamp();
    }

    public void StageEnded(string stage)
    {
        if (!stageSlots.TryGetValue(stage, out int slot)) stageSlots[stage] = slot = NewSlot(stage);
        Mark(slot);
    }

    public void SystemEnded(string phase, Action system)
    {
        if (!systemSlots.TryGetValue(system, out int slot)) systemSlots[system] = slot = NewSlot($"{phase}: {system.Method.DeclaringType?.Name}.{system.Method.Name}");
        Mark(slot);
    }

    void Mark(int slot)
    {
        long now = Stopwatch.GetTimestamp();
        thisFrame[slot] += Stopwatch.GetElapsedTime(lastMark, now).TotalMilliseconds;
        lastMark = now;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        thisFrameBytes[slot] += bytes - lastAllocMark;
        lastAllocMark = bytes;
    }

    int NewSlot(string name)
    {
        partNames.Add(name);
        if (partNames.Count > thisFrame.Length)
        {
            int n = thisFrame.Length * 2;
            Array.Resize(ref thisFrame, n);
            Array.Resize(ref allSum, n);
            Array.Resize(ref slowSum, n);
            Array.Resize(ref worst, n);
            Array.Resize(ref thisFrameBytes, n);
            Array.Resize(ref bytesSum, n);
        }
        return partNames.Count - 1;
    }

    public void End(int frame)
    {
        double ms = Stopwatch.GetElapsedTime(frameStartTicks).TotalMilliseconds;
        double cpuMs = (ThreadCpuClock.NowNs() - threadCpuStart) / 1e6;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        if (firstFrameSeconds < 0) firstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        if (frame > 1)
        {
            double jitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitTimeAtStart).TotalMilliseconds;
            if (jitMs > JitBudgetMs)
            {
                framesOverJitBudget++;
                if (jitFrames.Length < 200) jitFrames.Append(FormattableString.Invariant($" {frame}:{jitMs:F1}"));
            }
            if (jitMs > worstJitMs) { worstJitMs = jitMs; worstJitFrame = frame; }
        }
        CountBytes(bytes);
        if (frame <= WarmupFrames) return;
        frameMs.Add(ms);
        if (ThreadCpuClock.available)
        {
            threadCpuMs.Add(cpuMs);
            threadCpuFrames.Add(frame);
        }
        measured++;
        int n = partNames.Count;
        for (int i = 0; i < n; i++)
        {
            allSum[i] += thisFrame[i];
            if (thisFrame[i] > worst[i]) worst[i] = thisFrame[i];
        }
        if (ms <= SlowFrameMs) return;
        slowFrames++;
        // a collection counts in every generation's count; methods compiled on the main thread stop it meanwhile
        bool gc = GC.CollectionCount(0) != gcAtStart;
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitAtStart;
        if (gc) slowWithGc++;
        if (jitted > 0) slowWithJit++;
        if (EngineLoop.lastPhysicsTicks > 1) slowWithCatchUp++;
        int top = 0;
        for (int i = 0; i < n; i++)
        {
            slowSum[i] += thisFrame[i];
            if (thisFrame[i] > thisFrame[top]) top = i;
        }
        KeepIfSlowest((ms, frame, EngineLoop.lastPhysicsTicks, gc, jitted, top, thisFrame[top]));
    }

    /// <summary>
    /// Garbage is counted over every frame, the first ones too: the first frame loads the game's scene, and what the
    /// frames after it make is part of the game as much as any later frame's.
    /// </summary>
    void CountBytes(long bytes)
    {
        allocated += bytes;
        counted++;
        // a scene load builds a whole scene: its garbage is counted apart from that of play
        if (SceneManager.loadCount != loadCountAtStart)
        {
            loadFrames++;
            loadAllocated += bytes;
            if (loadFrameBytes.Count < loadFrameBytes.Capacity) loadFrameBytes.Add((counted, bytes));
        }
        // what is made or first woken in play (a finger's handle, a dropped ball, the next room) brings its own memory
        else if (World.CreationCount != createdAtStart)
        {
            creatingFrames++;
            creatingAllocated += bytes;
        }
        for (int i = 0; i < partNames.Count; i++) bytesSum[i] += thisFrameBytes[i];
    }

    public void Drawn(int frame)
    {
        if (frame <= WarmupFrames) return;
        drawnMs.Add(Stopwatch.GetElapsedTime(frameStartTicks).TotalMilliseconds);
        // the swap has waited for the frame before, so its figures are final
        if (Engine.Rendering.GraphicsDevice.renderThread && Engine.Rendering.GraphicsDevice.renderThreadCallsMs >= 0)
        {
            renderCallsMs.Add(Engine.Rendering.GraphicsDevice.renderThreadCallsMs);
            renderSwapMs.Add(Engine.Rendering.GraphicsDevice.renderThreadSwapMs);
        }
    }

    void KeepIfSlowest((double ms, int frame, int physicsTicks, bool gc, long jitted, int topPart, double topMs) f)
    {
        if (slowest.Count == SlowestShown && f.ms <= slowest[^1].ms) return;
        if (slowest.Count == SlowestShown) slowest.RemoveAt(SlowestShown - 1);
        int at = 0;
        while (at < slowest.Count && slowest[at].ms >= f.ms) at++;
        slowest.Insert(at, f);
    }

    public void Report()
    {
        if (measured == 0) { Log.Info($"stats: first frame drawn {firstFrameSeconds:F2} s after start; too few frames to measure"); return; }
        frameMs.Sort();
        double mean = frameMs.Average();
        double p50 = frameMs[frameMs.Count / 2], p99 = frameMs[Math.Min(frameMs.Count - 1, (int)(frameMs.Count * 0.99))];
        long rss = Process.GetCurrentProcess().WorkingSet64;
        long heap = GC.GetGCMemoryInfo().TotalCommittedBytes;
        Log.Info(FormattableString.Invariant(
            $"stats: first frame drawn {firstFrameSeconds:F2} s after start; {measured} steady frames: mean {mean:F3} ms, median {p50:F3} ms, 99th percentile {p99:F3} ms of CPU for update and draw submission; over all {counted} frames, {allocated / (double)counted:F1} bytes allocated per frame ({(allocated - loadAllocated) / (double)counted:F1} without the {loadFrames} frames that loaded a scene, which took {loadAllocated} bytes; {(allocated - loadAllocated - creatingAllocated) / (double)counted:F1} also without the {creatingFrames} that created objects or components, which took {creatingAllocated}); resident memory {rss / 1048576.0:F0} MB, of it {heap / 1048576.0:F0} MB committed by the managed heap"));
        Log.Info("stats: bytes of each frame that loaded a scene (frame:bytes): " + string.Join(", ", loadFrameBytes.Select(static l => FormattableString.Invariant($"{l.frame}:{l.bytes}"))));
        if (drawnMs.Count > 0)
        {
            drawnMs.Sort();
            Log.Info(FormattableString.Invariant(
                $"stats: frame until drawn (update, draw and the swap; headless also the wait for the GPU), {Engine.Rendering.Multisampling.samples} samples per pixel at {Screen.width}x{Screen.height}: mean {drawnMs.Average():F3} ms, median {drawnMs[drawnMs.Count / 2]:F3} ms, 99th percentile {drawnMs[Math.Min(drawnMs.Count - 1, (int)(drawnMs.Count * 0.99))]:F3} ms"));
        }
        if (threadCpuMs.Count > 0)
        {
            string slowest = SlowestOnCpuClock();
            threadCpuMs.Sort();
            Log.Info(FormattableString.Invariant(
                $"stats: the same frames on the main thread's CPU clock (the time it ran, not the time it waited for a core): mean {threadCpuMs.Average():F3} ms, median {threadCpuMs[threadCpuMs.Count / 2]:F3} ms, 99th percentile {threadCpuMs[Math.Min(threadCpuMs.Count - 1, (int)(threadCpuMs.Count * 0.99))]:F3} ms"));
            Log.Info(slowest);
        }
        if (renderCallsMs.Count > 0)
        {
            renderCallsMs.Sort();
            renderSwapMs.Sort();
            Log.Info(FormattableString.Invariant(
                $"stats: on the render thread, beside the main thread and not in the figures above: the frame's GL calls mean {renderCallsMs.Average():F3} ms, median {renderCallsMs[renderCallsMs.Count / 2]:F3} ms, 99th percentile {renderCallsMs[Math.Min(renderCallsMs.Count - 1, (int)(renderCallsMs.Count * 0.99))]:F3} ms; the swap (headless: and the wait until drawn) mean {renderSwapMs.Average():F3} ms, 99th percentile {renderSwapMs[Math.Min(renderSwapMs.Count - 1, (int)(renderSwapMs.Count * 0.99))]:F3} ms"));
        }
        Log.Info(FormattableString.Invariant(
            $"stats: compiling methods on the main thread: at most {worstJitMs:F3} ms in a frame after the first (frame {worstJitFrame}); {framesOverJitBudget} frames over {JitBudgetMs:F1} ms (frame:ms{jitFrames}); the background warm-up {(MethodWarmup.seconds >= 0 ? $"took {MethodWarmup.seconds:F1} s" : "was still running")}"));
        Log.Info(PhaseTable());
    }

    /// <summary>
    /// Where the frames at or above the 99th percentile of the CPU clock lie, counted by windows of frames: a room
    /// that costs that much all along fills a run of windows, a one-off moment shows as a window of one or two.
    /// </summary>
    string SlowestOnCpuClock()
    {
        var sorted = threadCpuMs.ToArray();
        Array.Sort(sorted);
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        var windows = new SortedDictionary<int, int>();
        for (int i = 0; i < threadCpuMs.Count; i++)
        {
            if (threadCpuMs[i] < p99) continue;
            int w = threadCpuFrames[i] / SlowWindowFrames;
            windows[w] = windows.GetValueOrDefault(w) + 1;
        }
        var sb = new StringBuilder(FormattableString.Invariant(
            $"stats: the slowest 1 % on the CPU clock ({p99:F3} ms and over, {windows.Values.Sum()} frames) by frames:"));
        foreach (var (w, n) in windows)
            sb.Append(FormattableString.Invariant($" {w * SlowWindowFrames}–{(w + 1) * SlowWindowFrames - 1}: {n},"));
        sb.Length--;
        return sb.ToString();
    }

    string PhaseTable()
    {
        var sb = new StringBuilder();
        sb.Append(FormattableString.Invariant(
            $"stats: {slowFrames} frames over {SlowFrameMs:F0} ms ({slowWithGc} with a garbage collection, {slowWithJit} compiling methods, {slowWithCatchUp} with more than one physics tick); per phase, mean ms over all frames / over the slow ones / worst, and bytes allocated over all frames:"));
        for (int i = 0; i < partNames.Count; i++)
        {
            double slowMean = slowFrames > 0 ? slowSum[i] / slowFrames : 0;
            sb.Append(FormattableString.Invariant($"\n  {partNames[i],-44} {allSum[i] / measured,8:F3} {slowMean,8:F3} {worst[i],8:F3} {bytesSum[i],12}"));
        }
        foreach (var s in slowest)
            sb.Append(FormattableString.Invariant(
                $"\n  frame {s.frame}: {s.ms:F2} ms, {s.physicsTicks} physics ticks{(s.gc ? ", a garbage collection" : "")}{(s.jitted > 0 ? $", {s.jitted} methods compiled" : "")}; most in {partNames[s.topPart]} ({s.topMs:F2} ms)"));
        return sb.ToString();
    }
}
