namespace Engine.Testing;

/// <summary>Runs the engine without a window at a fixed frame time, with scripted input; for tests and headless tools.</summary>
public sealed class TestHost : IDisposable
{
    public readonly ScriptedInput input = new();
    public readonly List<string> errors = new();
    public readonly List<string> log = new();
    readonly Action<LogLevel, string> _onLog;
    readonly string? _ownDataDirectory;
    public float frameTime;

    public TestHost(float frameTime = 1f / 60f, int screenWidth = 1280, int screenHeight = 720, string? dataDirectory = null)
    {
        this.frameTime = frameTime;
        EngineState.Reset();
        // repeatable runs: a test that wants other numbers seeds its own, and the real clock moves with the frames
        // rather than with how fast this machine runs them
        Rng.Seed(0);
        Time.realTimeFollowsFrames = true;
        Screen.SetSize(screenWidth, screenHeight);
        Screen.width = screenWidth;
        Screen.height = screenHeight;
        EngineLoop.inputSource = input;
        _ownDataDirectory = dataDirectory == null ? Path.Combine(Path.GetTempPath(), "tinkertable-test-" + Guid.NewGuid().ToString("N")) : null;
        DataDirectory.Set(dataDirectory ?? _ownDataDirectory!);
        Prefs.Reload();
        Log.echoToConsole = false;
        _onLog = (level, message) =>
        {
            lock (log) log.Add(message);
            if (level == LogLevel.Error) lock (errors) errors.Add(message);
        };
        Log.Written += _onLog;
    }

    /// <summary>Advances n frames of the fixed frame time.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) EngineLoop.Frame(frameTime);
    }

    /// <summary>Advances until the game time has moved on by the given seconds.</summary>
    public void Run(float seconds)
    {
        double end = Time._unscaledTime + seconds - 1e-6;
        while (Time._unscaledTime < end) EngineLoop.Frame(frameTime);
    }

    /// <summary>Steps until the condition holds; false if it never did within the frame budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            EngineLoop.Frame(frameTime);
        }
        return condition();
    }

    /// <summary>Sets game and physics time as if the game had been playing this long, for long-run checks.</summary>
    public void StartClocksAt(double seconds)
    {
        Time._time = Time._fixedTime = seconds;
        EngineLoop.ResetCatchUp();
    }

    double _realTime;

    /// <summary>Holds the real-time clock at the given seconds from now on, so tests can move it by hand.</summary>
    public void SetRealTime(double seconds)
    {
        _realTime = seconds;
        Time.realClockOverride ??= () => _realTime;
    }

    /// <summary>Unscaled seconds since the host started; script times are on this clock.</summary>
    public float now => (float)Time._unscaledTime;

    public void Dispose()
    {
        Log.Written -= _onLog;
        Time.realClockOverride = null;
        EngineState.Reset();
        Log.echoToConsole = true;
        // a folder the host made for itself goes with it; thousands of test runs otherwise fill the temp folder
        if (_ownDataDirectory != null)
            try { Directory.Delete(_ownDataDirectory, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
