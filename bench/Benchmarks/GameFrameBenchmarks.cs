using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;

namespace Benchmarks;

/// <summary>
/// One whole frame of the real game (update, sound, draw submission and the GPU wait) in each room of the row, read
/// from the game scene, after the room has settled with nobody touching it, and the same frame's update and
/// submission alone. A steady frame must not allocate. The drawing buffer is small so the software rasterizer's
/// share stays small.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    GameBench game = null!;

    [ParamsSource(nameof(Rooms))]
    public string room = "";

    /// <summary>The states of the row in the game scene, in order (the last, which only loads the start scene, left out).</summary>
    public static IEnumerable<string> Rooms()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content.Find(), "scenes", "game.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var root in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (root.GetProperty("name").GetString() != "States") continue;
            var states = root.GetProperty("children").EnumerateArray().ToList();
            for (int i = 0; i < states.Count - 1; i++) yield return states[i].GetProperty("name").GetString()!;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        game = new GameBench(room);
        // the room's entrance (fades, drops, a rising platform) is over after a few seconds
        for (int i = 0; i < 60 * 6; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark]
    public int Frame()
    {
        game.Frame();
        return Time.frameCount;
    }

    [IterationSetup(Target = nameof(UpdateAndSubmit))]
    public void WaitForTheLastFrame() => GraphicsDevice.Finish();

    /// <summary>
    /// What --stats counts as a frame: the update and the draw submission (with the GL driver's own work in its calls),
    /// the rasterizer idle at the start and not waited for at the end.
    /// </summary>
    [Benchmark]
    [InvocationCount(1)]
    public int UpdateAndSubmit()
    {
        game.host.Step();
        return Time.frameCount;
    }
}

static class Content
{
    public static string Find([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        // the benchmark process runs from its own build folder; the source file knows where the repository is
        string beside = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "content"));
        if (Directory.Exists(Path.Combine(beside, "scenes"))) return beside;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "scenes"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("no content/scenes above the benchmark");
    }
}
