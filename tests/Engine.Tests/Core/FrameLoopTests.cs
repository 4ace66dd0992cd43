/*
 * Pins down the order and timing of engine frames. Each test opens a TestHost, builds scene
 * objects, steps the host or calls EngineLoop.Frame directly, and then reads mostly the calls
 * logged by Recorder or the ticks counted by TickCounter. A frame of 0.02 s matches the default
 * physics step, so it gives one tick, which the expected call lists rely on. Recorder's list and
 * next label are static, so tests clear the list before recording and put the label back to r
 * after changing it.
 */
using Engine.Testing;

namespace Engine.Tests.Core;

public class FrameLoopTests
{
    [Fact]
    public void OneFrameRunsThePhasesInOrder()
    {
        using var host = new TestHost(frameTime: 0.02f);
        Recorder.calls.Clear();
        var o = new SceneObject("A");
        var r = o.AddComponent<Recorder>();
        Assert.Equal(new[] { "r.create", "r.enable" }, Recorder.calls);

        // The first step gets OnStart out of the way and the second gets the sequence going, so
        // the third shows a steady frame.
        host.Step();
        r.StartSequence(r.Routine());
        host.Step();
        Recorder.calls.Clear();
        host.Step();

        // The sequence resumes between the frame ticks and the late ticks. The last entry belongs
        // to the routine as well: components without a running sequence log no endOfFrame in the
        // other tests.
        Assert.Equal(new[] { "r.physics", "r.frame", "r.seq", "r.late", "r.endOfFrame" }, Recorder.calls);
    }

    [Fact]
    public void AComponentCreatedMidFrameStartsBeforeItsFirstTickNextFrame()
    {
        using var host = new TestHost(frameTime: 0.02f);
        Recorder.calls.Clear();
        var parent = new SceneObject("P");
        Recorder.nextLabel = "p";
        var spawner = parent.AddComponent<Recorder>();
        spawner.onFrame = self =>
        {
            self.onFrame = null;
            var child = new SceneObject("C", self.sceneObject);
            // The label is picked up when the component is created, within AddComponent, so it is
            // set just before and put back just after.
            Recorder.nextLabel = "c";
            child.AddComponent<Recorder>();
            Recorder.nextLabel = "r";
        };
        host.Step();
        // The child is created and enabled on the spot but gets no late tick in this frame; its
        // start waits for the next one, ahead of the physics ticks.
        Assert.Equal(new[] { "p.create", "p.enable", "p.start", "p.physics", "p.frame", "c.create", "c.enable", "p.late" }, Recorder.calls);

        Recorder.calls.Clear();
        host.Step();
        Assert.Equal(new[] { "c.start", "p.physics", "c.physics", "p.frame", "c.frame", "p.late", "c.late" }, Recorder.calls);
    }

    [Fact]
    public void CreationIsCountedWhenAnObjectIsMadeOrAComponentFirstWakesAndNotInSteadyFrames()
    {
        using var host = new TestHost(frameTime: 0.02f);
        var sleeper = new SceneObject("Sleeper");
        sleeper.SetActive(false);
        sleeper.AddComponent<Recorder>();
        host.Step();
        long before = World.CreationCount;
        host.Step();
        Assert.Equal(before, World.CreationCount);

        sleeper.SetActive(true);
        Assert.Equal(before + 1, World.CreationCount);
        // Waking a second time adds nothing, so the second increase comes from the new object
        // alone.
        sleeper.SetActive(false);
        sleeper.SetActive(true);
        _ = new SceneObject("New");
        Assert.Equal(before + 2, World.CreationCount);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrame()
    {
        using var host = new TestHost(frameTime: 0.02f);
        Recorder.calls.Clear();
        var o = new SceneObject("Doomed");
        var r = o.AddComponent<Recorder>();
        host.Step();
        bool existedAfterDestroyCall = false;
        r.onFrame = self =>
        {
            Component.Destroy(self.sceneObject);
            // Destroy only marks the object, so it still exists here and even gets its late tick;
            // disable and destroy follow that.
            existedAfterDestroyCall = self.sceneObject.Exists();
        };
        Recorder.calls.Clear();
        host.Step();

        Assert.True(existedAfterDestroyCall);
        Assert.Equal(new[] { "r.physics", "r.frame", "r.late", "r.disable", "r.destroy" }, Recorder.calls);
        Assert.False(o.Exists());
        Assert.False(r.Exists());
        Assert.DoesNotContain(o, World.Roots);
    }

    [Fact]
    public void AThrowingComponentIsLoggedWithItsPathAndTheOthersStillRun()
    {
        using var host = new TestHost(frameTime: 0.02f);
        Recorder.calls.Clear();
        var bad = new SceneObject("Room").transform;
        var child = new SceneObject("Bad", bad.sceneObject);
        child.AddComponent<Thrower>();
        new SceneObject("Good").AddComponent<Recorder>();

        host.Step(3);

        Assert.Equal(3, Recorder.calls.Count(c => c == "r.frame"));
        // A throw in OnStart does not keep the same component from its OnFrame calls: both errors
        // turn up, each with the phase and the path from the root.
        Assert.Contains(host.errors, e => e.Contains("Room/Bad") && e.Contains("OnFrame") && e.Contains("boom"));
        Assert.Contains(host.errors, e => e.Contains("Room/Bad") && e.Contains("OnStart"));
    }

    sealed class Thrower : Component
    {
        protected override void OnStart() => throw new InvalidOperationException("boom at start");
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Theory]
    [InlineData(3.0f)]
    [InlineData(0.5f)]
    [InlineData(float.PositiveInfinity)]
    public void AHitchRunsAtMostTheCappedNumberOfPhysicsTicks(float hitch)
    {
        using var host = new TestHost(frameTime: 0.02f);
        var counter = new SceneObject("C").AddComponent<TickCounter>();
        host.Step();
        int before = counter.ticks;
        // The longest frame counted is 1/3 s, or 16.7 steps of 0.02 s, which fits the limit of 17
        // below. An infinite hitch has to be cut down the same way.
        EngineLoop.Frame(hitch);
        Assert.InRange(counter.ticks - before, 1, EngineLoop.maxPhysicsTicksPerFrame);
        Assert.True(EngineLoop.maxPhysicsTicksPerFrame <= 17);

        before = counter.ticks;
        // Fifty normal frames must give exactly fifty ticks, so nothing from the hitch may be paid
        // back later.
        host.Step(50);
        Assert.Equal(50, counter.ticks - before);
    }

    [Fact]
    public void PhysicsTicksKeepPaceWithGameTimeAtAnyFrameRate()
    {
        using var host = new TestHost(frameTime: 1f / 144f);
        var counter = new SceneObject("C").AddComponent<TickCounter>();
        host.Run(2f);
        // 2 s at 0.02 s is 100 ticks; 99 is accepted because the summed frame times may fall just
        // short of the last step.
        Assert.InRange(counter.ticks, 99, 100);
        Assert.InRange(Time.time - Time.fixedTime, 0f, Time.fixedDeltaTime);

        Time.timeScale = 0.5f;
        int before = counter.ticks;
        host.Run(2f);
        Assert.InRange(counter.ticks - before, 49, 51);
    }

    static void AssertPhysicsClockWithGameTime()
    {
        double gap = Time.timeAsDouble - Time.fixedTimeAsDouble;
        // Physics may trail game time by up to one step, the time still owed; the small negative
        // bound leaves room for rounding.
        Assert.InRange(gap, -1e-6, Time.fixedDeltaTime);
    }

    /// <summary>
    /// With 1/3 s as the longest frame, scale 3 gives 1 s or 50 ticks, scale 1 gives 16.7 and scale
    /// 0.5 gives 8.3. The next 0.02 s frame adds 3, 1 or half a tick. Time carried over can
    /// complete one more, hence the upper bounds.
    /// </summary>
    [Theory]
    [InlineData(3f, 50, 3)]
    [InlineData(1f, 16, 1)]
    [InlineData(0.5f, 8, 0)]
    [InlineData(0f, 0, 0)]
    public void CatchUpAfterTheLongestFrameFollowsScaledTime(float scale, int ticksInLongFrame, int ticksInNextFrame)
    {
        using var host = new TestHost(frameTime: 0.02f);
        var counter = new SceneObject("C").AddComponent<TickCounter>();
        host.Step();
        Time.timeScale = scale;

        EngineLoop.Frame(Time.maximumDeltaTime);
        Assert.InRange(EngineLoop.lastPhysicsTicks, ticksInLongFrame, ticksInLongFrame + 1);
        AssertPhysicsClockWithGameTime();

        EngineLoop.Frame(0.02f);
        Assert.InRange(EngineLoop.lastPhysicsTicks, ticksInNextFrame, ticksInNextFrame + 1);
        AssertPhysicsClockWithGameTime();

        int before = counter.ticks;
        host.Run(1f);
        Assert.InRange(counter.ticks - before, (int)(50 * scale) - 1, (int)(50 * scale) + 1);
        AssertPhysicsClockWithGameTime();
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(24 * 3600.0)]
    [InlineData(7 * 24 * 3600.0)]
    public void TheShareOfTheStepPassedBetweenTicksStaysExactAfterDaysOfPlay(double playedSeconds)
    {
        using var host = new TestHost(frameTime: 0.005f);
        // After seven days, 604800 s, neighbouring float values lie 0.0625 s apart, more than a
        // whole 0.02 s step, so clocks kept in float could not give this share.
        host.StartClocksAt(playedSeconds);
        var seen = new List<float>();
        for (int i = 0; i < 8; i++) { host.Step(); seen.Add(Time.physicsInterpolation); }
        // Each frame is a quarter of a step; on the fourth the tick runs and the share returns to
        // 0.
        var expected = new[] { 0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f, 0f };
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 2);
    }

    [Fact]
    public void WhenTheCapCutsCatchUpShortTheRestIsDroppedNotBurstLater()
    {
        using var host = new TestHost(frameTime: 0.02f);
        var counter = new SceneObject("C").AddComponent<TickCounter>();
        Time.fixedDeltaTime = 0.05f;
        host.Step(2);
        Assert.Equal(0, EngineLoop.lastPhysicsTicks);
        // a shorter step leaves more owed than the cap allows: 0.04 + 1/3 s is 37 steps and a third, the cap 34
        Time.fixedDeltaTime = 0.01f;
        EngineLoop.Frame(Time.maximumDeltaTime);
        Assert.Equal(34, EngineLoop.lastPhysicsTicks);
        // During a physics tick Time.deltaTime reads as the fixed step, not as the frame's length.
        Assert.Equal(0.01f, counter.seenDelta);
        // the three whole steps left over go from game time too; the third of a step stays owed
        Assert.Equal(0.34, Time.fixedTimeAsDouble, 5);
        Assert.Equal(0.34 + 0.01 / 3, Time.timeAsDouble, 5);
        // Game time moves by 1/3 s less the three dropped steps, about 0.3033 s.
        Assert.Equal(1 / 3.0 - 0.03, Time.deltaTime, 5);

        EngineLoop.Frame(0.02f);
        // The 0.0033 s still owed plus 0.02 s is 2.33 steps; had the dropped steps been kept, five
        // would run.
        Assert.Equal(2, EngineLoop.lastPhysicsTicks);
        AssertPhysicsClockWithGameTime();
    }

    [Fact]
    public void AComponentMadeInAPhysicsTickStartsBeforeTheFrameTicksOfTheSameFrame()
    {
        using var host = new TestHost(frameTime: 0.02f);
        Recorder.calls.Clear();
        var spawner = new SceneObject("P").AddComponent<PhysicsSpawner>();
        host.Step();
        // There is no c.physics: the new component misses the tick it was made in, but is started
        // before the frame ticks.
        Assert.Equal(new[] { "c.create", "c.enable", "c.start", "c.frame", "c.late" }, Recorder.calls);
    }

    sealed class PhysicsSpawner : Component
    {
        bool spawned;
        protected override void OnPhysicsTick()
        {
            if (spawned) return;
            spawned = true;
            Recorder.nextLabel = "c";
            new SceneObject("C", sceneObject).AddComponent<Recorder>();
            Recorder.nextLabel = "r";
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void ATimeScaleThatIsNotAFiniteNumberOfZeroOrMoreIsRefused(float bad)
    {
        using var host = new TestHost(frameTime: 0.02f);
        Time.timeScale = 0.5f;
        host.Step(5);
        double before = Time.timeAsDouble;

        Time.timeScale = bad;
        host.Step(5);

        // The refused value leaves 0.5 in force, so the five frames of 0.02 s add 0.01 s each.
        Assert.Equal(0.5f, Time.timeScale);
        Assert.Contains(host.log, m => m.Contains("time scale"));
        Assert.Equal(before + 5 * 0.01, Time.timeAsDouble, 5);
    }

    sealed class TickCounter : Component
    {
        public int ticks;
        public float seenDelta;
        protected override void OnPhysicsTick() { ticks++; seenDelta = Time.deltaTime; }
    }

    [Fact]
    public void DeactivatingAnObjectDisablesItsComponentsAndReactivatingResumesWithoutANewStart()
    {
        using var host = new TestHost(frameTime: 0.02f);
        Recorder.calls.Clear();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child", root);
        child.AddComponent<Recorder>();
        host.Step();
        root.SetActive(false);
        host.Step();
        root.SetActive(true);
        host.Step();

        // The step while inactive logs nothing, and waking brings enable without another create or
        // start.
        Assert.Equal(new[] { "r.create", "r.enable", "r.start", "r.physics", "r.frame", "r.late",
                             "r.disable", "r.enable", "r.physics", "r.frame", "r.late" }, Recorder.calls);
    }

    [Fact]
    public void AComponentOnAnInactiveObjectIsNotCreatedUntilTheObjectIsActivated()
    {
        using var host = new TestHost();
        Recorder.calls.Clear();
        var o = new SceneObject("Later");
        o.SetActive(false);
        o.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(Recorder.calls);
        o.SetActive(true);
        // Activation creates and enables at once, without a step; start is missing because no
        // frame has run since.
        Assert.Equal(new[] { "r.create", "r.enable" }, Recorder.calls);
    }

    [Fact]
    public void SceneLoadsReplaceTheSceneButKeepObjectsMarkedToStay()
    {
        using var host = new TestHost();
        SceneManager.scenes[5] = () => new SceneObject("Five");
        SceneManager.scenes[6] = () => new SceneObject("Six");
        var kept = new SceneObject("Kept");
        kept.KeepAcrossLoads();
        SceneManager.LoadSceneNow(5);
        SceneManager.LoadScene(6);
        // LoadScene waits for the next step, unlike LoadSceneNow, so Five is still found here.
        Assert.NotNull(SceneObject.Find("Five"));
        host.Step();
        Assert.Null(SceneObject.Find("Five"));
        Assert.NotNull(SceneObject.Find("Six"));
        Assert.True(kept.Exists());
        Assert.Equal(6, SceneManager.activeSceneIndex);
        SceneManager.scenes.Remove(5);
        SceneManager.scenes.Remove(6);
    }
}
