/*
 * Pins down the order in which the state machine wakes, enters and leaves its states.
 * StateProbe.BuildMachine builds the machine and wakes it, and the probe on each state writes its
 * callbacks into a shared static journal. The tests clear the journal after the part they are not
 * asking about, then step frames and compare it. A change is asked for by setting
 * isStateChangeRequested and happens in the next stepped frame.
 */
using Engine;
using Engine.Testing;

namespace Game.Tests.SubScenes;

public class ObjectFSMTests
{
    [Fact]
    public void CreationWakesEveryStateOnceAndTheFirstFrameEntersTheFirst()
    {
        using var host = new TestHost();
        var fsm = StateProbe.BuildMachine(3);

        Assert.Equal(new[]
        {
            "S0.create", "S0.enable", "S0.disable",
            "S1.create", "S1.enable", "S1.disable",
            "S2.create", "S2.enable", "S2.disable",
        }, StateProbe.journal);
        Assert.All(fsm.stateObjects, s => Assert.False(s.activeSelf));
        // Creation only wakes the states and puts them back to sleep; none is current until a
        // frame runs.
        Assert.Null(fsm.currentState);

        StateProbe.journal.Clear();
        host.Step();

        Assert.Equal(new[] { "S0.enable", "S0.enter active=True" }, StateProbe.journal);
        Assert.Same(fsm.stateObjects[0], fsm.currentState);
        Assert.False(fsm.isStateChangeRequested);
    }

    [Fact]
    public void LeavingTellsTheStateWhileActiveAndEnteringTellsTheNextOnceActive()
    {
        using var host = new TestHost();
        var fsm = StateProbe.BuildMachine(3);
        host.Step();

        StateProbe.journal.Clear();
        fsm.isStateChangeRequested = true;
        // The request is a flag, not a counter: set twice before a frame, it still moves one state
        // on, from S0 to S1.
        fsm.isStateChangeRequested = true;
        host.Step();

        Assert.Equal(new[] { "S0.exit active=True", "S0.disable", "S1.enable", "S1.enter active=True" }, StateProbe.journal);
        Assert.False(fsm.stateObjects[0].activeSelf);
        Assert.Same(fsm.stateObjects[1], fsm.currentState);

        StateProbe.journal.Clear();
        host.Step(3);
        Assert.Empty(StateProbe.journal);
    }

    [Fact]
    public void ARequestedStateIsEnteredInsteadOfTheNext()
    {
        using var host = new TestHost();
        var fsm = StateProbe.BuildMachine(3);
        host.Step();

        // Names the target only; the flag below is what sets off the change. The target is cleared
        // once used, so a later request goes by the normal order again.
        fsm.requestedState = fsm.stateObjects[2];
        fsm.isStateChangeRequested = true;
        host.Step();

        Assert.Same(fsm.stateObjects[2], fsm.currentState);
        Assert.Null(fsm.requestedState);
    }

    [Fact]
    public void ARequestPastTheLastStateKeepsItAndWarns()
    {
        using var host = new TestHost();
        var fsm = StateProbe.BuildMachine(2);
        host.Step();
        fsm.isStateChangeRequested = true;
        host.Step();

        // With S1 already the last of two, an empty journal proves that it was neither left nor
        // entered again.
        StateProbe.journal.Clear();
        fsm.isStateChangeRequested = true;
        host.Step();

        Assert.Empty(StateProbe.journal);
        Assert.Same(fsm.stateObjects[1], fsm.currentState);
        Assert.True(fsm.stateObjects[1].activeInHierarchy);
        // The refused request is used up as well, so it does not stay pending for the following
        // frames.
        Assert.False(fsm.isStateChangeRequested);
        Assert.Contains(host.log, m => m.Contains("'Game/Vignettes/S1' is the last state"));
    }

    /// <summary>
    /// In development mode a known name wins over a start index, the index over a state left
    /// active, and that over the first state. So (2, 1, "S3") gives 3 and (2, 1, null) gives 1. An
    /// index of 7 among four states and an unknown name both fall back to 0, and without
    /// development mode the answer is 0 whatever is set.
    /// </summary>
    [Theory]
    [InlineData(false, 2, -1, null, 0)]
    [InlineData(true, -1, -1, null, 0)]
    [InlineData(true, 2, -1, null, 2)]
    [InlineData(true, 2, 1, null, 1)]
    [InlineData(true, -1, 7, null, 0)]
    [InlineData(true, 2, 1, "S3", 3)]
    [InlineData(true, -1, -1, "Nowhere", 0)]
    [InlineData(false, -1, -1, "S3", 0)]
    public void TheFirstStateIsChosenOnlyInDevelopmentMode(bool dev, int leftActive, int startVignette, string? startName, int expected)
    {
        using var host = new TestHost();
        DevMode.enabled = dev;
        DevMode.startVignette = startVignette;
        DevMode.startVignetteName = startName;
        try
        {
            var fsm = StateProbe.BuildMachine(4, leftActive);
            StateProbe.journal.Clear();
            host.Step();

            Assert.Same(fsm.stateObjects[expected], fsm.currentState);
            // Just two entries: the states before the chosen one are skipped without being enabled
            // on the way.
            Assert.Equal(new[] { $"S{expected}.enable", $"S{expected}.enter active=True" }, StateProbe.journal);
            for (int i = 0; i < 4; i++) Assert.Equal(i == expected, fsm.stateObjects[i].activeSelf);
        }
        finally
        {
            // These settings are static, so they go back to neutral even if an assertion fails, or
            // they would steer machines in other tests.
            DevMode.enabled = false;
            DevMode.startVignette = -1;
            DevMode.startVignetteName = null;
        }
    }

    [Fact]
    public void AStateLeftActiveInTheDataIsStillWokenOnceAtCreation()
    {
        using var host = new TestHost();
        // The journal must match that of a state stored inactive: being active already must not
        // bring a second enabling.
        StateProbe.BuildMachine(2, leftActive: 1);

        Assert.Equal(new[] { "S0.create", "S0.enable", "S0.disable", "S1.create", "S1.enable", "S1.disable" }, StateProbe.journal);
    }

    [Fact]
    public void LeavingAStateStopsTheSequencesItsComponentsRan()
    {
        using var host = new TestHost();
        int ticks = 0;
        var fsm = StateProbe.BuildMachine(2);
        host.Step();
        var probe = fsm.stateObjects[0].GetComponent<StateProbe>()!;
        probe.StartSequence(Count(() => ticks++));
        host.Step(2);
        int before = ticks;

        fsm.isStateChangeRequested = true;
        host.Step(3);

        // Three frames have passed, the one with the change included, and not one more tick is
        // allowed.
        Assert.Equal(before, ticks);
    }

    /// <summary>
    /// Never ends by itself, so if the ticks stop, leaving the state must have stopped them.
    /// </summary>
    static System.Collections.IEnumerator Count(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }
}
