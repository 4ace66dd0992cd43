namespace Engine;

/// <summary>Development mode: debug keys, debug drawing and the choice of the first vignette act only here.</summary>
public static class DevMode
{
    public static bool enabled { get; set; }

    /// <summary>Vignette to start with, chosen on the command line in development mode; -1 for none.</summary>
    public static int startVignette { get; set; } = -1;

    /// <summary>Vignette to start with, by its state's name; wins over <see cref="startVignette"/> when set.</summary>
    public static string? startVignetteName { get; set; }

    /// <summary>False while a tool lays a scene out without playing it; editor aids act only then.</summary>
    public static bool isPlaying { get; set; } = true;

    internal static void Reset()
    {
        enabled = false;
        startVignette = -1;
        startVignetteName = null;
        isPlaying = true;
    }
}
