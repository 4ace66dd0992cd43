using System.Numerics;
using Engine.Rendering;
using SDL;
using static SDL.SDL3;

namespace Engine;

public enum CursorMode { Auto, ForceSoftware }

/// <summary>
/// The mouse cursor's image with its hotspot (pixels from the image's top left). Auto makes an SDL colour cursor;
/// ForceSoftware hides the system cursor and the renderer draws the image at the mouse.
/// Cursors are made once per image and hotspot and kept, so setting one every frame is cheap.
/// </summary>
public static unsafe class Cursor
{
    static readonly Dictionary<(Texture, int, int), nint> made = new();

    public static Texture? texture { get; private set; }
    public static Vector2 hotspot { get; private set; }
    public static CursorMode mode { get; private set; }

    /// <summary>Whether SDL cursors can be made; false without a window, where only the request is kept.</summary>
    public static bool systemAvailable { get; set; }

    static bool _hideSystem;

    /// <summary>Keeps the system cursor hidden whatever image is asked for (a kiosk played only by touch).</summary>
    public static bool hideSystem
    {
        get => _hideSystem;
        set
        {
            if (_hideSystem == value) return;
            _hideSystem = value;
            if (!systemAvailable) return;
            if (value) SDL_HideCursor();
            else if (mode != CursorMode.ForceSoftware) SDL_ShowCursor();
        }
    }

    static void ShowUnlessHidden()
    {
        if (_hideSystem) SDL_HideCursor();
        else SDL_ShowCursor();
    }

    public static void SetCursor(Texture? image, Vector2 hotspotPixels, CursorMode cursorMode)
    {
        bool same = image == texture && hotspotPixels == hotspot && cursorMode == mode;
        texture = image;
        hotspot = hotspotPixels;
        mode = cursorMode;
        if (same || !systemAvailable) return;
        if (image == null)
        {
            SDL_SetCursor(SDL_GetDefaultCursor());
            ShowUnlessHidden();
            return;
        }
        if (cursorMode == CursorMode.ForceSoftware)
        {
            SDL_HideCursor();
            return;
        }
        int hx = Math.Clamp((int)hotspotPixels.X, 0, image.width - 1), hy = Math.Clamp((int)hotspotPixels.Y, 0, image.height - 1);
        if (!made.TryGetValue((image, hx, hy), out nint c))
        {
            c = (nint)Create(image, hx, hy);
            if (c == 0)
            {
                Log.Warning($"can't make a cursor from {image.name} ({image.width}x{image.height}): {SDL_GetError()}");
                return;
            }
            made[(image, hx, hy)] = c;
        }
        SDL_SetCursor((SDL_Cursor*)c);
        ShowUnlessHidden();
    }

    static SDL_Cursor* Create(Texture t, int hx, int hy)
    {
        // textures keep the bottom row first; a surface starts at the top
        int row = t.width * 4;
        var top = new byte[t.pixels.Length];
        for (int y = 0; y < t.height; y++) System.Buffer.BlockCopy(t.pixels, (t.height - 1 - y) * row, top, y * row, row);
        fixed (byte* p = top)
        {
            var s = SDL_CreateSurfaceFrom(t.width, t.height, SDL_PIXELFORMAT_RGBA32, (nint)p, row);
            if (s == null) return null;
            var c = SDL_CreateColorCursor(s, hx, hy);
            SDL_DestroySurface(s);
            return c;
        }
    }

    /// <summary>Frees the made cursors; the window is closing.</summary>
    public static void Release()
    {
        if (systemAvailable) foreach (var c in made.Values) SDL_DestroyCursor((SDL_Cursor*)c);
        made.Clear();
        texture = null;
        systemAvailable = false;
    }
}
