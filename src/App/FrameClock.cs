namespace Tinkertable;

/// <summary>
/// The loop's frame time: the real time since the last frame, or the fixed step of a headless run. While the
/// window is minimized the clock is held, so the first frame after a restore is one frame long and the physics
/// does not try to catch up the whole time away.
/// </summary>
sealed class FrameClock(Func<ulong> nanoseconds, float? fixedStep)
{
    ulong last = nanoseconds();

    /// <summary>When the frame that <see cref="Next"/> last timed began, in the clock's nanoseconds.</summary>
    public ulong frameStart { get; private set; }

    /// <summary>Called on each pass of the loop while nothing is drawn.</summary>
    public void Hold() => last = nanoseconds();

    /// <summary>The time of the frame that begins now.</summary>
    public float Next()
    {
        ulong now = nanoseconds();
        float dt = fixedStep ?? (float)((now - last) / 1e9);
        last = now;
        frameStart = now;
        return dt;
    }
}
