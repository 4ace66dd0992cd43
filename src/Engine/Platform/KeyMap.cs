/*
 * Turns a keyboard position into an engine key, so the result follows where a key sits and not the
 * letter the user's layout prints on it. Runs of neighbouring scancodes are mapped by offset, the
 * rest one by one, and what matches neither becomes Key.None, which SdlInputSource drops.
 */
using SDL;

namespace Engine.Platform;

/// <summary>SDL scancodes (positions on the keyboard) to the engine's keys.</summary>
public static class KeyMap
{
    public static Key FromScancode(SDL_Scancode s)
    {
        // The offset carries over only while Key.A to Key.Z stay consecutive in alphabetical
        // order: scancode D is 3 past A and gives Key.A + 3. Inserting or reordering members there
        // would shift letters silently.
        if (s >= SDL_Scancode.SDL_SCANCODE_A && s <= SDL_Scancode.SDL_SCANCODE_Z) return Key.A + (s - SDL_Scancode.SDL_SCANCODE_A);
        // Stops at 9 because SDL numbers 0 after 9, not before 1; the switch below handles 0.
        if (s >= SDL_Scancode.SDL_SCANCODE_1 && s <= SDL_Scancode.SDL_SCANCODE_9) return Key.Alpha1 + (s - SDL_Scancode.SDL_SCANCODE_1);
        if (s >= SDL_Scancode.SDL_SCANCODE_F1 && s <= SDL_Scancode.SDL_SCANCODE_F12) return Key.F1 + (s - SDL_Scancode.SDL_SCANCODE_F1);
        // Scancodes missing here, F13 for example, end as Key.None.
        return s switch
        {
            SDL_Scancode.SDL_SCANCODE_0 => Key.Alpha0,
            SDL_Scancode.SDL_SCANCODE_SPACE => Key.Space,
            SDL_Scancode.SDL_SCANCODE_RETURN => Key.Return,
            SDL_Scancode.SDL_SCANCODE_ESCAPE => Key.Escape,
            SDL_Scancode.SDL_SCANCODE_BACKSPACE => Key.Backspace,
            SDL_Scancode.SDL_SCANCODE_TAB => Key.Tab,
            SDL_Scancode.SDL_SCANCODE_LSHIFT => Key.LeftShift,
            SDL_Scancode.SDL_SCANCODE_RSHIFT => Key.RightShift,
            SDL_Scancode.SDL_SCANCODE_LCTRL => Key.LeftControl,
            SDL_Scancode.SDL_SCANCODE_RCTRL => Key.RightControl,
            SDL_Scancode.SDL_SCANCODE_LALT => Key.LeftAlt,
            SDL_Scancode.SDL_SCANCODE_RALT => Key.RightAlt,
            SDL_Scancode.SDL_SCANCODE_LEFT => Key.Left,
            SDL_Scancode.SDL_SCANCODE_RIGHT => Key.Right,
            SDL_Scancode.SDL_SCANCODE_UP => Key.Up,
            SDL_Scancode.SDL_SCANCODE_DOWN => Key.Down,
            SDL_Scancode.SDL_SCANCODE_MINUS => Key.Minus,
            SDL_Scancode.SDL_SCANCODE_EQUALS => Key.Equals,
            SDL_Scancode.SDL_SCANCODE_KP_PLUS => Key.KeypadPlus,
            SDL_Scancode.SDL_SCANCODE_KP_MINUS => Key.KeypadMinus,
            SDL_Scancode.SDL_SCANCODE_VOLUMEUP => Key.VolumeUp,
            SDL_Scancode.SDL_SCANCODE_VOLUMEDOWN => Key.VolumeDown,
            SDL_Scancode.SDL_SCANCODE_MUTE => Key.Mute,
            SDL_Scancode.SDL_SCANCODE_LGUI => Key.LeftCommand,
            SDL_Scancode.SDL_SCANCODE_RGUI => Key.RightCommand,
            _ => Key.None,
        };
    }
}
