namespace Tinkertable;

public sealed class AppOptions
{
    public bool dev, fullscreen, windowed, headless, autoplay, stats;
    public int frames, vignette = -1, width = 1280, height = 720;
    public string? screenshot, input, dataDir, scene, audioOut;
}
