using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>The play log: events appended as JSON lines to analytics.jsonl in the data folder. Nothing leaves the machine.</summary>
public static class Analytics
{
    public static string FilePath => DataDirectory.File("analytics.jsonl");

    public static void LevelStart(int levelIndex) =>
        Write("level_start", ("level_index", levelIndex));

    public static void LevelComplete(int levelIndex, float secondsPlayed) =>
        Write("level_complete", ("level_index", levelIndex), ("seconds_played", secondsPlayed));

    static bool warned;

    public static void Write(string eventName, params (string key, object value)[] fields)
    {
        if (!DataDirectory.writable) return;
        var sb = new StringBuilder();
        using (var w = new Utf8JsonWriter(new MemoryStreamWriter(sb)))
        {
            w.WriteStartObject();
            w.WriteString("event", eventName);
            w.WriteString("time", DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
            foreach (var (key, value) in fields)
            {
                switch (value)
                {
                    case int i: w.WriteNumber(key, i); break;
                    case long l: w.WriteNumber(key, l); break;
                    case float f: w.WriteNumber(key, Math.Round(f, 3)); break;
                    case double d: w.WriteNumber(key, Math.Round(d, 3)); break;
                    case bool b: w.WriteBoolean(key, b); break;
                    default: w.WriteString(key, value?.ToString()); break;
                }
            }
            w.WriteEndObject();
        }
        try { File.AppendAllText(FilePath, sb.Append('\n').ToString()); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!warned) Log.Warning($"can't append to {FilePath}: {ex.Message}");
            warned = true;
        }
    }

    /// <summary>Collects the writer's UTF-8 output into a string builder.</summary>
    sealed class MemoryStreamWriter(StringBuilder sb) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count) => sb.Append(Encoding.UTF8.GetString(buffer, offset, count));
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => sb.Length;
        public override long Position { get => sb.Length; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
