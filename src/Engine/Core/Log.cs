namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's log: stderr and, once a data directory is set, a file in it.</summary>
public static class Log
{
    static StreamWriter? file;
    static readonly Dictionary<(Component, string), int> repeats = new();
    const int RepeatLimit = 5;

    /// <summary>Every entry, for tests and tools that watch the log.</summary>
    public static event Action<LogLevel, string>? Written;

    public static bool echoToConsole = true;

    public static void OpenFile(string path)
    {
        file?.Dispose();
        file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception ex, string context) =>
        Write(LogLevel.Error, $"{context}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    /// <summary>A throwing hook: logged with the object's path; a hook that keeps throwing is reported a few times, then counted silently.</summary>
    internal static void ComponentException(Component c, string hook, Exception ex)
    {
        var key = (c, hook);
        repeats.TryGetValue(key, out int n);
        repeats[key] = n + 1;
        if (n < RepeatLimit) Exception(ex, $"{c} in {hook}");
        else if (n == RepeatLimit) Error($"{c} in {hook}: keeps throwing; further errors not logged");
    }

    static void Write(LogLevel level, string message)
    {
        string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        if (echoToConsole) Console.Error.WriteLine(prefix + message);
        file?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {prefix}{message}");
        Written?.Invoke(level, message);
    }

    internal static void ResetRepeats() => repeats.Clear();

    /// <summary>A component made new again starts with no errors counted.</summary>
    internal static void ForgetRepeats(Component c)
    {
        if (repeats.Count == 0) return;
        foreach (var key in repeats.Keys)
            if (key.Item1 == c) repeats.Remove(key);
    }
}
