/*
 * Reads back the analytics file, one JSON object per line, after a state machine has moved from
 * its first state to its second. The decorate callback of BuildMachine adds the reporting
 * component to each state before the machine wakes.
 */
using System.Text.Json;
using Engine;
using Engine.Testing;

namespace Game.Tests.SubScenes;

public class SceneAnalyticsTests
{
    [Fact]
    public void EachVignetteReportsItsStartAndItsSecondsPlayedUnderItsOwnId()
    {
        using var host = new TestHost(frameTime: 0.02f);
        int nextId = 3;
        // Runs once per state in order, so S0 gets id 3 and S1 gets id 4.
        var fsm = StateProbe.BuildMachine(2, decorate: s => s.AddComponent<SceneAnalytics>().sceneId = nextId++);

        host.Step();
        host.Run(0.5f);
        fsm.isStateChangeRequested = true;
        host.Step();

        var events = File.ReadAllLines(Analytics.FilePath).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(new[] { "level_start", "level_complete", "level_start" }, events.Select(e => e.GetProperty("event").GetString()));
        Assert.Equal(new[] { 3, 3, 4 }, events.Select(e => e.GetProperty("level_index").GetInt32()));
        // The tolerance is a little over one 0.02 s frame, as entering and leaving fall on whole
        // frames.
        Assert.Equal(0.5, events[1].GetProperty("seconds_played").GetDouble(), 0.025);
        Assert.False(events[0].TryGetProperty("seconds_played", out _));
    }

    [Fact]
    public void SecondsPlayedRunWithTheTimeScale()
    {
        using var host = new TestHost(frameTime: 0.02f);
        var fsm = StateProbe.BuildMachine(2, decorate: s => s.AddComponent<SceneAnalytics>());
        host.Step();
        Time.timeScale = 0.5f;
        host.Run(1f);
        fsm.isStateChangeRequested = true;
        host.Step();

        // The second line is the completion; the first is the start. At half time scale, one
        // second of frames counts as 0.5 s played.
        var complete = JsonDocument.Parse(File.ReadAllLines(Analytics.FilePath)[1]).RootElement;
        Assert.Equal(0.5, complete.GetProperty("seconds_played").GetDouble(), 0.025);
    }
}
