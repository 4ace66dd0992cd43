/*
 * Drives the desktop keyboard shortcuts and sound controls with scripted key events and checks
 * their effect on a fake window, the stored preferences and the output gain. Rig joins a TestHost,
 * a FakeWindow and a DesktopControls whose Update runs among the engine's frame systems, and Press
 * plays one key combination to its end. Volume state and frame systems are static, so Rig resets
 * the volume on both sides of a test and takes its update out again on disposal.
 */
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Testing;
using Game.Tests.Vignettes;

namespace Game.Tests.Settings;

public class DesktopControlsTests
{
    /// <summary>
    /// Counts quit and screenshot requests instead of acting on them, so a test can tell one
    /// request from several.
    /// </summary>
    sealed class FakeWindow : IAppWindow
    {
        public bool fullscreen { get; set; }
        public int quits, screenshots;
        public void SetFullscreen(bool on) => fullscreen = on;
        public void Quit() => quits++;
        public void Screenshot() => screenshots++;
    }

    sealed class Rig : IDisposable
    {
        public readonly TestHost host = new();
        public readonly FakeWindow window = new();
        public readonly DesktopControls controls;
        readonly Action update;

        public Rig(bool kiosk = false, bool fullscreen = false, bool commandKeyQuits = false)
        {
            Assets.contentRoot = GameRig.FindContent();
            RenderAssets.RegisterLoaders();
            OutputVolume.Reset();
            window.fullscreen = fullscreen;
            controls = new DesktopControls(window, kiosk, commandKeyQuits);
            // Kept in a field so that Dispose removes the same delegate that was added; a leftover
            // one would go on handling keys in later tests.
            update = controls.Update;
            EngineLoop.frameSystems.Add(update);
        }

        /// <summary>Presses the keys together, holds them for a while, lets go, and waits a frame.</summary>
        public void Press(float hold, params Key[] keys)
        {
            // The keys go down at the same instant in the order given, so callers list modifiers
            // before the letter. The run lasts 0.1 s longer than the hold and starts 0.01 s before
            // it, which leaves 0.09 s after the release.
            float t = Time.unscaledTime + 0.01f;
            foreach (var k in keys) host.input.At(t, ScriptEventType.KeyDown, key: k);
            foreach (var k in keys) host.input.At(t + hold, ScriptEventType.KeyUp, key: k);
            host.Run(hold + 0.1f);
        }

        public void Dispose()
        {
            EngineLoop.frameSystems.Remove(update);
            controls.kiosk = false;
            OutputVolume.Reset();
            host.Dispose();
        }
    }

    public static TheoryData<string, bool, bool, Key[], bool, int> DesktopKeys => new()
    {
        // what, kiosk, starts fullscreen, keys held together, fullscreen after, quits
        { "Esc leaves fullscreen", false, true, new[] { Key.Escape }, false, 0 },
        { "Esc in a window does nothing", false, false, new[] { Key.Escape }, false, 0 },
        { "F11 toggles fullscreen", false, false, new[] { Key.F11 }, true, 0 },
        { "Ctrl+Q quits", false, false, new[] { Key.LeftControl, Key.Q }, false, 1 },
        { "Q alone does nothing", false, true, new[] { Key.Q }, true, 0 },
        { "Cmd+Q does not quit off macOS", false, false, new[] { Key.LeftCommand, Key.Q }, false, 0 },
        { "the kiosk ignores Esc", true, true, new[] { Key.Escape }, true, 0 },
        { "the kiosk ignores Ctrl+Q", true, true, new[] { Key.LeftControl, Key.Q }, true, 0 },
        { "the kiosk ignores F11", true, true, new[] { Key.F11 }, true, 0 },
    };

    [Theory]
    [MemberData(nameof(DesktopKeys))]
    public void KeysDoWhatDesktopPlayersExpect(string what, bool kiosk, bool fullscreen, Key[] keys, bool fullscreenAfter, int quits)
    {
        using var rig = new Rig(kiosk, fullscreen);
        rig.Press(0.1f, keys);
        // The row's description is passed as the failure message, since a bare true or false would
        // not tell which case broke.
        Assert.True(rig.window.fullscreen == fullscreenAfter, what);
        Assert.True(rig.window.quits == quits, what);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void OnlyOutsideAKioskDoesCtrlShiftESwitchExhibitionMode(bool kiosk, bool switches)
    {
        using var rig = new Rig(kiosk);
        var settings = new SceneObject("Settings").AddComponent<GameSettings>();
        // Gives the settings object a frame before the shortcut arrives.
        rig.host.Step();
        rig.Press(0.1f, Key.LeftControl, Key.LeftShift, Key.E);
        Assert.Equal(switches, settings.exhibitionMode);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void F12AsksForAScreenshotOutsideAKiosk(bool kiosk, int screenshots)
    {
        using var rig = new Rig(kiosk);
        rig.Press(0.05f, Key.F12);
        Assert.Equal(screenshots, rig.window.screenshots);
    }

    [Fact]
    public void CmdQQuitsWhereTheCommandKeyIsTheQuitModifier()
    {
        using var rig = new Rig(commandKeyQuits: true);
        rig.Press(0.1f, Key.RightCommand, Key.Q);
        Assert.Equal(1, rig.window.quits);
    }

    [Fact]
    public void TheKioskQuitsOnlyAfterCtrlShiftQIsHeldForThreeSeconds()
    {
        using var rig = new Rig(kiosk: true, fullscreen: true);
        // Two holds of 2.5 seconds add up to five, so a timer that kept running across releases
        // would quit here. The left and right modifiers are exchanged to show that both count.
        rig.Press(2.5f, Key.LeftControl, Key.LeftShift, Key.Q);
        rig.Press(2.5f, Key.RightControl, Key.RightShift, Key.Q);
        Assert.Equal(0, rig.window.quits);
        rig.Press(3.2f, Key.LeftControl, Key.RightShift, Key.Q);
        // Exactly one quit, although the keys stay down for 0.2 seconds past the limit.
        Assert.Equal(1, rig.window.quits);
    }

    [Fact]
    public void SoundKeysStepTheVolumeMuteAndAreKeptInThePreferences()
    {
        using var rig = new Rig();
        Assert.Equal(100, SoundSettings.volumePercent);

        rig.Press(0.05f, Key.Minus);
        rig.Press(0.05f, Key.KeypadMinus);
        rig.Press(0.05f, Key.VolumeDown);
        // Three different keys each take ten off: 100, 90, 80, 70.
        Assert.Equal(70, SoundSettings.volumePercent);
        // The gain is the square of the level: 0.7 times 0.7 is 0.49.
        Assert.Equal(0.49f, OutputVolume.targetGain, 3);
        Assert.True(VolumeIndicator.visibility > 0f, "a sound key shows the level");

        rig.Press(0.05f, Key.M);
        Assert.True(SoundSettings.muted);
        Assert.Equal(0f, OutputVolume.targetGain);
        Assert.Equal(1, Prefs.GetInt(SoundSettings.MutedKey));
        // Muting leaves the stored level alone, so the sound can return to where it was.
        Assert.Equal(70, Prefs.GetInt(SoundSettings.VolumeKey));

        // A volume key pressed while muted also unmutes, and steps from the kept 70 to 80 rather
        // than from zero.
        rig.Press(0.05f, Key.Equals);
        Assert.False(SoundSettings.muted);
        Assert.Equal(80, SoundSettings.volumePercent);

        // Twelve steps from 80 would reach 200; the level has to stop at 100.
        for (int i = 0; i < 12; i++) rig.Press(0.05f, Key.VolumeUp);
        Assert.Equal(100, SoundSettings.volumePercent);

        // Two seconds without a sound key are enough for the indicator to disappear.
        rig.host.Run(2f);
        Assert.Equal(0f, VolumeIndicator.visibility);

        // the next start reads back what was kept
        OutputVolume.Reset();
        Prefs.Reload();
        // These differ from the 100 and unmuted left by the steps above, so the last two
        // assertions can only pass if Load really reads the preferences.
        Prefs.SetInt(SoundSettings.VolumeKey, 40);
        Prefs.SetInt(SoundSettings.MutedKey, 1);
        OutputVolume.Reset();
        Prefs.Reload();
        SoundSettings.Load();
        Assert.Equal(40, SoundSettings.volumePercent);
        Assert.True(SoundSettings.muted);
    }

    [Theory]
    [InlineData(-20, 0)]
    [InlineData(250, 100)]
    public void AStoredVolumeOutOfRangeIsClamped(int stored, int expected)
    {
        using var rig = new Rig();
        // Written straight to the preferences, because the limit under test is the one applied on
        // loading.
        Prefs.SetInt(SoundSettings.VolumeKey, stored);
        SoundSettings.Load();
        Assert.Equal(expected, SoundSettings.volumePercent);
    }

    [Fact]
    public void TheOutputRampsToItsTargetWithoutAStep()
    {
        OutputVolume.Reset();
        try
        {
            // 4800 frames of two interleaved channels. Filled with ones, the buffer shows the
            // applied gain directly in its samples.
            var buf = new float[2 * 4800];
            Array.Fill(buf, 1f);
            OutputVolume.muted = true;
            OutputVolume.Apply(buf, 4800);
            // Samples two apart belong to the same channel. At a fall of at most 1/2400 per frame,
            // going from 1 to 0 takes at least 2400 frames, half the buffer, so the last sample
            // can reach zero; 1e-6 allows for rounding.
            for (int k = 2; k < buf.Length; k++) Assert.True(buf[k - 2] - buf[k] <= 1f / 2400f + 1e-6f, $"a step at frame {k / 2}");
            Assert.Equal(0f, buf[^1]);

            Array.Fill(buf, 1f);
            OutputVolume.muted = false;
            // Mute is lifted but the fade-out flag is set, so the target stays zero. The gain
            // already ended at zero above, hence silence from the first sample with no ramp.
            OutputVolume.fadedOut = true;
            OutputVolume.Apply(buf, 4800);
            Assert.All(buf, s => Assert.Equal(0f, s));
        }
        finally { OutputVolume.Reset(); }
    }
}
