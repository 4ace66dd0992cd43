/*
 * Keeps the touches, mouse buttons and keys of the current frame and answers questions about them.
 * An IInputSource pushes raw changes into an InputState, which compares each with what is already
 * held to work out the down and up edges, and passes changes to the recorder if one is set.
 * BeginFrame has to run before a frame's changes arrive, since it wipes the edges and finished
 * touches of the frame before. The static Input class wraps one shared InputState for game code to
 * read.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A touch starts as Began; BeginFrame turns it Stationary, and a later move makes it Moved. Ended
/// and Canceled are final: such a touch takes no more changes and is dropped by the next
/// BeginFrame.
/// </summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger this frame. Positions are pixels with the origin at the bottom left.</summary>
public struct Touch
{
    public long fingerId;
    public Vector2 position;
    /// <summary>
    /// Sum of the movement since the last BeginFrame, not just the latest step.
    /// </summary>
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>Keys the game and its debug tools read.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Left, Right, Up, Down, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, KeypadPlus, KeypadMinus, VolumeUp, VolumeDown, Mute, LeftCommand, RightCommand,
}

/// <summary>Feeds the input state once per frame: the window's events, or a script.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>Touches, mouse and keys as of this frame; sources report raw changes, the state keeps per-frame edges.</summary>
public sealed class InputState
{
    /// <summary>
    /// In the order the fingers landed, with at most one entry per finger id. Touch is a struct, so
    /// an element has to be copied out, changed and stored back.
    /// </summary>
    internal readonly List<Touch> touches = new();
    /// <summary>
    /// _mouse holds over from frame to frame; the other two are edges that last until the next
    /// BeginFrame. The key sets below divide the same way.
    /// </summary>
    readonly bool[] _mouse = new bool[3], _mouseDown = new bool[3], _mouseUp = new bool[3];
    readonly HashSet<Key> _held = new(), _pressed = new(), _released = new();

    public bool mousePresent { get; private set; }
    public Vector2 mousePosition { get; private set; }

    /// <summary>Told of every change that any source makes, in order (the --record file).</summary>
    public IInputRecorder? recorder;

    internal void BeginFrame()
    {
        // Runs backward so that RemoveAt does not shift entries still to be visited.
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) { touches.RemoveAt(i); continue; }
            t.phase = TouchPhase.Stationary;
            t.deltaPosition = Vector2.Zero;
            touches[i] = t;
        }
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
        _pressed.Clear();
        _released.Clear();
    }

    /// <summary>
    /// Unlike ReleaseAll, this forgets what was held without leaving any up edge or Canceled touch,
    /// and tells the recorder nothing. The recorder itself stays set.
    /// </summary>
    internal void Clear()
    {
        touches.Clear();
        Array.Clear(_mouse);
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
        _held.Clear(); _pressed.Clear(); _released.Clear();
        mousePresent = false;
        mousePosition = Vector2.Zero;
    }

    int IndexOf(long id)
    {
        for (int i = 0; i < touches.Count; i++) if (touches[i].fingerId == id) return i;
        return -1;
    }

    public void TouchDown(long id, Vector2 px)
    {
        recorder?.Record(ScriptEventType.TouchDown, id, px);
        int i = IndexOf(id);
        // a finger id reused in the frame it ended: the old touch is finished first
        if (i >= 0 && touches[i].phase is TouchPhase.Ended or TouchPhase.Canceled) { touches.RemoveAt(i); i = -1; }
        // A second down for a finger that is still touching counts as a move, which keeps ids
        // unique in the list.
        if (i >= 0) { TouchMove(id, px); return; }
        touches.Add(new Touch { fingerId = id, position = px, phase = TouchPhase.Began });
    }

    public void TouchMove(long id, Vector2 px)
    {
        recorder?.Record(ScriptEventType.TouchMove, id, px);
        int i = IndexOf(id);
        if (i < 0) return;
        var t = touches[i];
        if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) return;
        // Several moves in one frame add up: from x = 10 to 15 and then 18 gives 5 + 3 = 8.
        t.deltaPosition += px - t.position;
        t.position = px;
        // Began survives a move in the same frame; otherwise a finger that lands and slides at
        // once would never be seen to begin.
        if (t.phase != TouchPhase.Began) t.phase = TouchPhase.Moved;
        touches[i] = t;
    }

    public void TouchUp(long id, Vector2 px, bool canceled = false)
    {
        recorder?.Record(canceled ? ScriptEventType.TouchCancel : ScriptEventType.TouchUp, id, px);
        int i = IndexOf(id);
        if (i < 0) return;
        var t = touches[i];
        if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) return;
        // The lift may come at a new position, so the last stretch is added to the delta before
        // the touch is closed.
        t.deltaPosition += px - t.position;
        t.position = px;
        t.phase = canceled ? TouchPhase.Canceled : TouchPhase.Ended;
        touches[i] = t;
    }

    public void MousePresence(bool present)
    {
        // Only a real change is recorded, and arrival is recorded as a move to the last known
        // position.
        if (present != mousePresent) recorder?.Record(present ? ScriptEventType.MouseMove : ScriptEventType.MouseLeave, 0, mousePosition);
        mousePresent = present;
    }

    public void MouseMove(Vector2 px)
    {
        recorder?.Record(ScriptEventType.MouseMove, 0, px);
        mousePresent = true;
        mousePosition = px;
    }

    public void MouseButton(int button, bool down)
    {
        if (button < 0 || button >= _mouse.Length) return;
        // Must come before _mouse changes, as must the two edge tests below, because all three
        // compare the new state with the old. A repeated down thus gives no second edge. A press
        // and release within one frame leaves both edges set while the button reads as up.
        if (down != _mouse[button]) recorder?.Record(down ? ScriptEventType.MouseDown : ScriptEventType.MouseUp, 0, mousePosition, button);
        if (down && !_mouse[button]) _mouseDown[button] = true;
        if (!down && _mouse[button]) _mouseUp[button] = true;
        _mouse[button] = down;
    }

    public void KeyChange(Key key, bool down)
    {
        if (down != _held.Contains(key)) recorder?.Record(down ? ScriptEventType.KeyDown : ScriptEventType.KeyUp, 0, default, key: key);
        // Add and Remove return false when nothing changed, so key repeat from the system does not
        // count as a new press.
        if (down) { if (_held.Add(key)) _pressed.Add(key); }
        else if (_held.Remove(key)) _released.Add(key);
    }

    /// <summary>The window lost or gained focus; losing it lets go of everything held.</summary>
    public void FocusChange(bool hasFocus)
    {
        recorder?.Record(hasFocus ? ScriptEventType.FocusGained : ScriptEventType.FocusLost, 0, default);
        // The focus event is recorded first, so the mouse releases that ReleaseAll causes follow
        // it in the recording.
        if (!hasFocus) ReleaseAll();
        EngineLoop.SetFocus(hasFocus);
    }

    /// <summary>The window's drawable size changed (recorded; positions are kept relative to the screen).</summary>
    public void Resized(int width, int height)
    {
        recorder?.Record(ScriptEventType.Resize, 0, new Vector2(width, height));
        Screen.SetSize(width, height);
    }

    /// <summary>Everything held is let go, so nothing stays pressed.</summary>
    public void ReleaseAll()
    {
        // Live touches become Canceled rather than being removed, so the game can still see them
        // finish before the next BeginFrame drops them.
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            t.phase = TouchPhase.Canceled;
            touches[i] = t;
        }
        // Goes through MouseButton so that held buttons get their up edge and are recorded; the
        // touches and keys released here are not recorded one by one.
        for (int b = 0; b < _mouse.Length; b++) MouseButton(b, false);
        // The keys are copied first and _held is cleared afterwards, since a set must not lose
        // entries while it is being enumerated.
        foreach (var k in _held) _released.Add(k);
        _held.Clear();
    }

    /// <summary>
    /// A button outside 0 to 2 reads as not pressed instead of throwing, here and in the two
    /// methods below.
    /// </summary>
    public bool GetMouseButton(int b) => b >= 0 && b < 3 && _mouse[b];
    public bool GetMouseButtonDown(int b) => b >= 0 && b < 3 && _mouseDown[b];
    public bool GetMouseButtonUp(int b) => b >= 0 && b < 3 && _mouseUp[b];
    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _pressed.Contains(k);
    public bool GetKeyUp(Key k) => _released.Contains(k);
    /// <summary>
    /// Covers mouse buttons and touches as well as keys. A touch that has just ended still counts
    /// until the next BeginFrame.
    /// </summary>
    public bool anyKey => _held.Count > 0 || _mouse[0] || _mouse[1] || _mouse[2] || touches.Count > 0;
}

/// <summary>The input of the current frame.</summary>
public static class Input
{
    internal static readonly InputState state = new();

    /// <summary>Told of every input change from now on (null to stop).</summary>
    public static IInputRecorder? recorder
    {
        get => state.recorder;
        set => state.recorder = value;
    }

    public static int touchCount => state.touches.Count;
    /// <summary>
    /// The index is a place in the list, not a finger id, and can shift between frames as finished
    /// touches go; use fingerId to follow a finger. An index outside 0 to touchCount - 1 throws.
    /// The result is a copy, so changing it does not affect the state.
    /// </summary>
    public static Touch GetTouch(int index) => state.touches[index];
    public static bool mousePresent => state.mousePresent;
    public static Vector2 mousePosition => state.mousePosition;
    public static bool GetMouseButton(int button) => state.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => state.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => state.GetMouseButtonUp(button);
    public static bool GetKey(Key key) => state.GetKey(key);
    public static bool GetKeyDown(Key key) => state.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => state.GetKeyUp(key);
    public static bool anyKey => state.anyKey;

    internal static void BeginFrame() => state.BeginFrame();
    internal static void Reset() => state.Clear();
}
