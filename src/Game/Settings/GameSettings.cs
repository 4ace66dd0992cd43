using Engine;

/// <summary>
/// The scene's settings: whether exhibition mode is on, kept in one stored preference. Ctrl+Shift+E switches it
/// from a keyboard, for installations that can't do the five-finger hold.
/// </summary>
public sealed class GameSettings : Component
{
    public const string ExhibitionModeKey = "exhibition_mode";

    public static GameSettings? instance;

    public bool exhibitionMode;

    /// <summary>A kiosk locks the keyboard: visitors can't switch the mode off with a key.</summary>
    public static bool keyboardLocked;

    protected override void OnCreate()
    {
        instance = this;
        ReadPrefs();
    }

    protected override void OnFocusChanged(bool hasFocus)
    {
        // another copy of the game, or the player by hand, may have changed the file while we were away
        Prefs.Reload();
        ReadPrefs();
    }

    protected override void OnFrame()
    {
        if (keyboardLocked || !Input.GetKeyDown(Key.E) || !DesktopControls.Held(Key.LeftControl, Key.RightControl) || !DesktopControls.Held(Key.LeftShift, Key.RightShift)) return;
        exhibitionMode = !exhibitionMode;
        Write();
        Log.Info($"exhibition mode {(exhibitionMode ? "on" : "off")} (Ctrl+Shift+E)");
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    void ReadPrefs() => exhibitionMode = Prefs.GetInt(ExhibitionModeKey, 0) == 1;

    public void Write() => Store(exhibitionMode);

    /// <summary>Stores the mode without a scene, as the command line does before the game starts.</summary>
    public static void Store(bool exhibitionMode) => Prefs.SetInt(ExhibitionModeKey, exhibitionMode ? 1 : 0);

    /// <summary>The scene's settings, or an error naming who needed them.</summary>
    internal static GameSettings Require(Component asker) =>
        instance.Exists() ? instance! : throw new InvalidOperationException($"{asker.GetType().Name} on '{asker.sceneObject.path}' needs a GameSettings in the scene, and there is none");
}
