using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;

namespace Benchmarks;

/// <summary>
/// The game scene loaded again, as the game's restart loads it: every asset and prefab is loaded already, the old
/// scene goes and the new one is read, made, woken and prepared. The allocated bytes are the figure that matters:
/// they are the restart's garbage.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    TestHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost(frameTime: 1f / 60f);
        GameBench.UseGameContent();
        SceneManager.SetSceneFile(1, "scenes/game.json");
        SceneManager.LoadSceneNow(1);
        host.Step(2);
    }

    [Benchmark]
    public void GameSceneLoadedAgain() => SceneManager.LoadSceneNow(1);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
