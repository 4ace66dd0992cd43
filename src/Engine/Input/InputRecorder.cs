using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>Told of each change to the input state, whichever source made it.</summary>
public interface IInputRecorder
{
    void Record(ScriptEventType type, long id, Vector2 pixels, int button = 0, Key key = Key.None);
}

/// <summary>
/// Writes the input of a session as the timeline that --input plays: a header with the random seed and the screen
/// size, then one event a line, timed in game seconds (unscaled) and frames, written and flushed every frame so
/// that a crash keeps what was recorded. Positions are fractions of the screen, origin bottom left. Moves of one
/// pointer within a frame keep only the last (the frame sees no more than that).
/// </summary>
public sealed class InputRecorder : IInputRecorder, IDisposable
{
    readonly StreamWriter _out;
    readonly StringBuilder _line = new(128);
    readonly List<ScriptEvent> _frame = new();
    readonly Action _flush;
    bool _first = true, _closed;

    public int count { get; private set; }

    public InputRecorder(string path, int seed)
    {
        _out = new StreamWriter(path, append: false, new UTF8Encoding(false));
        _out.Write(string.Create(CultureInfo.InvariantCulture,
            $"{{\n\"seed\": {seed},\n\"width\": {Screen.width},\n\"height\": {Screen.height},\n\"events\": [\n"));
        _out.Flush();
        _flush = Flush;
        EngineLoop.drawSystems.Add(_flush);
    }

    public void Record(ScriptEventType type, long id, Vector2 px, int button = 0, Key key = Key.None)
    {
        if (_closed) return;
        var e = new ScriptEvent { time = Time.unscaledTime, frame = Time.frameCount, type = type, id = id, button = button, key = key };
        if (type == ScriptEventType.Resize) { e.x = px.X; e.y = px.Y; }
        else
        {
            e.x = Screen.width > 0 ? px.X / Screen.width : 0f;
            e.y = Screen.height > 0 ? px.Y / Screen.height : 0f;
        }
        if (type is ScriptEventType.TouchMove or ScriptEventType.MouseMove && _frame.Count > 0)
        {
            var last = _frame[^1];
            if (last.type == type && last.id == id && last.frame == e.frame) { _frame[^1] = e; return; }
        }
        _frame.Add(e);
    }

    void Flush()
    {
        if (_closed || _frame.Count == 0) return;
        foreach (var e in _frame) Write(e);
        _frame.Clear();
        _out.Flush();
    }

    void Write(in ScriptEvent e)
    {
        var inv = CultureInfo.InvariantCulture;
        _line.Clear();
        if (!_first) _line.Append(",\n");
        _first = false;
        _line.Append("{\"time\":").Append(e.time.ToString("R", inv))
             .Append(",\"frame\":").Append(e.frame.ToString(inv))
             .Append(",\"type\":\"").Append(JsonName(e.type)).Append('"');
        if (e.id != 0) _line.Append(",\"id\":").Append(e.id.ToString(inv));
        if (e.type is not (ScriptEventType.KeyDown or ScriptEventType.KeyUp or ScriptEventType.FocusLost or ScriptEventType.FocusGained))
            _line.Append(",\"x\":").Append(e.x.ToString("R", inv)).Append(",\"y\":").Append(e.y.ToString("R", inv));
        if (e.button != 0) _line.Append(",\"button\":").Append(e.button.ToString(inv));
        if (e.key != Key.None) _line.Append(",\"key\":\"").Append(JsonName(e.key)).Append('"');
        _line.Append('}');
        _out.Write(_line);
        count++;
    }

    static string JsonName<T>(T value) where T : struct, Enum
    {
        string n = value.ToString();
        return char.ToLowerInvariant(n[0]) + n[1..];
    }

    /// <summary>Ends the file; what was flushed before a crash reads back without this.</summary>
    public void Dispose()
    {
        if (_closed) return;
        Flush();
        _closed = true;
        EngineLoop.drawSystems.Remove(_flush);
        _out.Write(_first ? "]\n}\n" : "\n]\n}\n");
        _out.Dispose();
    }
}
