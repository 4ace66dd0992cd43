/*
 * Tests the helpers used during development (debug panel toggle, slow motion, vignette skipping)
 * along with the frame rate request and the opening of web addresses. Each test builds the
 * component in a fresh TestHost, schedules key or touch events relative to the host's clock, and
 * runs past them before asserting. DevMode, the time scale and the link opener are static, so
 * tests that change them put them back in a finally block.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace Game.Tests.Settings;

public class ToggleDebugTests
{
    /// <summary>
    /// The target is assigned before the step, so the toggle's first frame already finds it; after
    /// that frame the panel has to be hidden.
    /// </summary>
    static (ToggleDebug toggle, SceneObject target) DebugPanel(TestHost host)
    {
        var target = new SceneObject("Debug Panel");
        var toggle = new SceneObject("Debug Toggle").AddComponent<ToggleDebug>();
        toggle.targetObject = target;
        host.Step();
        return (toggle, target);
    }

    static void Fingers(TestHost host, int count, float from, float seconds)
    {
        for (int i = 0; i < count; i++)
        {
            // Five fingers land at x from 0.1 to 0.7, all within the screen. Their ids start at 10
            // and are reused by later calls, so holds must not overlap.
            var p = new Vector2(0.1f + 0.15f * i, 0.5f);
            host.input.TouchDown(from, 10 + i, p);
            host.input.TouchUp(from + seconds, 10 + i, p);
        }
    }

    [Fact]
    public void OnlyAFiveFingerHoldOfMoreThanFiveSecondsTogglesAndOnlyOncePerHold()
    {
        using var host = new TestHost(frameTime: 1f / 30f);
        var (_, panel) = DebugPanel(host);
        Assert.False(panel.activeSelf);

        // None of these may toggle: two five-finger holds of 4 seconds with a gap of one second,
        // which would pass five if added up, then four fingers for 10 seconds.
        Fingers(host, 5, from: 1f, seconds: 4f);
        Fingers(host, 5, from: 6f, seconds: 4f);
        Fingers(host, 4, from: 11f, seconds: 10f);
        host.Run(22f - host.now);
        Assert.False(panel.activeSelf);

        // Held from 23 to 43, so the limit passes at 28 and the panel is on at 29.5. A toggle
        // repeated every five seconds would fire again near 33, 38 and 43 and leave it off at 44.
        Fingers(host, 5, from: 23f, seconds: 20f);
        host.Run(29.5f - host.now);
        Assert.True(panel.activeSelf);
        host.Run(44f - host.now);
        Assert.True(panel.activeSelf);

        Fingers(host, 5, from: 45f, seconds: 6f);
        host.Run(52f - host.now);
        Assert.False(panel.activeSelf);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheDKeyTogglesAtOnceInDevelopmentOnly(bool dev, bool toggles)
    {
        using var host = new TestHost();
        DevMode.enabled = dev;
        try
        {
            var (_, panel) = DebugPanel(host);
            // The tiny offset puts the press just after the current time, within the next frame.
            // The release is a second away, so the key stays down during the half-second run
            // below.
            host.input.At(host.now + 1e-4f, ScriptEventType.KeyDown, key: Key.D);
            host.input.At(host.now + 1f, ScriptEventType.KeyUp, key: Key.D);
            host.Step(2);
            Assert.Equal(toggles, panel.activeSelf);

            // held on: no second toggle
            host.Run(0.5f);
            Assert.Equal(toggles, panel.activeSelf);
        }
        finally { DevMode.enabled = false; }
    }
}

public class TimeControllerTests
{
    [Theory]
    [InlineData(true, 0.25f)]
    [InlineData(false, 1f)]
    public void TheSpaceBarFlipsSlowMotionInDevelopmentOnly(bool dev, float slowScale)
    {
        using var host = new TestHost();
        DevMode.enabled = dev;
        try
        {
            var controller = new SceneObject("Time").AddComponent<TimeController>();
            // The key is released at 0.2 s and the run ends at 0.3 s, so the next call is a new
            // press and not a continued hold.
            void Press()
            {
                host.input.At(host.now + 1e-4f, ScriptEventType.KeyDown, key: Key.Space);
                host.input.At(host.now + 0.2f, ScriptEventType.KeyUp, key: Key.Space);
                host.Run(0.3f);
            }

            Press();
            Assert.Equal(slowScale, Time.timeScale);
            Assert.Equal(dev, controller.slowmotion);

            Press();
            Assert.Equal(1f, Time.timeScale);
            Assert.False(controller.slowmotion);
        }
        finally
        {
            DevMode.enabled = false;
            Time.timeScale = 1f;
        }
    }
}

public class DebugInputTests
{
    static ObjectFSM Vignettes(TestHost host)
    {
        var machine = new SceneObject("Vignettes");
        // Inactive while the states and components are added, so that the state machine starts
        // with its four children in place; the step then lets it enter State 0.
        machine.SetActive(false);
        for (int i = 0; i < 4; i++) new SceneObject("State " + i, machine);
        var fsm = machine.AddComponent<ObjectFSM>();
        machine.AddComponent<DebugInput>();
        machine.SetActive(true);
        host.Step();
        return fsm;
    }

    static string State(ObjectFSM fsm) => fsm.currentState!.name;

    [Fact]
    public void HoldingSpaceSkipsOneVignetteAndPressingAgainSkipsAnother()
    {
        using var host = new TestHost();
        DevMode.enabled = true;
        try
        {
            var fsm = Vignettes(host);
            Assert.Equal("State 0", State(fsm));

            host.input.At(host.now + 1e-4f, ScriptEventType.KeyDown, key: Key.Space);
            host.input.At(host.now + 0.5f, ScriptEventType.KeyUp, key: Key.Space);
            // The key is down for half of this second, yet only one state may be skipped.
            host.Run(1f);
            Assert.Equal("State 1", State(fsm));

            host.input.At(host.now + 1e-4f, ScriptEventType.KeyDown, key: Key.Space);
            host.input.At(host.now + 0.1f, ScriptEventType.KeyUp, key: Key.Space);
            host.Run(0.5f);
            Assert.Equal("State 2", State(fsm));

            // five fingers held for two seconds do the same
            for (int i = 0; i < 5; i++) host.input.TouchDown(host.now + 1e-4f, i, new Vector2(0.1f * (i + 1), 0.5f));
            // The fingers are not lifted: after 1.9 seconds nothing has happened, and the further
            // 0.3 passes the two-second limit.
            host.Run(1.9f);
            Assert.Equal("State 2", State(fsm));
            host.Run(0.3f);
            Assert.Equal("State 3", State(fsm));
        }
        finally { DevMode.enabled = false; }
    }

    [Fact]
    public void OutsideDevelopmentNothingSkips()
    {
        using var host = new TestHost();
        var fsm = Vignettes(host);

        host.input.At(host.now + 1e-4f, ScriptEventType.KeyDown, key: Key.Space);
        for (int i = 0; i < 5; i++) host.input.TouchDown(host.now + 1e-4f, i, new Vector2(0.1f * (i + 1), 0.5f));
        // Three seconds is well past the two-second finger hold, so only the missing developer
        // mode can keep State 0.
        host.Run(3f);

        Assert.Equal("State 0", State(fsm));
    }
}

public class TargetFramerateAndOpenUrlTests
{
    [Fact]
    public void TheGameAsksForSixtyFramesASecondBeforeItsFirstFrame()
    {
        using var host = new TestHost();
        new SceneObject("Frame Rate").AddComponent<TargetFramerate>();
        // Adding the component alone changes nothing; the request is made when the first frame
        // runs.
        Assert.Equal(-1, Time.targetFrameRate);

        host.Step();

        Assert.Equal(60, Time.targetFrameRate);
    }

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void OpeningAnAddressLogsItAndLetsOnlyWebAddressesThrough(string url, bool opened)
    {
        using var host = new TestHost();
        var asked = new List<string>();
        var before = WebLink.opener;
        // Records the address instead of opening a browser, and reports success.
        WebLink.opener = u => { asked.Add(u); return true; };
        try
        {
            var link = new SceneObject("Privacy").AddComponent<OpenUrl>();
            link.url = url;
            link.Open();

            // The log line is expected for refused addresses too; only the call to the opener
            // depends on the kind of address.
            Assert.Contains("open url " + url, host.log);
            Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), asked);
        }
        finally { WebLink.opener = before; }
    }
}
