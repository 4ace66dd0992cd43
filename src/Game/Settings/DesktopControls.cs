using Engine;

/// <summary>
/// The keys desktop players expect, read from the engine's input each frame: Esc leaves fullscreen, Ctrl+Q
/// (Cmd+Q on macOS) quits, F11 toggles fullscreen, F12 saves a screenshot, M mutes, + and − (or the volume keys)
/// step the volume.
/// In kiosk mode every one of them is ignored; only holding Ctrl+Shift+Q for three seconds quits.
/// </summary>
public sealed class DesktopControls
{
    public const float KioskQuitHoldSeconds = 3f;

    readonly IAppWindow window;
    readonly bool commandKeyQuits;
    float kioskHeld;

    bool _kiosk;

    public bool kiosk
    {
        get => _kiosk;
        set
        {
            _kiosk = value;
            GameSettings.keyboardLocked = value;
        }
    }

    public DesktopControls(IAppWindow window, bool kiosk = false, bool commandKeyQuits = false)
    {
        this.window = window;
        this.kiosk = kiosk;
        this.commandKeyQuits = commandKeyQuits;
    }

    /// <summary>For frame systems: one call per frame, after the frame's input has been read.</summary>
    public void Update()
    {
        if (_kiosk)
        {
            bool combo = Held(Key.LeftControl, Key.RightControl) && Held(Key.LeftShift, Key.RightShift) && Input.GetKey(Key.Q);
            kioskHeld = combo ? kioskHeld + Time.unscaledDeltaTime : 0f;
            if (kioskHeld >= KioskQuitHoldSeconds)
            {
                Log.Info("kiosk: Ctrl+Shift+Q held; quitting");
                kioskHeld = 0f;
                window.Quit();
            }
            return;
        }

        bool quitModifier = Held(Key.LeftControl, Key.RightControl) || (commandKeyQuits && Held(Key.LeftCommand, Key.RightCommand));
        if (quitModifier && Input.GetKeyDown(Key.Q)) { window.Quit(); return; }
        if (Input.GetKeyDown(Key.Escape) && window.fullscreen) window.SetFullscreen(false);
        if (Input.GetKeyDown(Key.F11)) window.SetFullscreen(!window.fullscreen);
        if (Input.GetKeyDown(Key.F12)) window.Screenshot();

        if (Input.GetKeyDown(Key.M) || Input.GetKeyDown(Key.Mute)) { SoundSettings.ToggleMute(); VolumeIndicator.Show(); }
        if (Pressed(Key.Equals, Key.KeypadPlus, Key.VolumeUp)) { SoundSettings.Step(+1); VolumeIndicator.Show(); }
        if (Pressed(Key.Minus, Key.KeypadMinus, Key.VolumeDown)) { SoundSettings.Step(-1); VolumeIndicator.Show(); }
    }

    /// <summary>Either of a pair of keys (left or right) is held.</summary>
    internal static bool Held(Key a, Key b) => Input.GetKey(a) || Input.GetKey(b);

    static bool Pressed(Key a, Key b, Key c) => Input.GetKeyDown(a) || Input.GetKeyDown(b) || Input.GetKeyDown(c);
}
