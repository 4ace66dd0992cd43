using System.Runtime.InteropServices;

namespace Tinkertable;

/// <summary>
/// The CPU time the calling thread has run, in nanoseconds (Linux). Beside the wall clock it tells a frame that was
/// busy from one that waited for a core; 0 where the clock can't be read.
/// </summary>
static partial class ThreadCpuClock
{
    [StructLayout(LayoutKind.Sequential)]
    struct Timespec
    {
        public long seconds, nanoseconds;
    }

    // CLOCK_THREAD_CPUTIME_ID
    const int ThreadCpuTime = 3;

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out Timespec time);

    static bool unavailable = !OperatingSystem.IsLinux();

    public static bool available => !unavailable;

    public static long NowNs()
    {
        if (unavailable) return 0;
        try
        {
            if (ClockGetTime(ThreadCpuTime, out var t) == 0) return t.seconds * 1_000_000_000 + t.nanoseconds;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        unavailable = true;
        return 0;
    }
}
