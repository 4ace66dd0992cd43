using System.Diagnostics;

namespace Engine;

/// <summary>The loop's clocks. Inside a physics tick <see cref="deltaTime"/> is the fixed step.</summary>
public static class Time
{
    static readonly Stopwatch clock = Stopwatch.StartNew();
    internal static double _time, _fixedTime, _unscaledTime;
    internal static float _deltaTime, _unscaledDeltaTime;
    internal static bool inPhysicsTick;
    internal static Func<double>? realClockOverride;

    public static float deltaTime => inPhysicsTick ? fixedDeltaTime : _deltaTime;
    public static float unscaledDeltaTime => _unscaledDeltaTime;
    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game time at the start of this frame (inside a physics tick: of that tick).</summary>
    public static float time => (float)(inPhysicsTick ? _fixedTime : _time);
    public static double timeAsDouble => inPhysicsTick ? _fixedTime : _time;

    /// <summary>Game time of the last physics tick.</summary>
    public static float fixedTime => (float)_fixedTime;
    public static double fixedTimeAsDouble => _fixedTime;

    /// <summary>How far game time is between the last physics tick and the next, 0 … 1; worked out in double
    /// precision, so it stays exact after days of play.</summary>
    public static float physicsInterpolation =>
        fixedDeltaTime > 0f ? Math.Clamp((float)((_time - _fixedTime) / fixedDeltaTime), 0f, 1f) : 1f;
    public static float unscaledTime => (float)_unscaledTime;

    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;
    public static double realtimeSinceStartupAsDouble =>
        realClockOverride?.Invoke() ?? (realTimeFollowsFrames ? _unscaledTime : clock.Elapsed.TotalSeconds);

    /// <summary>Headless runs: real time moves with the frames' unscaled time, so a run does the same on any machine.</summary>
    public static bool realTimeFollowsFrames { get; set; }

    static float _timeScale = 1f;

    /// <summary>Game seconds per real second; NaN, infinite and negative values are refused with a warning.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsPositiveInfinity(value))
            {
                Log.Warning($"time scale {value} refused: it must be a finite number of 0 or more; it stays {_timeScale}");
                return;
            }
            _timeScale = value;
        }
    }

    /// <summary>Longest real-time step of one frame; a longer hitch is dropped, capping catch-up ticks at this times the time scale.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the loop aims at; 0 or less means as fast as the display allows.</summary>
    public static int targetFrameRate { get; set; } = -1;

    public static int frameCount { get; internal set; }

    public static bool inFixedTimeStep => inPhysicsTick;

    internal static void Reset()
    {
        _time = _fixedTime = _unscaledTime = 0;
        _deltaTime = _unscaledDeltaTime = 0;
        inPhysicsTick = false;
        fixedDeltaTime = 0.02f;
        _timeScale = 1f;
        maximumDeltaTime = 1f / 3f;
        targetFrameRate = -1;
        frameCount = 0;
        realTimeFollowsFrames = false;
    }
}
