/// <summary>What the desktop controls may ask of the program's window.</summary>
public interface IAppWindow
{
    bool fullscreen { get; }
    void SetFullscreen(bool on);
    void Quit();
    /// <summary>Saves the frame being drawn as a picture once it is drawn.</summary>
    void Screenshot();
}
