using Engine;
using Game.Tests.Vignettes;

namespace Game.Tests.Unattended;

public class SoakTests
{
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
        var previous = EngineLoop.inputSource;
        EngineLoop.inputSource = new Both(rig.host.input, fingers);
        using var soak = new Soak(seed, rig.bot!, fingers);
        try { rig.host.Run(180f); }
        finally { EngineLoop.inputSource = previous; }

        Assert.True(soak.findings.Count == 0, soak.Summary() + "\n" + string.Join("\n", soak.findings));
        Assert.True(soak.restarts >= 2, soak.Summary());
        Assert.True(soak.idleResets >= 1, soak.Summary());
        Assert.True(soak.fingerPresses > 100, soak.Summary());
        Assert.Equal(180, soak.checks);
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
