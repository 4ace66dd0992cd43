using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

public enum ScriptEventType { TouchDown, TouchMove, TouchUp, TouchCancel, MouseMove, MouseDown, MouseUp, MouseLeave, KeyDown, KeyUp, FocusLost, FocusGained, Resize }

/// <summary>One step of a scripted timeline. Positions are 0 … 1 of the screen, origin bottom left.</summary>
public struct ScriptEvent
{
    public float time { get; set; }
    /// <summary>The frame it was recorded in (for reading a recording; playing goes by time).</summary>
    public int frame { get; set; }
    public ScriptEventType type { get; set; }
    public long id { get; set; }
    public float x { get; set; }
    public float y { get; set; }
    public int button { get; set; }
    public Key key { get; set; }
}

/// <summary>Plays a timeline of touches, mouse and keys on unscaled game time; events can also be added while it runs.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly List<ScriptEvent> _events = new();
    int _next;
    bool _sorted = true;
    static readonly Comparer<ScriptEvent> byTime = Comparer<ScriptEvent>.Create(static (a, b) => a.time.CompareTo(b.time));

    static readonly JsonSerializerOptions json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    public int pending => _events.Count - _next;

    /// <summary>The random seed the recorded session ran with, if the file names one.</summary>
    public int? seed { get; private set; }

    /// <summary>
    /// Reads {"seed", "events": [{"time", "frame", "type", "id", "x", "y", "button", "key"}, ...]}. A recording that
    /// was cut off mid-write (the process killed) plays up to its last whole event, with one warning; an event of
    /// an unknown kind, or any other fault, is an error naming the file and line.
    /// </summary>
    public static ScriptedInput Load(string path)
    {
        string text = File.ReadAllText(path);
        var s = new ScriptedInput();
        try
        {
            var doc = JsonSerializer.Deserialize<ScriptFile>(text, json) ?? throw new JsonException("empty file");
            foreach (var e in doc.events) s.Add(e);
            s.seed = doc.seed;
            return s;
        }
        catch (JsonException ex)
        {
            if (LoadCutShort(path, text, s, ex)) return s;
            string where = ex.LineNumber.HasValue ? $"line {ex.LineNumber + 1}: " : "";
            throw new InvalidDataException($"{path}: {where}bad input script: {ex.Message}", ex);
        }
    }

    sealed class ScriptFile
    {
        public int? seed { get; set; }
        public List<ScriptEvent> events { get; set; } = new();
    }

    sealed class Header { public int? seed { get; set; } }

    /// <summary>
    /// A recording writes its header, then one event a line: if everything up to the fault reads line by line and
    /// only the end is broken, the file was cut short.
    /// </summary>
    static bool LoadCutShort(string path, string text, ScriptedInput s, JsonException fault)
    {
        var lines = text.Split('\n');
        int eventsAt = Array.FindIndex(lines, l => l.TrimEnd().EndsWith("\"events\": [", StringComparison.Ordinal));
        if (eventsAt < 0) return false;
        try { s.seed = JsonSerializer.Deserialize<Header>(string.Join('\n', lines, 0, eventsAt) + "}", json)?.seed; }
        catch (JsonException) { return false; }
        int read = 0;
        for (int i = eventsAt + 1; i < lines.Length; i++)
        {
            string line = lines[i].Trim().TrimEnd(',');
            if (line.Length == 0) continue;
            if (line.StartsWith(']')) return false; // the file is whole: its fault is elsewhere
            ScriptEvent e;
            try { e = JsonSerializer.Deserialize<ScriptEvent>(line, json); }
            catch (JsonException ex)
            {
                // a whole line that does not read is a bad event, not a cut
                if (line.EndsWith('}') || i < LastNonEmpty(lines))
                    throw new InvalidDataException($"{path}: line {i + 1}: bad input script: {ex.Message}", ex);
                break;
            }
            s.Add(e);
            read++;
        }
        Log.Warning($"{path} ends before its last event (the recording was cut short); playing the {read} events before line {LastNonEmpty(lines) + 1}");
        return true;
    }

    static int LastNonEmpty(string[] lines)
    {
        for (int i = lines.Length - 1; i >= 0; i--) if (lines[i].Trim().Length > 0) return i;
        return 0;
    }

    public ScriptedInput Add(ScriptEvent e)
    {
        if (_events.Count > _next && e.time < _events[^1].time) _sorted = false;
        _events.Add(e);
        return this;
    }

    public ScriptedInput At(float time, ScriptEventType type, long id = 0, float x = 0, float y = 0, int button = 0, Key key = Key.None) =>
        Add(new ScriptEvent { time = time, type = type, id = id, x = x, y = y, button = button, key = key });

    public ScriptedInput TouchDown(float time, long id, Vector2 p) => At(time, ScriptEventType.TouchDown, id, p.X, p.Y);
    public ScriptedInput TouchMove(float time, long id, Vector2 p) => At(time, ScriptEventType.TouchMove, id, p.X, p.Y);
    public ScriptedInput TouchUp(float time, long id, Vector2 p) => At(time, ScriptEventType.TouchUp, id, p.X, p.Y);

    /// <summary>A finger pressed at one point, moved in even steps to another, and lifted.</summary>
    public ScriptedInput Drag(long id, Vector2 from, Vector2 to, float start, float duration, int steps = 20, bool lift = true)
    {
        TouchDown(start, id, from);
        for (int i = 1; i <= steps; i++) TouchMove(start + duration * i / steps, id, Vector2.Lerp(from, to, (float)i / steps));
        if (lift) TouchUp(start + duration + 1e-4f, id, to);
        return this;
    }

    public ScriptedInput MouseDrag(Vector2 from, Vector2 to, float start, float duration, int steps = 20)
    {
        At(start, ScriptEventType.MouseMove, x: from.X, y: from.Y);
        At(start, ScriptEventType.MouseDown, x: from.X, y: from.Y);
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, (float)i / steps);
            At(start + duration * i / steps, ScriptEventType.MouseMove, x: p.X, y: p.Y);
        }
        return At(start + duration + 1e-4f, ScriptEventType.MouseUp, x: to.X, y: to.Y);
    }

    public void Poll(InputState state)
    {
        if (!_sorted)
        {
            _events.Sort(_next, _events.Count - _next, byTime);
            _sorted = true;
        }
        double now = Time._unscaledTime;
        while (_next < _events.Count && _events[_next].time <= now + 1e-6)
            Apply(state, _events[_next++]);
        // a player that types for hours must not keep every event it ever sent, nor grow the list while it plays
        if (_next == _events.Count)
        {
            _events.Clear();
            _next = 0;
        }
        else if (_next >= 4096)
        {
            _events.RemoveRange(0, _next);
            _next = 0;
        }
    }

    static void Apply(InputState s, ScriptEvent e)
    {
        var px = new Vector2(e.x * Screen.width, e.y * Screen.height);
        switch (e.type)
        {
            case ScriptEventType.TouchDown: s.TouchDown(e.id, px); break;
            case ScriptEventType.TouchMove: s.TouchMove(e.id, px); break;
            case ScriptEventType.TouchUp: s.TouchUp(e.id, px); break;
            case ScriptEventType.TouchCancel: s.TouchUp(e.id, px, canceled: true); break;
            case ScriptEventType.MouseMove: s.MouseMove(px); break;
            case ScriptEventType.MouseDown: s.MouseMove(px); s.MouseButton(e.button, true); break;
            case ScriptEventType.MouseUp: s.MouseMove(px); s.MouseButton(e.button, false); break;
            case ScriptEventType.MouseLeave: s.MousePresence(false); break;
            case ScriptEventType.KeyDown: s.KeyChange(e.key, true); break;
            case ScriptEventType.KeyUp: s.KeyChange(e.key, false); break;
            case ScriptEventType.FocusLost: s.FocusChange(false); break;
            case ScriptEventType.FocusGained: s.FocusChange(true); break;
            // positions are fractions of the screen, so a recording from another window size plays the same
            case ScriptEventType.Resize: break;
        }
    }
}
