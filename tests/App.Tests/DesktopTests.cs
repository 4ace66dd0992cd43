/*
 * Checks the version text, the choice of window placement, a kiosk's handling of failed frames,
 * and the published folder. The version and publishing tests start programs through ProgramRun,
 * while the others call the classes inside the test process. Those share static state such as
 * Prefs, the data directory and the scene table, so the class sits in a collection, whose tests
 * xUnit does not run in parallel with one another.
 */
using System.Text.Json;
using Engine;
using Engine.Platform;
using Tinkertable;

namespace App.Tests;

/// <summary>The program as a desktop application: its version, the remembered window, and the published folder.</summary>
[Collection(EngineInProcess.Name)]
public class DesktopTests
{
    // the checkout these tests were built from, wherever their output went
    static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        // Callers leave source out, so the compiler fills in this source's own path. The climb
        // ends at the nearest folder with the solution file, or throws once there is no parent
        // left.
        for (var d = new DirectoryInfo(Path.GetDirectoryName(source)!); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tinkertable.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException($"the repository (Tinkertable.slnx) is not above {source}");
    }

    [Fact]
    public void VersionNamesTheCommitItWasBuiltFrom()
    {
        var (code, output) = ProgramRun.Game("--version");
        Assert.Equal(0, code);
        // The part after the plus sign must be a full hash of 40 hex digits; a shortened one
        // fails.
        var m = System.Text.RegularExpressions.Regex.Match(output, @"^\d+\.\d+\.\d+\+([0-9a-f]{40})\s*$");
        // With -e, git only reports through its exit code whether the object exists, and the
        // ^{commit} suffix demands that it is a commit. The doubled braces yield single ones in
        // the interpolated string.
        Assert.True(m.Success, output);
        // a commit of this repository (the one checked out when the program was last built)
        Assert.Equal(0, ProgramRun.Start("git", $"-C \"{RepoRoot()}\" cat-file -e {m.Groups[1].Value}^{{commit}}").code);
    }

    [Fact]
    public void TheWindowIsPlacedAsItWasLeftUnlessTheCommandLineSaysOtherwise()
    {
        DataDirectory.Set(ProgramRun.TempDir("desk"));
        Prefs.Reload();

        Assert.Equal(new WindowPlacement(1280, 720, null, null, false), WindowPlacement.Resolve(new AppOptions()));

        new WindowPlacement(1000, 640, 120, 80, false).Store();
        // Reloading between Store and Resolve means the placement has to come back from what was
        // stored.
        Prefs.Reload();
        Assert.Equal(new WindowPlacement(1000, 640, 120, 80, false), WindowPlacement.Resolve(new AppOptions()));
        // Each option replaces only its own value: the width becomes 800, while the height of 640
        // and the position stay as remembered.
        Assert.Equal(new WindowPlacement(800, 640, 120, 80, true), WindowPlacement.Resolve(new AppOptions { width = 800, fullscreen = true }));
        // A headless run ignores the remembered window and gets the defaults.
        Assert.Equal(new WindowPlacement(1280, 720, null, null, false), WindowPlacement.Resolve(new AppOptions { headless = true }));

        // going fullscreen keeps the window's last size and place for when it comes back
        new WindowPlacement(2560, 1440, 0, 0, true).Store();
        Prefs.Reload();
        Assert.Equal(new WindowPlacement(1000, 640, 120, 80, true), WindowPlacement.Resolve(new AppOptions()));
        Assert.False(WindowPlacement.Resolve(new AppOptions { windowed = true }).fullscreen);
        // Kiosk wins over windowed when both are given.
        Assert.True(WindowPlacement.Resolve(new AppOptions { windowed = true, kiosk = true }).fullscreen);

        // Stored sizes of 3 and -5 are unusable, so both fall back to the default 1280 by 720.
        Prefs.SetInt(WindowPlacement.WidthKey, 3);
        Prefs.SetInt(WindowPlacement.HeightKey, -5);
        Assert.Equal((1280, 720), (WindowPlacement.Resolve(new AppOptions()).width, WindowPlacement.Resolve(new AppOptions()).height));
    }

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(1919, 8, true)]
    [InlineData(1920, 8, true)]      // on the second display
    [InlineData(4000, 8, false)]     // where a display was unplugged
    [InlineData(-50, 8, false)]
    [InlineData(100, 1300, false)]
    public void ARememberedPlaceCountsOnlyOnADisplayThatIsThere(int x, int y, bool onDisplay)
    {
        // Entries are x, y, width and height, so the second display begins at x 1920, right after
        // the first one's last column, 1919.
        var displays = new List<(int, int, int, int)> { (0, 0, 1920, 1080), (1920, 0, 1280, 1024) };
        Assert.Equal(onDisplay, SdlWindow.PointOnDisplays(x, y, displays));
    }

    [Fact]
    public void AKioskReloadsTheStartSceneWhenAFrameFailsAndGivesUpOnlyAfterARunOfFailures()
    {
        using var window = SdlWindow.Open(new WindowOptions { width = 64, height = 64, headless = true });
        using var host = new Engine.Testing.TestHost(dataDirectory: ProgramRun.TempDir("desk"));
        int starts = 0;
        // Scene 0 is the start scene, so this counter counts reloads. The table is static and
        // outlives the test, hence the removal in the finally block.
        SceneManager.scenes[0] = () => starts++;
        try
        {
            var desktop = new Desktop(window, new AppOptions { kiosk = true, headless = true }, WindowPlacement.Resolve(new AppOptions { headless = true }));
            Assert.Equal(1, Prefs.GetInt("exhibition_mode"));
            bool fail = true;
            desktop.runFrame = dt => { if (fail) throw new InvalidOperationException("a list changed while it was walked"); EngineLoop.Frame(dt); };

            desktop.Frame(1f / 60f);
            Assert.Equal(1, starts);
            Assert.Contains(host.errors, m => m.Contains("kiosk: the frame failed (InvalidOperationException: a list changed while it was walked); reloading the start scene"));

            // One good frame ends the run of failures. The five that follow are therefore all
            // tolerated and bring the starts to 1 + 5 = 6, and the sixth in a row is thrown.
            // Without the good frame the limit would be reached one frame earlier.
            fail = false;
            desktop.Frame(1f / 60f);
            fail = true;
            for (int i = 0; i < 5; i++) desktop.Frame(1f / 60f);
            Assert.Equal(6, starts);
            // a failure that keeps coming back is not hidden for ever
            Assert.Throws<InvalidOperationException>(() => desktop.Frame(1f / 60f));
            desktop.Close();
        }
        finally { SceneManager.scenes.Remove(0); }
    }

    [Fact]
    public void ThePublishedFolderStartsAndPlays()
    {
        // CI publishes once and says where; a plain test run makes its own
        string? dir = Environment.GetEnvironmentVariable("TINKERTABLE_PUBLISHED");
        if (string.IsNullOrEmpty(dir))
        {
            var (built, log) = ProgramRun.Start("bash", $"\"{Path.Combine(RepoRoot(), "tools", "publish.sh")}\" linux-x64", timeoutSeconds: 600);
            Assert.True(built == 0, log);
            // This must match the folder the publish script writes to for linux-x64.
            dir = Path.Combine(RepoRoot(), "dist", "linux-x64");
        }
        string exe = Path.Combine(dir, "Tinkertable");
        Assert.True(File.Exists(exe), $"no executable in {dir}");
        Assert.True(File.Exists(Path.Combine(dir, "content", "scenes", "game.json")), "content/ is not inside the published folder");
        Assert.True(File.Exists(Path.Combine(dir, "tinkertable.desktop")) && File.Exists(Path.Combine(dir, "tinkertable.png")));

        string data = ProgramRun.TempDir("desk");
        var (code, output) = ProgramRun.Start(exe, $"--headless --autoplay --frames 900 --data-dir \"{data}\"");
        Assert.True(code == 0, $"exit {code}: {output}");
        var first = JsonDocument.Parse(File.ReadLines(Path.Combine(data, "analytics.jsonl")).First()).RootElement;
        Assert.Equal("level_start", first.GetProperty("event").GetString());
        // Errors that were only logged leave the exit code at 0, so the log is searched as well.
        Assert.DoesNotContain("error:", File.ReadAllText(Path.Combine(data, "log.txt")));
    }
}
