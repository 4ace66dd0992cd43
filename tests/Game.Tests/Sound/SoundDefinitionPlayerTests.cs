/*
 * Tests when a SoundDefinition agrees to play and which clip it picks. Play returns an instance,
 * or null when it declines, and the state behind that decision (lastPlayTime, lastPlayedClip and
 * clipPool) lives in the definition's player, shared by all owners. The tests drive real time by
 * hand through the rig's host, so delays pass only when a test says so.
 */
using Engine;
using Engine.Audio;

namespace Game.Tests.Sound;

public class SoundDefinitionPlayerTests
{
    [Fact]
    public void TheMinimumDelayRunsOnRealTimeAndIsSharedByAllOwners()
    {
        using var rig = new SoundRig();
        var def = SoundRig.Definition(SoundRig.Clip("a"));
        def.minTimeDelay = 0.2f;
        var other = new SceneObject("Other owner");
        // Stops scaled time, so the 30 steps below can't bring the delay to an end; only
        // SetRealTime does.
        Time.timeScale = 0f;

        Assert.NotNull(def.Play(rig.owner, 1f, 1f));
        rig.host.SetRealTime(0.1);
        rig.host.Step(30);
        Assert.Null(def.Play(other, 1f, 1f));
        // Both owners are declined at 0.1, half of the delay, because the delay belongs to the
        // definition and not to the owner.
        Assert.Null(def.Play(rig.owner, 1f, 1f));
        rig.host.SetRealTime(0.2);
        Assert.NotNull(def.Play(other, 1f, 1f));
    }

    [Fact]
    public void RandomPlaysEveryClipOncePerCycle()
    {
        using var rig = new SoundRig();
        var clips = new[] { SoundRig.Clip("a"), SoundRig.Clip("b"), SoundRig.Clip("c") };
        var def = SoundRig.Definition(clips);
        // Three different names in each group of three mean no repeat within a cycle. Independent
        // random picks would manage that in 6 of 27 cases, so five cycles in a row would pass by
        // luck only about once in 1,800 runs.
        for (int cycle = 0; cycle < 5; cycle++)
        {
            var heard = new HashSet<string>();
            for (int i = 0; i < 3; i++) heard.Add(def.Play(rig.owner, 1f, 1f)!.audioSource!.clip!.name);
            Assert.Equal(3, heard.Count);
        }

        var single = SoundRig.Definition(SoundRig.Clip("only"));
        // With one clip, each cycle is that clip alone, so a repeat has to be allowed.
        for (int i = 0; i < 4; i++) Assert.Equal("only", single.Play(rig.owner, 1f, 1f)!.audioSource!.clip!.name);
    }

    [Fact]
    public void InOrderCyclesThroughTheListAndStartsOverWhenTheLastClipIsGone()
    {
        using var rig = new SoundRig();
        var clips = new[] { SoundRig.Clip("a"), SoundRig.Clip("b"), SoundRig.Clip("c") };
        var def = SoundRig.Definition(clips);
        def.selectMode = SelectMode.InOrder;
        var names = new List<string>();
        for (int i = 0; i < 5; i++) names.Add(def.Play(rig.owner, 1f, 1f)!.audioSource!.clip!.name);
        Assert.Equal(new[] { "a", "b", "c", "a", "b" }, names);

        // The last clip played was b. With b removed there is no position to continue from, so the
        // order begins again at a instead of going on to c.
        def.clips.Remove(clips[1]);
        Assert.Equal("a", def.Play(rig.owner, 1f, 1f)!.audioSource!.clip!.name);
    }

    [Fact]
    public void DeclinedPlaysChangeNothing()
    {
        using var rig = new SoundRig();
        var def = SoundRig.Definition(SoundRig.Clip("a"), SoundRig.Clip("b"));
        def.Play(rig.owner, 1f, 1f);
        var player = def.player;
        float lastTime = player.lastPlayTime;
        var last = player.lastPlayedClip;

        SoundDefinitionPlayer.soundEnabled = false;
        // Time moves on before the declined call, so a lastPlayTime updated by mistake would
        // differ from the saved one.
        rig.host.SetRealTime(5);
        Assert.Null(def.Play(rig.owner, 1f, 1f));
        SoundDefinitionPlayer.soundEnabled = true;
        // One of the two clips was drawn by the first play and one is left; the declined play must
        // not use it up.
        Assert.Single(player.clipPool);
        Assert.Equal(lastTime, player.lastPlayTime);
        Assert.Same(last, player.lastPlayedClip);

        Assert.Null(SoundRig.Definition().Play(rig.owner, 1f, 1f));
        // A missing owner is a caller's error and throws, while a definition without clips merely
        // declines.
        Assert.Throws<ArgumentNullException>(() => def.Play(null!, 1f, 1f));
    }

    [Fact]
    public void APlayerStartsAfreshAfterASceneLoad()
    {
        using var rig = new SoundRig();
        var def = SoundRig.Definition(SoundRig.Clip("a"), SoundRig.Clip("b"));
        // Far longer than the test runs, so the play after the load can succeed only if the
        // pending delay was dropped.
        def.minTimeDelay = 10f;
        def.Play(rig.owner, 1f, 1f);
        var player = def.player;
        Assert.Null(def.Play(rig.owner, 1f, 1f));
        Assert.Single(player.clipPool);

        SceneManager.scenes[7] = static () => new SceneObject("Listener").AddComponent<AudioListener>();
        try
        {
            SceneManager.LoadScene(7);
            rig.host.Step();
            // the same player, as a new one: no delay pending and every clip in its next cycle
            Assert.Same(player, def.player);
            Assert.Null(player.lastPlayedClip);
            Assert.Empty(player.clipPool);
            Assert.NotNull(def.Play(new SceneObject("Owner"), 1f, 1f));
            // The empty pool was refilled with both clips and one was drawn, which leaves one.
            Assert.Single(player.clipPool);
        }
        finally { SceneManager.scenes.Remove(7); }
    }
}
