using SDL;
using StbImageSharp;
using static SDL.SDL3;

namespace Engine.Platform;

/// <summary>The window as a desktop program sees it: icon, place on the displays, screen saver.</summary>
public sealed unsafe partial class SdlWindow
{
    /// <summary>Sets the window's icon from a PNG file; a missing or broken file only warns.</summary>
    public void SetIcon(string pngPath)
    {
        if (window == null || headless) return;
        ImageResult image;
        try
        {
            using var f = File.OpenRead(pngPath);
            image = ImageResult.FromStream(f, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"no window icon: can't read {pngPath} ({ex.Message})");
            return;
        }
        fixed (byte* p = image.Data)
        {
            var s = SDL_CreateSurfaceFrom(image.Width, image.Height, SDL_PIXELFORMAT_RGBA32, (nint)p, image.Width * 4);
            if (s == null) { Log.Warning($"no window icon: {SDL_GetError()}"); return; }
            if (!SDL_SetWindowIcon(window, s)) Log.Warning($"no window icon: {SDL_GetError()}");
            SDL_DestroySurface(s);
        }
    }

    /// <summary>The window's top-left corner in desktop coordinates.</summary>
    public (int x, int y) position
    {
        get
        {
            int x = 0, y = 0;
            if (window != null) SDL_GetWindowPosition(window, &x, &y);
            return (x, y);
        }
    }

    /// <summary>The window's size in points (not pixels).</summary>
    public (int width, int height) size
    {
        get
        {
            int w = 0, h = 0;
            if (window != null) SDL_GetWindowSize(window, &w, &h);
            return (w, h);
        }
    }

    /// <summary>
    /// Puts the window at a remembered place if that place is on a display now; otherwise (a display unplugged
    /// since, a damaged preference) it is centred on the primary display.
    /// </summary>
    public void MoveTo(int x, int y)
    {
        if (window == null || headless) return;
        var (w, h) = size;
        if (IsOnSomeDisplay(x, y, w, h)) SDL_SetWindowPosition(window, x, y);
        else CenterOnPrimary();
    }

    public void CenterOnPrimary()
    {
        if (window == null || headless) return;
        var primary = SDL_GetPrimaryDisplay();
        SDL_SetWindowPosition(window, (int)SDL_WINDOWPOS_CENTERED_DISPLAY(primary), (int)SDL_WINDOWPOS_CENTERED_DISPLAY(primary));
    }

    /// <summary>A display went away: a fullscreen window whose display is gone moves to the primary one.</summary>
    public void OnDisplayRemoved()
    {
        if (window == null || headless) return;
        var (x, y) = position;
        var (w, h) = size;
        if (IsOnSomeDisplay(x, y, w, h)) return;
        bool wasFullscreen = Screen.fullScreen;
        if (wasFullscreen) SDL_SetWindowFullscreen(window, false);
        CenterOnPrimary();
        if (wasFullscreen) SDL_SetWindowFullscreen(window, true);
        Log.Info("the window's display went away; moved to the primary display");
    }

    /// <summary>True when a good part of the rectangle (its title bar's middle) lies on a connected display.</summary>
    public static bool IsOnSomeDisplay(int x, int y, int w, int h)
    {
        int count;
        var displays = SDL_GetDisplays(&count);
        if (displays == null) return false;
        try
        {
            var rects = new List<(int x, int y, int w, int h)>();
            for (int i = 0; i < count; i++)
            {
                SDL_Rect r;
                if (SDL_GetDisplayBounds(displays[i], &r)) rects.Add((r.x, r.y, r.w, r.h));
            }
            return PointOnDisplays(x + w / 2, y + 8, rects);
        }
        finally { SDL_free(displays); }
    }

    /// <summary>Whether a desktop point lies inside one of the display rectangles.</summary>
    public static bool PointOnDisplays(int px, int py, IReadOnlyList<(int x, int y, int w, int h)> displays)
    {
        foreach (var d in displays)
            if (px >= d.x && px < d.x + d.w && py >= d.y && py < d.y + d.h) return true;
        return false;
    }

    /// <summary>Keeps the screen from blanking or locking while the game runs (unattended tables).</summary>
    public static void KeepScreenAwake() => SDL_DisableScreenSaver();
}
