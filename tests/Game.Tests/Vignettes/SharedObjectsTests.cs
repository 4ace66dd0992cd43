/*
 * Drives the running game through a GameRig's host, by frames or by seconds, and checks behaviour
 * that belongs to no single room: the idle restart, the room tone and the settings panel. Each
 * test builds and disposes its own rig, reads effects back through World, Prefs and SceneManager,
 * and ends by requiring an empty error list.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Tests.Vignettes;

public class SharedObjectsTests
{
    [Fact]
    public void InExhibitionModeTheGameStartsAgainAfterTwoMinutesWithoutInput()
    {
        using var rig = new GameRig();
        Prefs.SetInt("exhibition_mode", 1);
        rig.host.Step();
        SceneManager.LoadSceneNow(0);
        rig.host.Step(2);
        // Taken after the forced load has settled, so that only loads caused by idling are
        // compared.
        int loads = SceneManager.loadCount;

        // 110 s stays under the two-minute limit; the 15 s added below bring the total to 125 s,
        // past it.
        rig.host.Run(110f);
        Assert.Equal(loads, SceneManager.loadCount);
        rig.host.Run(15f);
        Assert.True(SceneManager.loadCount >= loads + 2, "the idle reset should load the start scene, which loads the game");
        Assert.Empty(rig.host.errors);
    }

    [Fact]
    public void TheRoomTonePlaysOnceTheTableHasWokenUp()
    {
        using var rig = new GameRig();
        rig.host.Step(3);
        var tone = World.FindObject("Room Tone")!.GetComponent<SoundSource>()!;
        Assert.True(tone.instance.Exists(), "the room tone was declined while the scene woke and never asked again");
        rig.host.Step();
        Assert.True(tone.instance!.isPlaying);
        Assert.Empty(rig.host.errors);
    }

    [Fact]
    public void AFiveFingerHoldShowsTheSettingsPanelWhoseToggleStoresExhibitionMode()
    {
        using var rig = new GameRig();
        rig.host.Step(5);
        var panel = World.FindFirst<ToggleDebug>()!.targetObject!;
        Assert.False(panel.activeSelf);

        for (int f = 0; f < 5; f++) rig.host.input.TouchDown(rig.host.now, 100 + f, new Vector2(0.1f + f * 0.05f, 0.9f));
        rig.host.Run(6f);
        for (int f = 0; f < 5; f++) rig.host.input.TouchUp(rig.host.now, 100 + f, new Vector2(0.1f + f * 0.05f, 0.9f));
        rig.host.Step(2);
        Assert.True(panel.activeSelf);

        var toggle = panel.GetComponentInChildren<Toggle>()!;
        var r = toggle.screenRect;
        // screenRect is divided by the screen size because scripted touches take fractions of the
        // view.
        var at = new Vector2(r.center.X / Screen.width, r.center.Y / Screen.height);
        rig.host.input.TouchDown(rig.host.now, 200, at).TouchUp(rig.host.now + 0.05f, 200, at);
        rig.host.Run(0.2f);
        Assert.Equal(1, Prefs.GetInt("exhibition_mode"));
        Assert.Empty(rig.host.errors);
    }
}
