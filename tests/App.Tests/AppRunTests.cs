/*
 * Runs the program with command-line arguments and judges it from outside, by its exit code, its
 * error text and the files it leaves in the data directory. Bad input must end in exit code 2, a
 * missing display in 1 and a good run in 0. Files that have to lie in the built content folder get
 * a GUID in their name and are deleted in a finally block, so a failed assertion leaves none
 * behind. AudioOutTests starts its runs through Run and TempDir as well.
 */
using System.Diagnostics;
using System.Text.Json;

namespace App.Tests;

/// <summary>The program as a player or a script starts it: exit codes, messages, and a whole headless game.</summary>
public class AppRunTests
{
    internal static (int code, string stderr) Run(string args, IDictionary<string, string>? env = null, int timeoutSeconds = 240) =>
        ProgramRun.Game(args, env, timeoutSeconds);

    internal static string TempDir() => ProgramRun.TempDir("app");

    [Fact]
    public void ABadSceneFileStopsTheProgramWithOneMessageAndExitCode2()
    {
        string data = TempDir();
        string scenes = Path.Combine(AppContext.BaseDirectory, "content", "scenes");
        string name = $"bad-{Guid.NewGuid():N}.json";
        // The JSON itself is well formed, so the run must fail on looking up the component type
        // and not on parsing.
        File.WriteAllText(Path.Combine(scenes, name), """{ "objects": [ { "name": "Room", "components": [ { "type": "Knob" } ] } ] }""");
        try
        {
            var (code, err) = Run($"--headless --frames 3 --scene scenes/{name} --data-dir \"{data}\"");
            Assert.Equal(2, code);
            Assert.Contains($"scenes/{name}: Room: type: unknown component type \"Knob\"", err);
        }
        finally { File.Delete(Path.Combine(scenes, name)); }
    }

    /// <summary>
    /// The situation text selects the scene's content and path in the body, so a renamed row must
    /// be renamed there too. A row with exit code 0 returns before its message is compared.
    /// </summary>
    [Theory]
    [InlineData("prefab in itself", 2, "contains itself")]
    [InlineData("float too large", 2, "Room: Camera.orthographicSize: 1e39 is too large for a float")]
    [InlineData("path with ..", 2, "scene file not found: ../no/such.json")]
    [InlineData("good file outside content", 0, "")]
    public void ASceneFileNamedOnTheCommandLineLoadsFromAnywhereOrStopsWithOneMessageNamingIt(string situation, int exitCode, string message)
    {
        string data = TempDir();
        string prefabs = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "content", "prefabs")).FullName;
        string prefab = $"loop-{Guid.NewGuid():N}.json";
        string scene = Path.Combine(data, "scene.json");
        // The prefab's one child is the prefab itself, so expanding it would never end. In a $$
        // string only doubled braces insert a value, which leaves the JSON's single braces as they
        // are.
        File.WriteAllText(Path.Combine(prefabs, prefab), $$"""{ "object": { "name": "Loop", "children": [ { "prefab": "prefabs/{{prefab}}" } ] } }""");
        // 1e39 is a valid JSON number but lies above the float maximum of about 3.4e38, so it is
        // the conversion to the field that must refuse it. The last case is a good scene; the row
        // with the ".." path writes it too but names another file.
        File.WriteAllText(scene, situation switch
        {
            "prefab in itself" => $$"""{ "objects": [ { "prefab": "prefabs/{{prefab}}" } ] }""",
            "float too large" => """{ "objects": [ { "name": "Room", "components": [ { "type": "Camera", "fields": { "orthographicSize": 1e39 } } ] } ] }""",
            _ => """{ "objects": [ { "name": "Camera", "components": [ { "type": "Camera" } ] } ] }""",
        });
        string named = situation == "path with .." ? "../no/such.json" : scene;
        try
        {
            var (code, err) = Run($"--headless --frames 3 --scene \"{named}\" --data-dir \"{data}\"");
            Assert.True(code == exitCode, $"exit {code}: {err}");
            // Lines of a .NET stack trace begin this way, so an exception that merely escapes does
            // not pass as a message.
            Assert.DoesNotContain("   at ", err);
            if (exitCode == 0) return;
            // Other output may surround the message, so only lines that look like an error report
            // are kept, and exactly one must remain.
            var lines = err.Split('\n').Where(l => l.Contains("error") || l.StartsWith("Tinkertable:")).ToList();
            var line = Assert.Single(lines);
            Assert.Contains(message, line);
            // The endless prefab is reported under the prefab's name, the other failures under the
            // scene path as it was given.
            Assert.Contains(situation == "prefab in itself" ? "prefabs/" + prefab : named, line);
        }
        finally { File.Delete(Path.Combine(prefabs, prefab)); }
    }

    [Fact]
    public void WithoutADisplayTheProgramSaysSoAndExits1()
    {
        // SDL takes its video driver from this variable, so a name that no driver has makes the
        // start fail even on a machine with a display.
        var (code, err) = Run($"--frames 3 --data-dir \"{TempDir()}\"", new Dictionary<string, string> { ["SDL_VIDEO_DRIVER"] = "no-such-driver" });
        Assert.Equal(1, code);
        Assert.Contains("--headless", err);
    }

    [Fact]
    public void AHeadlessAutoplayRunPlaysTheTitleToItsEndAndTheNextRoomBegins()
    {
        string data = TempDir();
        string shot = Path.Combine(data, "last.png");
        var (code, err) = Run($"--headless --autoplay --frames 2400 --screenshot \"{shot}\" --data-dir \"{data}\"");
        Assert.True(code == 0, $"exit {code}: {err}");
        var events = File.ReadAllLines(Path.Combine(data, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Only the first three events are compared, so whatever the next room records after its
        // start does not matter.
        Assert.Equal(new[] { "level_start", "level_complete", "level_start" }, events.Take(3).Select(e => e.GetProperty("event").GetString()));
        Assert.All(events.Take(2), e => Assert.Equal(1, e.GetProperty("level_index").GetInt32()));
        // A level that completed at once would give the same order of events; the played time
        // rules that out.
        Assert.True(events[1].GetProperty("seconds_played").GetDouble() > 5);
        Assert.True(new FileInfo(shot).Length > 1000);
        Assert.DoesNotContain("error:", File.ReadAllText(Path.Combine(data, "log.txt")));
    }

    [Fact]
    public void AScriptedPullFromAnInputFileWorksTheSwitchAndTheTitleAppears()
    {
        string data = TempDir();
        string script = Path.Combine(data, "pull.json");
        // the handle shows after 3 s at the right of the view; pull it down once and let go
        var events = new List<string> { """{ "time": 4.0, "type": "touchDown", "id": 1, "x": 0.8, "y": 0.5 }""" };
        // Each move comes 0.03 s later and 0.01 lower: the twentieth is at 4.60 s with y 0.30. The
        // touch then rests there until its release at 4.8 s.
        for (int i = 1; i <= 20; i++) events.Add($$"""{ "time": {{4.0 + i * 0.03:F2}}, "type": "touchMove", "id": 1, "x": 0.8, "y": {{0.5 - i * 0.01:F2}} }""");
        events.Add("""{ "time": 4.8, "type": "touchUp", "id": 1, "x": 0.8, "y": 0.3 }""");
        File.WriteAllText(script, "{ \"events\": [\n" + string.Join(",\n", events) + "\n] }");
        string shot = Path.Combine(data, "after.png");

        var (code, err) = Run($"--headless --frames 360 --input \"{script}\" --screenshot \"{shot}\" --data-dir \"{data}\"");
        Assert.True(code == 0, $"exit {code}: {err}");
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // the title's cream letters sit left of the middle, a little above it
        int bright = 0;
        // A pixel has four bytes with red first, so x 2, y 1 in an image 1000 wide reads byte
        // 4008. Bounds are fractions of the image, which keeps the searched area in place at
        // another screenshot size.
        for (int y = (int)(image.Height * 0.33); y < image.Height * 0.45; y++)
            for (int x = (int)(image.Width * 0.2); x < image.Width * 0.65; x++)
                if (image.Data[(y * image.Width + x) * 4] > 200) bright++;
        Assert.True(bright > 500, $"the title should show after the pull; {bright} bright pixels");
    }

    [Fact]
    public void ABrokenInputFileStopsTheProgramWithItsNameAndExitCode2()
    {
        string data = TempDir();
        string script = Path.Combine(data, "bad.json");
        // The JSON parses, so the failure has to come from reading the event, whose type is not a
        // known one.
        File.WriteAllText(script, """{ "events": [ { "time": 1, "type": "wave" } ] }""");
        var (code, err) = Run($"--headless --frames 3 --input \"{script}\" --data-dir \"{data}\"");
        Assert.Equal(2, code);
        Assert.Contains("bad.json", err);
    }
}
