/*
 * Records the built-in player's touches in one run of the program, feeds the file to later runs,
 * and compares the trace files they write. The other tests damage a recording, by cutting it short
 * or by an unknown event, and check whether the run goes on or stops. Each run gets its own data
 * folder, so nothing saved by one can steer the next.
 */
namespace App.Tests;

/// <summary>A session recorded with --record plays back with --input the same way every time.</summary>
public class ReplayTests
{
    [Fact]
    public void ARecordedSessionReplaysToTheSameTraceEveryTime()
    {
        string dir = ProgramRun.TempDir("replay");
        string rec = Path.Combine(dir, "rec.json");
        // the built-in player works the title while its touches are recorded
        var (code, output) = ProgramRun.Game($"--headless --autoplay --frames 600 --record \"{rec}\" --trace \"{dir}/played.txt\" --data-dir \"{dir}/d0\"");
        Assert.True(code == 0, output);
        // Without a touch in the recording, the comparisons below would only match idle runs.
        Assert.Contains("\"touchDown\"", File.ReadAllText(rec));

        for (int i = 1; i <= 2; i++)
        {
            (code, output) = ProgramRun.Game($"--headless --frames 600 --input \"{rec}\" --trace \"{dir}/replay{i}.txt\" --data-dir \"{dir}/d{i}\"");
            Assert.True(code == 0, output);
        }
        var played = File.ReadAllLines(Path.Combine(dir, "played.txt"));
        var first = File.ReadAllLines(Path.Combine(dir, "replay1.txt"));
        var second = File.ReadAllLines(Path.Combine(dir, "replay2.txt"));
        // The fixed line count keeps empty traces from passing as equal.
        Assert.Equal(10, played.Length);
        Assert.Equal(first, second);
        Assert.Equal(played, first);
        // At least one line must be past step 0, which shows that the session got somewhere.
        Assert.Contains(first, l => l.Contains("vignette Switch step") && !l.Contains("step 0 "));
    }

    [Fact]
    public void ARecordingCutShortPlaysUpToWhereItEndsWithOneWarning()
    {
        string dir = ProgramRun.TempDir("replay");
        string rec = Path.Combine(dir, "rec.json");
        var (code, output) = ProgramRun.Game($"--headless --autoplay --frames 420 --record \"{rec}\" --data-dir \"{dir}/d0\"");
        Assert.True(code == 0, output);
        // the process killed mid-write: no closing brackets, the last event half written
        string text = File.ReadAllText(rec);
        // The backward search starts 20 characters before the end, to land on an event's key and
        // not in the closing brackets. Keeping four characters from there ends the file in `"typ`,
        // in the middle of a key.
        int cut = text.LastIndexOf("\"type\"", text.Length - 20, StringComparison.Ordinal);
        File.WriteAllText(rec, text[..(cut + 4)]);

        (code, output) = ProgramRun.Game($"--headless --frames 200 --input \"{rec}\" --data-dir \"{dir}/d1\"");
        Assert.True(code == 0, output);
        var log = File.ReadAllText(Path.Combine(dir, "d1", "log.txt"));
        Assert.Single(log.Split('\n'), l => l.Contains("the recording was cut short"));
    }

    [Fact]
    public void AnUnknownEventKindStopsTheReplayNamingTheFileAndLine()
    {
        string dir = ProgramRun.TempDir("replay");
        string rec = Path.Combine(dir, "rec.json");
        File.WriteAllText(rec, "{\n\"seed\": 1,\n\"events\": [\n{\"time\":0.5,\"type\":\"touchDown\",\"id\":1,\"x\":0.5,\"y\":0.5},\n{\"time\":0.6,\"type\":\"wiggle\",\"id\":1}\n]\n}\n");
        var (code, output) = ProgramRun.Game($"--headless --frames 10 --input \"{rec}\" --data-dir \"{dir}/d\"");
        Assert.Equal(2, code);
        Assert.Contains($"{rec}: line 5:", output);
    }
}
