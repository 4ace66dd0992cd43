using Engine;

namespace Tinkertable;

/// <summary>The window's last size, place and fullscreen choice, kept in the preferences between runs.</summary>
public readonly record struct WindowPlacement(int width, int height, int? x, int? y, bool fullscreen)
{
    public const string WidthKey = "window_width", HeightKey = "window_height", XKey = "window_x", YKey = "window_y", FullscreenKey = "fullscreen";
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    const int Smallest = 160, Largest = 16384;

    /// <summary>What the command line asks for, the stored choice where it asks nothing, else the defaults.</summary>
    public static WindowPlacement Resolve(AppOptions o)
    {
        // a headless run draws the size it is asked for, whatever the last window was
        if (o.headless) return new WindowPlacement(o.width > 0 ? o.width : DefaultWidth, o.height > 0 ? o.height : DefaultHeight, null, null, false);
        int w = o.width > 0 ? o.width : Stored(WidthKey, DefaultWidth);
        int h = o.height > 0 ? o.height : Stored(HeightKey, DefaultHeight);
        bool full = o.fullscreen || o.kiosk || (!o.windowed && Prefs.GetInt(FullscreenKey, 0) == 1);
        int? x = Prefs.HasKey(XKey) && Prefs.HasKey(YKey) ? Prefs.GetInt(XKey) : null;
        int? y = x.HasValue ? Prefs.GetInt(YKey) : null;
        return new WindowPlacement(w, h, x, y, full);
    }

    static int Stored(string key, int fallback)
    {
        int v = Prefs.GetInt(key, fallback);
        return v is >= Smallest and <= Largest ? v : fallback;
    }

    /// <summary>Keeps the fullscreen choice always, and the size and place only of a window (a fullscreen one has the display's).</summary>
    public void Store()
    {
        Prefs.SetInt(FullscreenKey, fullscreen ? 1 : 0);
        if (fullscreen) return;
        Prefs.SetInt(WidthKey, width);
        Prefs.SetInt(HeightKey, height);
        if (x.HasValue && y.HasValue)
        {
            Prefs.SetInt(XKey, x.Value);
            Prefs.SetInt(YKey, y.Value);
        }
    }
}
