/*
 * Starts the program as a child process with `--exhibition` and judges it by its exit code, its
 * error text and what is then in `prefs.json` in the data folder.
 */
using System.Text.Json;

namespace App.Tests;

public class ExhibitionOptionTests
{
    [Theory]
    [InlineData("on", 0, 1)]
    [InlineData("off", 1, 0)]
    public void TheExhibitionOptionStoresTheModeInTheGamesPreference(string value, int before, int after)
    {
        string data = AppRunTests.TempDir();
        // The stored mode starts as the opposite of the one asked for, so the final check passes
        // only if the run itself rewrote it.
        File.WriteAllText(Path.Combine(data, "prefs.json"), $"{{\"exhibition_mode\": {before}}}");
        var (code, err) = AppRunTests.Run($"--headless --frames 3 --exhibition {value} --data-dir \"{data}\"");
        Assert.True(code == 0, $"exit {code}: {err}");
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Equal(after, prefs.RootElement.GetProperty("exhibition_mode").GetInt32());
    }

    [Fact]
    public void AnythingButOnOrOffIsRefusedAndStoresNothing()
    {
        string data = AppRunTests.TempDir();
        var (code, err) = AppRunTests.Run($"--headless --frames 3 --exhibition yes --data-dir \"{data}\"");
        Assert.NotEqual(0, code);
        Assert.Contains("--exhibition", err);
        Assert.False(File.Exists(Path.Combine(data, "prefs.json")));
    }
}
