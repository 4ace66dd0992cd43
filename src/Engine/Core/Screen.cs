namespace Engine;

/// <summary>Size of the drawable area in pixels.</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;
    public static float dpi { get; set; } = 96f;
    public static bool fullScreen { get; set; }

    /// <summary>Raised when the drawable size changes, so cameras can follow the aspect.</summary>
    public static event Action? Resized;

    public static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0 || (w == width && h == height)) return;
        width = w;
        height = h;
        Resized?.Invoke();
    }
}
