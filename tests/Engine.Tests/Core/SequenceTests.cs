/*
 * Runs sequences, which are iterator routines started on a component, under a test host that
 * advances the clock by a fixed frame time, and checks on which step they resume, end or fail.
 * StartSequence runs a routine up to its first yield at once; host.Step then resumes it when its
 * wait is over. Tests record progress in captured locals, so the assertions between steps depend
 * on the exact number of steps taken before them. Time.timeScale and the host's real time are set
 * by hand where a wait depends on them.
 */
using System.Collections;
using Engine.Testing;

namespace Engine.Tests.Core;

public class SequenceTests
{
    /// <summary>
    /// Sequences are started through a component, so this empty one exists only to carry them.
    /// </summary>
    sealed class Host : Component { }

    /// <summary>
    /// A hand-written wait condition: the sequence stays put for as long as keepWaiting is true,
    /// and the test lets it go by clearing hold.
    /// </summary>
    sealed class Flag : IWaitCondition
    {
        public bool hold = true;
        public bool keepWaiting => hold;
    }

    /// <summary>
    /// The caller takes over the host and must dispose it, which the tests do with a using on the
    /// returned value.
    /// </summary>
    static (TestHost host, Host comp) Setup()
    {
        var host = new TestHost(frameTime: 0.1f);
        var comp = new SceneObject("S").AddComponent<Host>();
        return (host, comp);
    }

    [Fact]
    public void EachKindOfWaitHoldsTheSequenceUntilItIsOver()
    {
        var (host, c) = Setup();
        using var _ = host;
        var steps = new List<string>();
        bool gate = false, hold = true;
        var flag = new Flag();
        IEnumerator Inner()
        {
            steps.Add("inner");
            yield return null;
            steps.Add("inner done");
        }
        IEnumerator Other()
        {
            yield return Wait.Seconds(0.3f);
        }
        IEnumerator Main()
        {
            steps.Add("first");                 // runs inside StartSequence
            yield return null;
            steps.Add("after frame");
            yield return Wait.Seconds(0.5f);
            steps.Add("after seconds");
            yield return Wait.Until(() => gate);
            steps.Add("after until");
            yield return Wait.While(() => hold);
            steps.Add("after while");
            yield return flag;
            steps.Add("after custom");
            yield return Inner();
            steps.Add("after nested");
            yield return c.StartSequence(Other());
            steps.Add("after other");
        }

        var seq = c.StartSequence(Main());
        Assert.Equal(new[] { "first" }, steps);
        // The clock reaches 0.1 here and the wait of 0.5 seconds begins, so it is due at about
        // 0.6. Four more steps reach 0.5, still too early; the next two pass the end with a frame
        // to spare for float rounding.
        host.Step();
        Assert.Equal("after frame", steps[^1]);
        host.Step(4);
        Assert.Equal("after frame", steps[^1]);
        host.Step(2);
        Assert.Equal("after seconds", steps[^1]);
        // Three steps with the gate shut show that time alone does not end a wait on a condition.
        host.Step(3);
        Assert.Equal("after seconds", steps[^1]);
        gate = true;
        host.Step();
        Assert.Equal("after until", steps[^1]);
        hold = false;
        host.Step();
        Assert.Equal("after while", steps[^1]);
        flag.hold = false;
        // One step carries the routine past the custom wait and straight into Inner up to its
        // first yield, so the last entry is "inner" and not "after custom".
        host.Step();
        Assert.Equal("inner", steps[^1]);
        // Inner finishes and Main goes on within the same step, so "inner done" is already
        // followed by "after nested".
        host.Step();
        Assert.Equal("after nested", steps[^1]);
        // Other waits 0.3 seconds, so two steps of 0.1 leave Main waiting; three more cover the
        // rest and the return to Main.
        host.Step(2);
        Assert.False(seq.isDone);
        host.Step(3);
        Assert.Equal("after other", steps[^1]);
        Assert.True(seq.isDone);
    }

    [Fact]
    public void AWaitOfSecondsFollowsGameTimeAndItsTimeScale()
    {
        var (host, c) = Setup();
        using var _ = host;
        bool done = false;
        IEnumerator R() { yield return Wait.Seconds(1f); done = true; }
        // At half speed a frame of 0.1 adds 0.05 to game time, so one second takes about 20
        // frames: 15 steps reach 0.75 and 21 reach 1.05.
        Time.timeScale = 0.5f;
        c.StartSequence(R());
        host.Step(15);
        Assert.False(done);
        host.Step(6);
        Assert.True(done);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    public void ASequenceStopsWhenItsObjectGoesAway(string how)
    {
        using var host = new TestHost(frameTime: 0.1f);
        var parent = new SceneObject("P");
        var c = new SceneObject("S", parent).AddComponent<Host>();
        int ticks = 0;
        IEnumerator R() { while (true) { ticks++; yield return null; } }
        var seq = c.StartSequence(R());
        host.Step(2);
        switch (how)
        {
            case "deactivate": c.sceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": Component.Destroy(c.sceneObject); break;
        }
        host.Step();
        // The count is read after a step, so the test does not depend on whether the routine ran
        // once more during it. Switching the objects on again must not revive the sequence.
        int at = ticks;
        c.sceneObject.SetActive(true);
        parent.SetActive(true);
        host.Step(5);
        Assert.Equal(at, ticks);
        Assert.True(seq.isDone);
    }

    [Fact]
    public void DisablingTheComponentAloneKeepsItsSequenceRunning()
    {
        var (host, c) = Setup();
        using var _ = host;
        int ticks = 0;
        IEnumerator R() { while (true) { ticks++; yield return null; } }
        c.StartSequence(R());
        c.enabled = false;
        host.Step(3);
        // One tick comes from StartSequence itself and three from the steps.
        Assert.Equal(4, ticks);
    }

    [Theory]
    [InlineData("stopped from outside")]
    [InlineData("stopped by itself")]
    [InlineData("all stopped")]
    [InlineData("nested routine throws")]
    [InlineData("waits for itself")]
    public void AStoppedOrFailedSequenceNeverRunsOnNotEvenItsOuterRoutine(string how)
    {
        var (host, c) = Setup();
        using var _ = host;
        var steps = new List<string>();
        // Inner captures this variable and first runs inside StartSequence, before the result is
        // assigned. Its opening one-frame wait ensures that seq is set by the time it is read.
        Sequence? seq = null;
        IEnumerator Inner()
        {
            yield return null;
            // Stopping from inside cannot cut off the code already running; Inner goes on to its
            // next yield and must not be resumed after it.
            if (how == "stopped by itself") c.StopSequence(seq);
            if (how == "nested routine throws") throw new InvalidOperationException("inner broke");
            if (how == "waits for itself") yield return seq;
            yield return null;
            steps.Add("inner after");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            steps.Add("outer after");
        }
        seq = c.StartSequence(Outer());
        if (how == "stopped from outside") c.StopSequence(seq);
        if (how == "all stopped") c.StopAllSequences();
        host.Step(5);

        Assert.Empty(steps);
        Assert.True(seq.isDone);
        // A throw and a sequence waiting for itself must each log exactly one error; for the plain
        // stops the comparison must come out false.
        Assert.Equal(how is "nested routine throws" or "waits for itself", host.errors.Count == 1);
    }

    [Fact]
    public void AWaitOfRealSecondsIgnoresTheTimeScale()
    {
        var (host, c) = Setup();
        using var _ = host;
        host.SetRealTime(10);
        Time.timeScale = 0f;
        bool done = false;
        IEnumerator R() { yield return Wait.RealSeconds(1f); done = true; }
        c.StartSequence(R());
        // The wait began at real time 10 and ends at 11. Frames stepped at 10.9 must not release
        // it, however many there are.
        host.SetRealTime(10.9);
        host.Step(3);
        Assert.False(done);
        host.SetRealTime(11);
        host.Step();
        Assert.True(done);
    }

    [Fact]
    public void AThrowingSequenceIsLoggedAndEnds()
    {
        var (host, c) = Setup();
        using var _ = host;
        IEnumerator R() { yield return null; throw new InvalidOperationException("bad step"); }
        var seq = c.StartSequence(R());
        host.Step(2);
        Assert.True(seq.isDone);
        // The log entry has to name the object and the component type as well as the exception's
        // message, so a failure can be traced to its owner.
        Assert.Contains(host.errors, e => e.Contains("S (Host)") && e.Contains("bad step"));
    }

    sealed class Starter : Component
    {
        public string where = "";
        public readonly List<int> frames = new();
        bool started;

        /// <summary>
        /// Each hook calls this with its own name; only the one matching where starts the routine,
        /// and started keeps hooks that run every frame from starting it again.
        /// </summary>
        void StartHere(string hook)
        {
            if (started || hook != where) return;
            started = true;
            StartSequence(Counted());
        }

        public IEnumerator Counted()
        {
            frames.Add(Time.frameCount);
            yield return null;
            frames.Add(Time.frameCount);
            yield return null;
            frames.Add(Time.frameCount);
        }

        IEnumerator StartsAnother()
        {
            // Waiting a frame first puts the inner start inside the resuming of another sequence,
            // a different moment from OnStart.
            yield return null;
            StartHere("sequence");
        }

        IEnumerator StartsAtEndOfFrame()
        {
            yield return Wait.EndOfFrame;
            StartHere("end of frame");
        }

        protected override void OnStart()
        {
            StartHere("start");
            StartSequence(StartsAnother());
            StartSequence(StartsAtEndOfFrame());
        }

        protected override void OnPhysicsTick() => StartHere("physics tick");
        protected override void OnFrame() => StartHere("frame tick");
        protected override void OnLateFrame() => StartHere("late tick");
        public void Between() => StartHere("between frames");
    }

    [Theory]
    [InlineData("between frames")]
    [InlineData("start")]
    [InlineData("physics tick")]
    [InlineData("frame tick")]
    [InlineData("late tick")]
    [InlineData("sequence")]
    [InlineData("end of frame")]
    public void AOneFrameWaitResumesInTheNextFrameWhereverTheSequenceStarted(string where)
    {
        using var host = new TestHost(frameTime: 0.02f);
        var s = new SceneObject("S").AddComponent<Starter>();
        // This must be set before the first step, because OnStart and the later hooks compare
        // against it.
        s.where = where;
        s.Between();
        host.Step(5);

        Assert.Equal(3, s.frames.Count);
        Assert.Equal(s.frames[0] + 1, s.frames[1]);
        Assert.Equal(s.frames[0] + 2, s.frames[2]);
    }

    [Fact]
    public void AWaitOfSecondsResumesOnTheFrameWhoseClockLandsExactlyOnItsEnd()
    {
        // Frame time and wait are exact in binary, so the clock lands on the end without rounding:
        // 0.25 + 0.5 = 0.75, two frames on. Resuming only once the end was passed would give
        // three.
        using var host = new TestHost(frameTime: 0.25f);
        var c = new SceneObject("S").AddComponent<Host>();
        host.Step();
        int resumedOn = -1;
        IEnumerator R() { yield return Wait.Seconds(0.5f); resumedOn = Time.frameCount; }
        c.StartSequence(R());
        int startFrame = Time.frameCount;
        host.Step(3);
        Assert.Equal(startFrame + 2, resumedOn);
    }

    [Fact]
    public void AnEndedSequenceStartedAgainRunsAsANewOneAndOneStillRunningIsNotTaken()
    {
        var (host, c) = Setup();
        using var _ = host;
        var log = new List<string>();
        IEnumerator Routine(string name)
        {
            log.Add($"{name} {Time.frameCount}");
            yield return Inner(name);
            yield return Wait.Seconds(0.2f);
            log.Add($"{name} seconds {Time.frameCount}");
            yield return Wait.EndOfFrame;
            log.Add($"{name} end {Time.frameCount}");
        }
        IEnumerator Inner(string name)
        {
            yield return null;
            log.Add($"{name} inner {Time.frameCount}");
        }
        // the same steps, once on a new sequence and once on the first one started again
        List<string> Run(Sequence? ended, string name, out Sequence started)
        {
            log.Clear();
            int from = Time.frameCount;
            started = c.StartSequence(Routine(name), ended);
            host.Step(6);
            Assert.True(started.isDone);
            // without the name, and frames counted from the start
            return log.ConvertAll(e =>
            {
                int i = e.LastIndexOf(' ') + 1;
                return e[(name.Length + 1)..i] + (int.Parse(e[i..]) - from);
            });
        }
        var first = Run(null, "a", out var seq);
        var again = Run(seq, "b", out var reused);
        Assert.Same(seq, reused);
        Assert.Equal(first, again);

        // one still running, or stopped but not yet out of the list of those resumed, is left alone
        var running = c.StartSequence(Routine("c"));
        Assert.NotSame(running, c.StartSequence(Routine("d"), running));
        running.Stop();
        Assert.NotSame(running, c.StartSequence(Routine("e"), running));
        var other = new SceneObject("T").AddComponent<Host>();
        // seq has ended, but it ran on another component, so a new sequence is expected here too.
        Assert.NotSame(seq, other.StartSequence(Routine("f"), seq));
        Assert.Empty(host.errors);
    }
}
