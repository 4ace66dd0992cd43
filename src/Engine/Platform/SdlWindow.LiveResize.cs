using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Engine.Platform;

/// <summary>
/// Drawing while the window is dragged to a new size: some systems hold the program's event loop until the drag
/// ends, and SDL then hands the window's expose events to event watchers, from which the frame can be drawn again.
/// </summary>
public sealed unsafe partial class SdlWindow
{
    static Action? redrawOnExpose;
    static bool watching;

    /// <summary>
    /// Draws the current frame again at the window's new size whenever SDL says the window needs redrawing, from
    /// inside its event pump (between frames, never in one); null stops it.
    /// </summary>
    public Action? redrawWhenExposed
    {
        get => redrawOnExpose;
        set
        {
            redrawOnExpose = value;
            if (value != null && !watching) watching = SDL_AddEventWatch(&OnEvent, 0);
            else if (value == null && watching)
            {
                SDL_RemoveEventWatch(&OnEvent, 0);
                watching = false;
            }
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static SDLBool OnEvent(nint userdata, SDL_Event* e)
    {
        if ((SDL_EventType)e->type != SDL_EventType.SDL_EVENT_WINDOW_EXPOSED) return true;
        // nothing may leave this callback into SDL's C code
        try { redrawOnExpose?.Invoke(); }
        catch (Exception ex) { Log.Error($"drawing during a live resize failed: {ex.Message}"); }
        return true;
    }
}
