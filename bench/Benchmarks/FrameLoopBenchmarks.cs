using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;

namespace Benchmarks;

/// <summary>Loop overhead: 1000 components with empty hooks, and resuming waiting sequences.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    TestHost host = null!;

    sealed class Empty : Component
    {
        protected override void OnPhysicsTick() { }
        protected override void OnFrame() { }
        protected override void OnLateFrame() { }
    }

    sealed class Waiter : Component
    {
        static readonly WaitSeconds never = new(1e9f);
        public IEnumerator NextFrame() { while (true) yield return null; }
        public IEnumerator Cached() { while (true) yield return never; }
    }

    [Params(1000)]
    public int components;

    [GlobalSetup(Target = nameof(FrameWithEmptyHooks))]
    public void SetupHooks()
    {
        host = new TestHost(frameTime: 0.02f);
        for (int i = 0; i < components; i++) new SceneObject("O" + i).AddComponent<Empty>();
        host.Step(10);
    }

    /// <summary>One frame: one physics tick, frame and late ticks of every component.</summary>
    [Benchmark]
    public void FrameWithEmptyHooks() => EngineLoop.Frame(0.02f);

    [GlobalSetup(Target = nameof(FrameWithWaitingSequences))]
    public void SetupSequences()
    {
        host = new TestHost(frameTime: 0.02f);
        for (int i = 0; i < components; i++)
        {
            var w = new SceneObject("S" + i).AddComponent<Waiter>();
            w.StartSequence(i % 2 == 0 ? w.NextFrame() : w.Cached());
        }
        host.Step(10);
    }

    /// <summary>Half the sequences resume every frame, half wait on a cached wait; divide by the count for one resume.</summary>
    [Benchmark]
    public void FrameWithWaitingSequences() => EngineLoop.Frame(0.02f);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
