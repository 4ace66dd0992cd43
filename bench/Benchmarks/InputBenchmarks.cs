using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Testing;

namespace Benchmarks;

/// <summary>
/// Ten fingers moving over a grid of 100 pickable objects, each finger holding a grab on the object under it.
/// The baseline is the same scene with no finger down; the difference is the input update of one frame.
/// </summary>
[MemoryDiagnoser]
public class InputBenchmarks
{
    TestHost host = null!;

    sealed class NoOpGrab : Component, ICustomPointerGrabEvent
    {
        public bool grabOnPressed => true;
        public void OnStartGrab(InputHandle handle) { }
        public void OnUpdateGrab(InputHandle handle) { }
        public void OnEndGrab(InputHandle handle) { }
    }

    /// <summary>Puts the fingers down once, then moves each a little every frame.</summary>
    sealed class WigglingFingers(int count) : IInputSource
    {
        int _frame;

        public void Poll(InputState state)
        {
            _frame++;
            for (int i = 0; i < count; i++)
            {
                // finger i sways on the grid's diagonal cell i, staying over that cell's object
                float cell = 0.05f + 0.09f * i;
                var p = new Vector2(cell + 0.01f * MathF.Sin(_frame * 0.1f + i), cell);
                var px = new Vector2(p.X * Screen.width, p.Y * Screen.height);
                if (_frame == 1) state.TouchDown(i, px);
                else state.TouchMove(i, px);
            }
        }
    }

    [Params(10)]
    public int pointers;

    [Params(100)]
    public int objects;

    void Build(int fingers)
    {
        host = new TestHost(frameTime: 0.02f);
        var camObj = new SceneObject("Camera");
        camObj.transform.position = new Vector3(0f, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 5f;
        var manager = new SceneObject("Input").AddComponent<InputManager>();
        manager.raycastCamera = cam;
        manager.useMouse = false;

        int side = (int)MathF.Ceiling(MathF.Sqrt(objects));
        for (int i = 0; i < objects; i++)
        {
            var o = new SceneObject("Pickable " + i);
            var vp = new Vector3(0.05f + 0.9f * (i % side) / side, 0.05f + 0.9f * (i / side) / side, 10f);
            o.transform.position = cam.ViewportToWorldPoint(vp) with { Z = 0f };
            o.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 0.8f);
            o.AddComponent<NoOpGrab>();
        }

        EngineLoop.inputSource = new WigglingFingers(fingers);
        host.Step(10);
        int holding = 0;
        foreach (var h in manager.inputHandles.Values) if (h.grabbedObj != null) holding++;
        if (holding != fingers) throw new InvalidOperationException($"setup: {holding} of {fingers} fingers hold a grab");
    }

    [GlobalSetup(Target = nameof(FrameWithPointers))]
    public void SetupPointers() => Build(pointers);

    [GlobalSetup(Target = nameof(FrameWithoutPointers))]
    public void SetupIdle() => Build(0);

    /// <summary>One frame with every finger moving and holding a grab.</summary>
    [Benchmark]
    public void FrameWithPointers() => EngineLoop.Frame(0.02f);

    [Benchmark(Baseline = true)]
    public void FrameWithoutPointers() => EngineLoop.Frame(0.02f);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
