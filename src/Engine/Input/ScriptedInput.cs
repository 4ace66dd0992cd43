using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

public enum ScriptEventType { TouchDown, TouchMove, TouchUp, TouchCancel, MouseMove, MouseDown, MouseUp, MouseLeave, KeyDown, KeyUp }

/// <summary>One step of a scripted timeline. Positions are 0 … 1 of the screen, origin bottom left.</summary>
public struct ScriptEvent
{
    public float time { get; set; }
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

    static readonly JsonSerializerOptions json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    public int pending => _events.Count - _next;

    /// <summary>Reads {"events": [{"time", "type", "id", "x", "y", "button", "key"}, ...]}.</summary>
    public static ScriptedInput Load(string path)
    {
        var s = new ScriptedInput();
        try
        {
            var doc = JsonSerializer.Deserialize<ScriptFile>(File.ReadAllText(path), json)
                      ?? throw new JsonException("empty file");
            foreach (var e in doc.events) s.Add(e);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{path}: bad input script: {ex.Message}", ex);
        }
        return s;
    }

    sealed class ScriptFile { public List<ScriptEvent> events { get; set; } = new(); }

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
            var rest = _events.GetRange(_next, _events.Count - _next);
            rest.Sort(static (a, b) => a.time.CompareTo(b.time));
            _events.RemoveRange(_next, _events.Count - _next);
            _events.AddRange(rest);
            _sorted = true;
        }
        double now = Time._unscaledTime;
        while (_next < _events.Count && _events[_next].time <= now + 1e-6)
            Apply(state, _events[_next++]);
        // a player that types for hours must not keep every event it ever sent
        if (_next >= 4096)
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
        }
    }
}
