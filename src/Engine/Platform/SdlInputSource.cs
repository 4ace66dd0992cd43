using System.Numerics;
using SDL;
using static SDL.SDL3;

namespace Engine.Platform;

/// <summary>
/// Keeps the SDL events of one frame and applies them in order when the loop polls input. Touch positions
/// come normalized and mouse positions in window points; both become pixels with the origin at the bottom left.
/// Mouse events that SDL makes from touches are dropped, so a finger is never also a mouse.
/// </summary>
public sealed unsafe class SdlInputSource : IInputSource
{
    readonly List<SDL_Event> pending = new(64);

    /// <summary>Pixels per window point of the window the mouse moves in.</summary>
    public float pixelDensity = 1f;

    /// <summary>Asked when a mouse is unplugged, whether another one remains.</summary>
    public Func<bool>? anyMouseLeft;

    /// <summary>Queues the event if it is input, resize or focus; returns whether it was taken.</summary>
    public bool Enqueue(in SDL_Event e)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
            case SDL_EventType.SDL_EVENT_MOUSE_ADDED:
            case SDL_EventType.SDL_EVENT_MOUSE_REMOVED:
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                pending.Add(e);
                return true;
            default:
                return false;
        }
    }

    public int pendingCount => pending.Count;

    bool? presence;

    /// <summary>Whether a mouse is plugged in, applied at the next poll; SDL reports only later changes.</summary>
    public void ReportMousePresence(bool present) => presence = present;

    public void Poll(InputState state)
    {
        if (presence.HasValue) { state.MousePresence(presence.Value); presence = null; }
        for (int i = 0; i < pending.Count; i++) Apply(pending[i], state);
        pending.Clear();
    }

    void Apply(in SDL_Event e, InputState state)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                state.TouchDown(FingerId(e.tfinger), TouchPixels(e.tfinger));
                break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                state.TouchMove(FingerId(e.tfinger), TouchPixels(e.tfinger));
                break;
            case SDL_EventType.SDL_EVENT_FINGER_UP:
                state.TouchUp(FingerId(e.tfinger), TouchPixels(e.tfinger));
                break;
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                state.TouchUp(FingerId(e.tfinger), TouchPixels(e.tfinger), canceled: true);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                if (e.motion.which == SDL_TOUCH_MOUSEID) break;
                state.MouseMove(MousePixels(e.motion.x, e.motion.y));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                if (e.button.which == SDL_TOUCH_MOUSEID) break;
                state.MouseMove(MousePixels(e.button.x, e.button.y));
                int b = e.button.button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (b >= 0) state.MouseButton(b, e.button.down);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_ADDED:
                state.MousePresence(true);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_REMOVED:
                state.MousePresence(anyMouseLeft?.Invoke() ?? false);
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
                if (e.key.repeat) break;
                var k = KeyMap.FromScancode(e.key.scancode);
                if (k != Key.None) state.KeyChange(k, e.key.down);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                state.FocusChange(false);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                state.FocusChange(true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                state.Resized(e.window.data1, e.window.data2);
                break;
        }
    }

    /// <summary>A window moved to a display of another scale has another density: the mouse events after this use it.</summary>
    void ReadPixelDensity(SDL_WindowID id)
    {
        var w = SDL_GetWindowFromID(id);
        if (w == null) return;
        float d = SDL_GetWindowPixelDensity(w);
        if (d > 0f) pixelDensity = d;
    }

    static long FingerId(in SDL_TouchFingerEvent f) => (long)(ulong)f.fingerID;

    static Vector2 TouchPixels(in SDL_TouchFingerEvent f) => new(f.x * Screen.width, (1f - f.y) * Screen.height);

    Vector2 MousePixels(float x, float y) => new(x * pixelDensity, Screen.height - y * pixelDensity);

    public void Clear() => pending.Clear();
}
