using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;
using VerletPhysics;

namespace Benchmarks;

/// <summary>
/// One physics tick of the spinning top's own spin and float physics: held at full pull hovering with its ground
/// gone (the room's boosted state), and let go on the ground while friction winds its spin down.
/// </summary>
[MemoryDiagnoser]
public class GranatBenchmarks
{
    TestHost host = null!;
    Granat hovering = null!, resting = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        var rail = new SceneObject("Rail");
        var railBody = rail.AddComponent<VerletBody>();
        railBody.isPositionFixed = true;
        var handle = new SceneObject("Handle").AddComponent<VerletBody>();
        handle.isPositionFixed = true;
        var slider = rail.AddComponent<VerletSliderJoint>();
        slider.thisBody = railBody;
        slider.connectedBody = handle;
        handle.position = Vector2.Zero;

        hovering = Top(slider);
        hovering.positionDrag = 6f;
        for (int i = 0; i < 200; i++) hovering.UpdatePhysics(0.02f);
        hovering.groundedY -= 10f;

        resting = Top(slider);
        resting.enableInput = false;
        resting.position = Vector3.Zero;
    }

    static Granat Top(VerletSliderJoint slider)
    {
        var top = new SceneObject("Top").AddComponent<Granat>();
        top.slider = slider;
        return top;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public float HoveringTick()
    {
        hovering.UpdatePhysics(0.02f);
        return hovering.position.Y;
    }

    [Benchmark]
    public float RestingTick()
    {
        // the spin runs down to zero and stays there; keep it turning so friction has work to do
        if (resting.rotationVelocity == 0f) resting.rotationVelocity = 300f;
        resting.UpdatePhysics(0.02f);
        return resting.rotationVelocity;
    }
}

/// <summary>
/// A whole frame of the real float room at its busiest: the handle held at the rail's end, the top boosting and
/// hovering with its spin and boost loops playing and its wobble running, the platform gone.
/// </summary>
[MemoryDiagnoser]
public class FloatHoverFrameBenchmarks
{
    readonly GameFrameBenchmarks game = new() { room = "Float" };

    [GlobalSetup]
    public void Setup()
    {
        game.Setup();
        var input = (ScriptedInput)EngineLoop.inputSource!;
        var room = World.FindFirst<SceneFloat>() ?? throw new InvalidOperationException("the float room is not active");
        while (room.handle.body!.isPositionFixed) game.Frame();
        for (int i = 0; i < 60; i++) game.Frame();
        var cam = Engine.Rendering.Camera.main!;
        var at = cam.WorldToViewportPoint(room.handle.transform.position);
        var end = cam.WorldToViewportPoint(room.handleSlider.thisBody!.transform.position - new Vector3(0f, 0.05f, 0f));
        input.Drag(1, new Vector2(at.X, at.Y), new Vector2(end.X, end.Y), Time.unscaledTime, 0.3f, lift: false);
        for (int i = 0; i < 60 * 10 && room.slider.limitState != Engine.Physics2D.JointLimitState2D.LowerLimit; i++) game.Frame();
        if (!room.granat.isBoosting) throw new InvalidOperationException("the held handle did not boost the top");
        for (int i = 0; i < 60; i++) game.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => game.Cleanup();

    [Benchmark]
    public int Frame() => game.Frame();
}
