using System.Diagnostics;
using Engine;

namespace Tinkertable;

/// <summary>What a run cost: the CPU time of the frame itself (update and draw submission, not the wait in the swap), managed allocations per frame, start-up time and memory, for --stats.</summary>
sealed class FrameStats
{
    // the first frames load the scene and warm caches; steady state is measured after them
    const int WarmupFrames = 120;

    readonly List<double> frameMs = new(4096);
    long allocated;
    int measured;
    long frameStartTicks, allocStart;
    double firstFrameSeconds = -1;

    public void Begin()
    {
        allocStart = GC.GetAllocatedBytesForCurrentThread();
        frameStartTicks = Stopwatch.GetTimestamp();
    }

    public void End(int frame)
    {
        double ms = Stopwatch.GetElapsedTime(frameStartTicks).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        if (firstFrameSeconds < 0) firstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        if (frame <= WarmupFrames) return;
        frameMs.Add(ms);
        allocated += bytes;
        measured++;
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
            $"stats: first frame drawn {firstFrameSeconds:F2} s after start; {measured} steady frames: mean {mean:F3} ms, median {p50:F3} ms, 99th percentile {p99:F3} ms of CPU for update and draw submission; {allocated / (double)measured:F1} bytes allocated per frame; resident memory {rss / 1048576.0:F0} MB, of it {heap / 1048576.0:F0} MB committed by the managed heap"));
    }
}
