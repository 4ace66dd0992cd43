/*
 * Checks that damaged preferences fall back to defaults, that analytics write one JSON line per
 * event, and that a test host cleans up only the folder it made. Each test opens a TestHost first,
 * because Prefs, Analytics and DataDirectory are static and take their folder from the host in
 * use. The files on disk are then read back directly.
 */
using Engine.Testing;

namespace Engine.Tests.Data;

public class PrefsTests
{
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"exhibition_mode\": \"yes\"}")]
    [InlineData("")]
    public void ADamagedPrefsFileReadsAsDefaultsWithOneWarningAndIsRewrittenOnTheNextWrite(string content)
    {
        using var host = new TestHost();
        File.WriteAllText(DataDirectory.File("prefs.json"), content);
        var warnings = new List<string>();
        // Log.Written is static, so this handler must come off again in the finally block or it
        // would go on collecting from later tests.
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Warning) warnings.Add(m); }
        Log.Written += OnLog;
        try
        {
            Prefs.Reload();
            Assert.Equal(7, Prefs.GetInt("exhibition_mode", 7));
            Assert.False(Prefs.HasKey("exhibition_mode"));
            // A second reload of the same damaged content must stay quiet: the count below covers
            // both reloads.
            Prefs.Reload();
            Assert.Equal(7, Prefs.GetInt("exhibition_mode", 7));
            Assert.Single(warnings);

            Prefs.SetInt("exhibition_mode", 1);
            Prefs.Reload();
            Assert.Equal(1, Prefs.GetInt("exhibition_mode"));
            Assert.False(File.Exists(DataDirectory.File("prefs.json.tmp")));
        }
        finally { Log.Written -= OnLog; }
    }

    [Fact]
    public void AnalyticsAppendOneJsonLinePerEvent()
    {
        using var host = new TestHost();
        Analytics.LevelStart(2);
        Analytics.LevelComplete(2, 12.3456f);
        var lines = File.ReadAllLines(Analytics.FilePath);
        Assert.Equal(2, lines.Length);
        using var start = System.Text.Json.JsonDocument.Parse(lines[0]);
        using var done = System.Text.Json.JsonDocument.Parse(lines[1]);
        Assert.Equal("level_start", start.RootElement.GetProperty("event").GetString());
        Assert.Equal(2, start.RootElement.GetProperty("level_index").GetInt32());
        Assert.Equal("level_complete", done.RootElement.GetProperty("event").GetString());
        // Precision 3 rounds both sides, so 12.3456 and 12.346 compare as equal.
        Assert.Equal(12.346, done.RootElement.GetProperty("seconds_played").GetDouble(), 3);
    }

    [Fact]
    public void AHostRemovesTheFolderItMadeButKeepsOneItWasGiven()
    {
        string made;
        using (var host = new TestHost())
        {
            Analytics.LevelStart(1);
            // Taken while the host lives, for the check after its disposal.
            made = DataDirectory.path;
            Assert.True(File.Exists(Analytics.FilePath));
        }
        Assert.False(Directory.Exists(made));

        string given = Path.Combine(Path.GetTempPath(), "tinkertable-given-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new TestHost(dataDirectory: given)) Analytics.LevelStart(1);
            // Only the file name comes from FilePath; the folder is the given one, whatever
            // DataDirectory points to by now.
            Assert.True(File.Exists(Path.Combine(given, Path.GetFileName(Analytics.FilePath))));
        }
        finally { Directory.Delete(given, recursive: true); }
    }
}
