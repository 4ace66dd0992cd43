/*
 * Appends one JSON object per event to the log. LevelStart, LevelComplete and Write return at once
 * when the data folder isn't writable; otherwise each calls Begin, adds its own fields and hands
 * the writer to End, which appends the line to disk. Begin and End share one static buffer and
 * writer without a lock, so one event must be ended before the next begins.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>The play log: events appended as JSON lines to analytics.jsonl in the data folder. Nothing leaves the machine.</summary>
public static class Analytics
{
    // the path of the file in the folder it was last worked out for
    static string? _fileDirectory, _filePath;

    public static string FilePath
    {
        get
        {
            string dir = DataDirectory.path;
            if (!ReferenceEquals(dir, _fileDirectory)) (_fileDirectory, _filePath) = (dir, DataDirectory.File("analytics.jsonl"));
            return _filePath!;
        }
    }

    // one line is built at a time, on the main thread, in storage kept from the last one
    static readonly ArrayBufferWriter<byte> line = new(256);
    static Utf8JsonWriter? writer;

    public static void LevelStart(int levelIndex)
    {
        if (!DataDirectory.writable) return;
        var w = Begin("level_start");
        w.WriteNumber("level_index", levelIndex);
        End(w);
    }

    public static void LevelComplete(int levelIndex, float secondsPlayed)
    {
        if (!DataDirectory.writable) return;
        var w = Begin("level_complete");
        w.WriteNumber("level_index", levelIndex);
        w.WriteNumber("seconds_played", Math.Round(secondsPlayed, 3));
        End(w);
    }

    /// <summary>
    /// Set at the first failed append and not cleared, so a lasting failure logs one warning.
    /// </summary>
    static bool warned;

    public static void Write(string eventName, params (string key, object value)[] fields)
    {
        if (!DataDirectory.writable) return;
        var w = Begin(eventName);
        foreach (var (key, value) in fields)
        {
            switch (value)
            {
                case int i: w.WriteNumber(key, i); break;
                case long l: w.WriteNumber(key, l); break;
                // Widening a float exposes its binary error: 0.1f becomes about 0.10000000149,
                // which rounding brings back to 0.1.
                case float f: w.WriteNumber(key, Math.Round(f, 3)); break;
                case double d: w.WriteNumber(key, Math.Round(d, 3)); break;
                case bool b: w.WriteBoolean(key, b); break;
                // Other types are written as their ToString text, and null as a JSON null.
                default: w.WriteString(key, value?.ToString()); break;
            }
        }
        End(w);
    }

    static Utf8JsonWriter Begin(string eventName)
    {
        // Drops whatever the last event left, even one that threw halfway, but keeps the memory.
        line.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(line);
        else writer.Reset(line);
        writer.WriteStartObject();
        writer.WriteString("event", eventName);
        Span<char> time = stackalloc char[40];
        DateTime.UtcNow.TryFormat(time, out int n, "o", CultureInfo.InvariantCulture);
        writer.WriteString("time", time[..n]);
        return writer;
    }

    static void End(Utf8JsonWriter w)
    {
        w.WriteEndObject();
        // The flush moves the JSON into the buffer; without it the newline would land ahead of the
        // text.
        w.Flush();
        line.GetSpan(1)[0] = (byte)'\n';
        line.Advance(1);
        try { File.AppendAllBytes(FilePath, line.WrittenSpan); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!warned) Log.Warning($"can't append to {FilePath}: {ex.Message}");
            warned = true;
        }
    }
}
