using Engine;
using Tinkertable;

namespace App.Tests;

[Collection(EngineInProcess.Name)]
public class FrameClockTests
{
    [Fact]
    public void TimeSpentMinimizedIsNotCaughtUpAndOneHugeFrameRunsAtMostTheCappedTicks()
    {
        using var host = new Engine.Testing.TestHost();
        ulong ns = 1_000_000_000;
        var clock = new FrameClock(() => ns, fixedStep: null);
        float Frame(double seconds)
        {
            ns += (ulong)(seconds * 1e9);
            float dt = clock.Next();
            EngineLoop.Frame(dt);
            return dt;
        }
        for (int i = 0; i < 60; i++) Frame(1 / 60.0);

        // ten minutes minimized: the loop holds the clock on each wake-up of its wait on the event queue
        for (int i = 0; i < 6000; i++) { ns += 100_000_000; clock.Hold(); }
        Assert.Equal(1 / 60f, Frame(1 / 60.0), 4);
        Assert.InRange(EngineLoop.lastPhysicsTicks, 0, 1);

        // a frame that really took ten minutes is cut to the longest frame
        Frame(600);
        Assert.Equal(Time.maximumDeltaTime, Time.unscaledDeltaTime);
        Assert.InRange(EngineLoop.lastPhysicsTicks, 1, EngineLoop.maxPhysicsTicksPerFrame);
        int ticks = 0;
        for (int i = 0; i < 30; i++) { Frame(1 / 60.0); ticks += EngineLoop.lastPhysicsTicks; }
        Assert.InRange(ticks, 24, 26);

        // a headless run is timed by its fixed step, whatever the wall clock did
        var fixedClock = new FrameClock(() => ns, fixedStep: 1 / 60f);
        ns += 5_000_000_000;
        Assert.Equal(1 / 60f, fixedClock.Next());
    }
}

/// <summary>Tests that drive the engine in this process share its static state: they run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class EngineInProcess
{
    public const string Name = "engine in process";
}
