/*
 * Follows the exhibition mode between the stored preference, GameSettings, the on-screen toggle
 * and the keyboard shortcut. SettingsScreen builds the settings and a canvas whose toggle is tied
 * to them by ToggleExhibitionMode; Click works that toggle with the mouse, and StoredOnDisk tells
 * what was saved. The direction matters: a change by the user is stored at once, while a change
 * made in code only shows on the toggle.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Testing;

namespace Game.Tests.Settings;

public class ExhibitionModeTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void OnlyAStoredOneTurnsExhibitionModeOn(int? stored, bool expected)
    {
        using var host = new TestHost();
        // The null row leaves the key absent. The value is stored before the component is added,
        // since the mode is asserted without running a frame.
        if (stored is int v) Prefs.SetInt("exhibition_mode", v);

        var settings = new SceneObject("Settings").AddComponent<GameSettings>();

        Assert.Same(settings, GameSettings.instance);
        Assert.Equal(expected, settings.exhibitionMode);
    }

    [Fact]
    public void ThePreferenceIsReadAgainWhenTheAppComesBackIntoFocus()
    {
        using var host = new TestHost();
        var settings = new SceneObject("Settings").AddComponent<GameSettings>();
        host.Step();
        Assert.False(settings.exhibitionMode);

        // changed on disk while the game was in the background
        File.WriteAllText(DataDirectory.File("prefs.json"), "{\"exhibition_mode\": 1}");
        // Losing focus reads the file as well as regaining it, which is why this first change is
        // already visible here.
        EngineLoop.SetFocus(false);
        Assert.True(settings.exhibitionMode);

        File.WriteAllText(DataDirectory.File("prefs.json"), "{\"exhibition_mode\": 0}");
        EngineLoop.SetFocus(true);
        Assert.False(settings.exhibitionMode);
    }

    /// <summary>A canvas with the exhibition-mode toggle filling the middle of the screen.</summary>
    static (GameSettings settings, Toggle toggle, ToggleExhibitionMode binder) SettingsScreen(TestHost host)
    {
        var settings = new SceneObject("Settings").AddComponent<GameSettings>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("Exhibition Toggle", canvas);
        var toggle = obj.AddComponent<Toggle>();
        toggle.size = new Vector2(200f, 200f);
        var binder = obj.AddComponent<ToggleExhibitionMode>();
        // The binder needs this frame to connect the toggle with the settings before a test uses
        // either.
        host.Step();
        return (settings, toggle, binder);
    }

    static void Click(TestHost host)
    {
        // Press and release hit the centre of the screen, where the toggle lies, 0.02 s apart; the
        // three frames carry both through.
        host.input.At(host.now + 1e-4f, ScriptEventType.MouseDown, x: 0.5f, y: 0.5f);
        host.input.At(host.now + 0.02f, ScriptEventType.MouseUp, x: 0.5f, y: 0.5f);
        host.Step(3);
    }

    static int? StoredOnDisk()
    {
        // Reloading first makes the answer come from the file and not from values in memory. Null
        // means the key was never written, which differs from a stored 0.
        Prefs.Reload();
        return Prefs.HasKey("exhibition_mode") ? Prefs.GetInt("exhibition_mode") : null;
    }

    [Fact]
    public void ClickingTheToggleSwitchesTheModeAndStoresItAtOnce()
    {
        using var host = new TestHost();
        var (settings, toggle, _) = SettingsScreen(host);

        Click(host);
        Assert.True(settings.exhibitionMode);
        Assert.True(toggle.isOn);
        Assert.Equal(1, StoredOnDisk());

        Click(host);
        Assert.False(settings.exhibitionMode);
        Assert.Equal(0, StoredOnDisk());
    }

    [Fact]
    public void TheToggleShowsTheModeWithoutWritingItBack()
    {
        using var host = new TestHost();
        var (settings, toggle, _) = SettingsScreen(host);

        settings.exhibitionMode = true;
        host.Step();

        Assert.True(toggle.isOn);
        // Null rather than 1: neither the assignment nor the toggle following it may write the
        // preference.
        Assert.Null(StoredOnDisk());
    }

    [Fact]
    public void ADisabledBinderNoLongerListensToTheToggle()
    {
        using var host = new TestHost();
        var (settings, toggle, binder) = SettingsScreen(host);

        binder.enabled = false;
        toggle.value = true;
        Assert.False(settings.exhibitionMode);

        binder.enabled = true;
        // Going through false first makes the next assignment a real change, whatever the toggle
        // held after the binder was enabled again.
        toggle.value = false;
        toggle.value = true;
        Assert.True(settings.exhibitionMode);
        Assert.Equal(1, StoredOnDisk());
    }

    [Theory]
    [InlineData(new[] { Key.LeftControl, Key.LeftShift, Key.E }, true)]
    [InlineData(new[] { Key.RightShift, Key.RightControl, Key.E }, true)]
    [InlineData(new[] { Key.E }, false)]
    [InlineData(new[] { Key.LeftControl, Key.E }, false)]
    [InlineData(new[] { Key.LeftShift, Key.E }, false)]
    [InlineData(new[] { Key.LeftControl, Key.LeftShift, Key.D }, false)]
    public void CtrlShiftESwitchesTheModeFromAKeyboardAndStoresIt(Key[] keys, bool switches)
    {
        using var host = new TestHost();
        var (settings, toggle, _) = SettingsScreen(host);
        // A working shortcut turns the mode on in the first round and off in the second; the other
        // combinations leave it off in both.
        for (int round = 1; round <= 2; round++)
        {
            float t = host.now + 1e-4f;
            foreach (var k in keys) host.input.At(t, ScriptEventType.KeyDown, key: k);
            foreach (var k in keys) host.input.At(t + 0.05f, ScriptEventType.KeyUp, key: k);
            host.Step(6);
            bool on = switches && round == 1;
            Assert.Equal(on, settings.exhibitionMode);
            Assert.Equal(on, toggle.isOn);
            // A combination that does not switch must also write nothing, so null is expected and
            // not 0.
            Assert.Equal(switches ? (on ? 1 : 0) : null, StoredOnDisk());
        }
    }

    [Fact]
    public void ABinderWithoutSettingsOrWithoutAToggleSaysWhatIsMissing()
    {
        using var host = new TestHost();
        var obj = new SceneObject("Lonely Toggle");
        obj.AddComponent<Toggle>();
        obj.AddComponent<ToggleExhibitionMode>();
        // This object lacks the settings as well, but the missing toggle is what its message has
        // to name.
        new SceneObject("No Toggle").AddComponent<ToggleExhibitionMode>();
        host.Step();

        Assert.Contains(host.errors, e => e.Contains("ToggleExhibitionMode on 'Lonely Toggle' needs a GameSettings"));
        Assert.Contains(host.errors, e => e.Contains("ToggleExhibitionMode on 'No Toggle' needs a Toggle"));
    }
}
