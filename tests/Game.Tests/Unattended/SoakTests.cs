using System.Numerics;
using Engine;
using Engine.Physics2D;
using Game.Tests.Vignettes;

namespace Game.Tests.Unattended;

public class SoakTests
{
    /// <summary>The game with the soak's fingers beside the bot's, for the given seconds of game time.</summary>
    static void Soak(GameRig rig, Soak soak, ScriptedInput fingers, float seconds, Action? midway = null)
    {
        var previous = EngineLoop.inputSource;
        EngineLoop.inputSource = new Both(rig.host.input, fingers);
        try
        {
            rig.host.Run(seconds / 2f);
            midway?.Invoke();
            rig.host.Run(seconds / 2f);
        }
        finally { EngineLoop.inputSource = previous; }
    }

    /// <summary>
    /// Three minutes of game time at the fixed frame time (seconds of wall time): the built-in player and random
    /// fingers take turns through the rooms, the idle reset fires once, and every second the game is checked.
    /// The long run is `Tinkertable --headless --soak 60`.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void ThreeMinutesOfFingersThePlayerAndAnIdleResetFindNothing(int seed)
    {
        using var rig = new GameRig(autoplay: true);
        Rng.Seed(seed);
        var fingers = new ScriptedInput();
        using var soak = new Soak(seed, rig.bot!, fingers);
        Soak(rig, soak, fingers, 180f);

        Assert.True(soak.findings.Count == 0, soak.Summary() + "\n" + string.Join("\n", soak.findings));
        Assert.True(soak.restarts >= 2, soak.Summary());
        Assert.True(soak.idleResets >= 1, soak.Summary());
        Assert.True(soak.fingerPresses > 100, soak.Summary());
        Assert.Equal(180, soak.checks);
    }

    [Fact]
    public void AnErrorAnEscapedBodyAndAHeapThatGrowsFromGameToGameAreEachFound()
    {
        using var rig = new GameRig(autoplay: true);
        Rng.Seed(11);
        var fingers = new ScriptedInput();
        using var soak = new Soak(11, rig.bot!, fingers);
        var kept = new List<byte[]>();
        // a block that outgrows the check's allowance whatever else the test process holds
        Action<int> leak = index => { if (index == 1) kept.Add(new byte[Math.Max(32 << 20, (int)Math.Min(int.MaxValue / 2, GC.GetTotalMemory(false) / 2))]); };
        SceneManager.Loaded += leak;
        try
        {
            Soak(rig, soak, fingers, 180f, midway: () =>
            {
                Log.Error("planted");
                var far = new SceneObject("Far").AddComponent<Rigidbody2D>();
                far.gravityScale = 0f;
                far.transform.position = new Vector3(Engine.Rendering.Camera.main!.transform.position.X + 2f * global::Soak.Bound, 0f, 0f);
            });
        }
        finally { SceneManager.Loaded -= leak; }

        string all = soak.Summary() + "\n" + string.Join("\n", soak.findings);
        Assert.True(all.Contains("error logged: planted"), all);
        Assert.True(soak.findings.Count(f => f.Contains("'Far' is")) == 1, all);
        Assert.True(all.Contains("managed heap"), all);
        Assert.True(soak.restarts >= 2, soak.Summary());
        GC.KeepAlive(kept);
    }

    [Fact]
    public void FingersHeldDownThroughARestartAreNotTakenForALeak()
    {
        using var rig = new GameRig(autoplay: true);
        var fingers = new ScriptedInput();
        using var soak = new Soak(11, rig.bot!, fingers);
        Soak(rig, soak, fingers, 8f, midway: () =>
        {
            for (int f = 0; f < 9; f++) rig.host.input.TouchDown(rig.host.now, 100 + f, new Vector2(0.02f + 0.01f * f, 0.97f));
            SceneManager.LoadScene(0);
        });
        Assert.Equal(2, soak.restarts);
        Assert.Equal(9, InputManager.instance!.inputHandles.Count);
        Assert.True(soak.findings.Count == 0, string.Join("\n", soak.findings));
    }

    sealed class Both(IInputSource a, IInputSource b) : IInputSource
    {
        public void Poll(InputState state)
        {
            a.Poll(state);
            b.Poll(state);
        }
    }
}
