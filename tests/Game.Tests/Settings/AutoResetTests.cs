/*
 * Runs the idle reset through simulated minutes and checks when the start scene comes back.
 * IdleGame stores the exhibition preference, registers a start scene at index 0 and a game scene
 * at index 1, and loads the latter, so a restart shows as the active scene index returning to 0.
 * The tests schedule input at absolute times and then call RunTo with rising times, checking on
 * both sides of the 120-second limit.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace Game.Tests.Settings;

/// <summary>A start scene and a game scene with the settings and the idle reset; the game scene is loaded.</summary>
sealed class IdleGame : IDisposable
{
    public readonly TestHost host = new(frameTime: 1f / 30f);

    /// <summary>
    /// The preference has to be stored before the scene loads, because GameSettings takes its mode
    /// from it when it is added.
    /// </summary>
    public IdleGame(bool exhibition)
    {
        Prefs.SetInt("exhibition_mode", exhibition ? 1 : 0);
        SceneManager.scenes[0] = static () => new SceneObject("Start");
        SceneManager.scenes[1] = static () =>
        {
            var obj = new SceneObject("Settings");
            obj.AddComponent<GameSettings>();
            obj.AddComponent<AutoReset>();
        };
        SceneManager.LoadSceneNow(1);
    }

    public bool restarted => SceneManager.activeSceneIndex == 0;

    public AutoReset reset => World.FindFirst<AutoReset>()!;

    public void Touch(float at)
    {
        host.input.TouchDown(at, 1, new Vector2(0.5f, 0.5f));
        host.input.TouchUp(at + 0.1f, 1, new Vector2(0.5f, 0.5f));
    }

    /// <summary>Runs until the given second of real time since the game scene loaded.</summary>
    public void RunTo(float seconds) => host.Run(seconds - host.now);

    public void Dispose()
    {
        // Time scale and developer mode are static, so a value left behind would reach the next
        // test.
        Time.timeScale = 1f;
        DevMode.enabled = false;
        host.Dispose();
    }
}

public class AutoResetTests
{
    [Theory]
    [InlineData(true, 1f, false, true)]
    [InlineData(true, 0.25f, false, true)]
    [InlineData(false, 1f, false, false)]
    [InlineData(true, 1f, true, false)]
    public void TwoMinutesOfRealTimeWithoutInputRestartTheGameInExhibitionMode(bool exhibition, float timeScale, bool dev, bool restarts)
    {
        using var g = new IdleGame(exhibition);
        // At a scale of 0.25, 120 real seconds are only 30 of game time, so this row fails if the
        // count uses scaled time.
        Time.timeScale = timeScale;
        DevMode.enabled = dev;

        g.RunTo(119.5f);
        Assert.False(g.restarted);

        g.RunTo(120.5f);
        Assert.Equal(restarts, g.restarted);
        if (!exhibition) Assert.Equal(0f, g.reset.timeSinceLastInput);
    }

    [Fact]
    public void ATouchOrAMousePressStartsTheCountAgainButAMouseMoveDoesNot()
    {
        using var g = new IdleGame(exhibition: true);
        // The touch comes one second before the limit; at 120.5 only about 1.5 seconds of the new
        // count have passed.
        g.Touch(at: 119f);
        g.RunTo(120.5f);
        Assert.False(g.restarted);

        g.host.input.At(200f, ScriptEventType.MouseDown, x: 0.2f, y: 0.2f);
        g.host.input.At(200.1f, ScriptEventType.MouseUp, x: 0.2f, y: 0.2f);
        // The press at 200 moves the limit to 320. If this move counted as input, the restart
        // would come near 370 and the last assertion would fail.
        g.host.input.At(250f, ScriptEventType.MouseMove, x: 0.8f, y: 0.8f);
        g.RunTo(319.5f);
        Assert.False(g.restarted);

        g.RunTo(320.5f);
        Assert.True(g.restarted);
    }

    [Fact]
    public void TurningExhibitionModeOffHoldsTheCountAtZero()
    {
        using var g = new IdleGame(exhibition: true);
        g.RunTo(100f);
        Assert.True(g.reset.timeSinceLastInput > 99f);

        GameSettings.instance!.exhibitionMode = false;
        g.host.Step();
        Assert.Equal(0f, g.reset.timeSinceLastInput);

        // back on: a full two minutes again
        GameSettings.instance.exhibitionMode = true;
        // The count restarts just after 100 seconds, so 219 lies just before the new limit and 221
        // just after it.
        g.RunTo(219f);
        Assert.False(g.restarted);
        g.RunTo(221f);
        Assert.True(g.restarted);
    }
}
