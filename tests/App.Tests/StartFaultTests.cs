namespace App.Tests;

/// <summary>What an unattended table meets when it starts: missing content, a data folder it can't write.</summary>
public class StartFaultTests
{
    static List<string> Lines(string output, Func<string, bool> which) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Where(which).ToList();

    [Fact]
    public void AContentFileMissingAtStartStopsTheProgramWithOneMessageNamingItAndExitCode2()
    {
        string dir = ProgramRun.TempDir("missing");
        string scene = Path.Combine(dir, "scene.json");
        File.WriteAllText(scene, """
            { "objects": [
              { "name": "Camera", "components": [ { "type": "Camera" } ] },
              { "name": "Sign", "components": [ { "type": "SpriteRenderer", "fields": { "sprite": "sprites/no_such_sprite.png" } } ] }
            ] }
            """);
        var (code, output) = ProgramRun.Game($"--headless --frames 3 --scene \"{scene}\" --data-dir \"{Path.Combine(dir, "data")}\"");
        Assert.True(code == 2, $"exit {code}: {output}");
        Assert.DoesNotContain("   at ", output);
        var message = Assert.Single(Lines(output, l => l.Contains("error") || l.StartsWith("Tinkertable:")));
        Assert.Contains("sprites/no_such_sprite.png", message);
    }

    [Fact]
    public void ADataFolderThatCantBeWrittenWarnsOnceAndTheGamePlaysKeepingNothing()
    {
        // a folder under a regular file can't be made, whoever runs the game
        string dir = ProgramRun.TempDir("nodata");
        string file = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(file, "x");
        string data = Path.Combine(file, "data");

        var (code, output) = ProgramRun.Game($"--headless --autoplay --frames 1800 --exhibition on --data-dir \"{data}\"");

        Assert.True(code == 0, $"exit {code}: {output}");
        var warning = Assert.Single(Lines(output, l => l.Contains("warning")));
        Assert.Contains($"the data folder {data} can't be written", warning);
        Assert.Empty(Lines(output, l => l.Contains("error")));
        // thirty seconds of play, the first room played and the mode stored: nothing was kept anywhere
        Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(dir));
        Assert.Equal("x", File.ReadAllText(file));
    }
}
