namespace Tinkertable;

public sealed class AppOptions
{
    public bool dev, fullscreen, windowed, headless, autoplay, stats;
    public bool kiosk;
    public bool fixedStep;
    /// <summary>Minutes of game time to soak for (0: no soak).</summary>
    public double soakMinutes;
    public int? seed;
    public string? record, trace;
    /// <summary>Window size in points; 0 means the stored size, else 1280 × 720.</summary>
    public int width, height;
    public int frames, vignette = -1;
    public string? screenshot, input, dataDir, scene;
    public string? audioOut;
    public string? exhibition;
    public int msaa = Engine.Rendering.Multisampling.Auto;
}
