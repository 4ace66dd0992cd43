using Engine;
using Engine.Audio;
using Engine.Platform;
using SDL;
using static SDL.SDL3;

namespace Tinkertable;

/// <summary>
/// The program as a desktop or kiosk application around the game: icon, remembered window placement, the keys
/// players expect, sound that fades while minimized, and in kiosk mode a hidden cursor, an awake screen,
/// exhibition mode and a game that reloads instead of exiting after an error it could not isolate.
/// </summary>
sealed unsafe class Desktop : IAppWindow
{
    public const string KioskKey = "kiosk_mode";
    const string ExhibitionKey = "exhibition_mode";
    const int MaxReloadsInARow = 5;

    readonly SdlWindow window;
    readonly DesktopControls controls;
    readonly Action update;
    int failedFrames;

    /// <summary>The frame itself; a test puts a failing one here.</summary>
    internal Action<float> runFrame = EngineLoop.Frame;

    public bool kiosk { get; }
    public bool quitRequested { get; private set; }

    public Desktop(SdlWindow window, AppOptions o, WindowPlacement placement)
    {
        this.window = window;
        kiosk = IsKiosk(o);
        SoundSettings.Load();
        controls = new DesktopControls(this, kiosk, commandKeyQuits: OperatingSystem.IsMacOS());
        update = controls.Update;
        EngineLoop.frameSystems.Add(update);
        if (window.headless) return;

        window.SetIcon(Assets.FullPath("sprites/app_icon.png"));
        if (!placement.fullscreen && placement.x.HasValue && placement.y.HasValue) window.MoveTo(placement.x.Value, placement.y.Value);
        if (kiosk)
        {
            SdlWindow.KeepScreenAwake();
            Cursor.hideSystem = true;
        }
    }

    /// <summary>Kiosk from the command line or the stored preference; it also turns exhibition mode on.</summary>
    public static bool IsKiosk(AppOptions o)
    {
        bool on = o.kiosk || Prefs.GetInt(KioskKey, 0) == 1;
        if (on && Prefs.GetInt(ExhibitionKey, 0) != 1) Prefs.SetInt(ExhibitionKey, 1);
        return on;
    }

    public bool fullscreen => Screen.fullScreen;

    public void SetFullscreen(bool on) => window.SetFullscreen(on);

    public void Quit() => quitRequested = true;

    bool screenshotAsked;

    public void Screenshot() => screenshotAsked = true;

    /// <summary>After the frame is drawn, before it is shown: saves a screenshot if F12 asked for one.</summary>
    public void AfterDraw()
    {
        if (!screenshotAsked) return;
        screenshotAsked = false;
        string folder = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) folder = DataDirectory.path;
        string file = Path.Combine(folder, $"Tinkertable {DateTime.Now:yyyy-MM-dd HH-mm-ss}.png");
        for (int n = 2; File.Exists(file); n++) file = Path.Combine(folder, $"Tinkertable {DateTime.Now:yyyy-MM-dd HH-mm-ss} ({n}).png");
        try
        {
            Engine.Rendering.GraphicsDevice.SaveScreenshot(file, Screen.width, Screen.height);
            Log.Info($"screenshot saved to {file}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"can't save a screenshot to {file}: {ex.Message}");
        }
    }

    /// <summary>Window events the desktop layer acts on; the engine's input source still gets every event.</summary>
    public void OnEvent(in SDL_Event e)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                OutputVolume.fadedOut = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
                OutputVolume.fadedOut = false;
                break;
            case SDL_EventType.SDL_EVENT_DISPLAY_REMOVED:
                window.OnDisplayRemoved();
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION when kiosk && e.motion.which != SDL_TOUCH_MOUSEID:
                Cursor.hideSystem = false;
                break;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN when kiosk:
                Cursor.hideSystem = true;
                break;
        }
    }

    /// <summary>
    /// One frame. In kiosk mode an error that escapes the engine's own isolation reloads the start scene (logged)
    /// instead of ending the program; only a run of such failures in a row still ends it.
    /// </summary>
    public void Frame(float dt)
    {
        if (!kiosk)
        {
            runFrame(dt);
            return;
        }
        try
        {
            runFrame(dt);
            failedFrames = 0;
        }
        catch (Exception ex) when (++failedFrames <= MaxReloadsInARow)
        {
            Log.Error($"kiosk: the frame failed ({ex.GetType().Name}: {ex.Message}); reloading the start scene");
            try { SceneManager.LoadSceneNow(0); }
            catch (Exception again) { Log.Error($"kiosk: reloading failed too ({again.GetType().Name}: {again.Message})"); }
        }
    }

    /// <summary>Keeps the window's placement for the next start (not for headless runs).</summary>
    public void Close()
    {
        EngineLoop.frameSystems.Remove(update);
        if (window.headless) return;
        var (x, y) = window.position;
        var (w, h) = window.size;
        bool full = Screen.fullScreen;
        // a kiosk always starts fullscreen; what it was left in says nothing about the desk it runs on later
        if (!kiosk) new WindowPlacement(w, h, x, y, full).Store();
    }
}
