/*
 * Measures the cost of one engine frame with a burning rocket in the scene. Setup builds the
 * rocket through Side and Emitter, runs it until the particle counts level off and throws if the
 * scene is not in the wanted state. The benchmark then advances that same scene through the static
 * EngineLoop, so each invocation continues from the frame before. Cleanup disposes the host once
 * the measuring is over.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Testing;
using VerletPhysics;

namespace Benchmarks;

/// <summary>
/// One frame of a launched rocket held in place with everything burning at full rate: the main exhaust narrowing
/// with the height and both thrusters' flames at full activation from their pulled handles. The frame must not allocate.
/// </summary>
[MemoryDiagnoser]
public class RocketExhaustBenchmarks
{
    TestHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost(frameTime: 1f / 60f);
        new SceneObject("Physics").AddComponent<VerletPhysicsSystem>();
        var o = new SceneObject("Rocket");
        o.transform.position = new Vector3(0f, 0.3f, 0f);
        var body = o.AddComponent<Rigidbody2D>();
        // Without the freeze the constant upward force of 80 would carry the rocket away during
        // the run.
        body.constraints = RigidbodyConstraints2D.FreezeAll;
        o.AddComponent<BoxCollider2D>().size = new Vector2(0.15f, 0.4f);
        o.AddComponent<ConstantForce2D>().relativeForce = new Vector2(0f, 80f);
        var rocket = o.AddComponent<Rocket>();
        // Rate times lifetime gives the steady count: 140 × 0.4 = 56 live particles here, and 90 ×
        // 0.22, about 20, for each flame. Both stay well under the emitter's cap of 400, so the
        // cap does not limit the load.
        var exhaust = Emitter(o, "Exhaust", new Vector3(0f, -0.2f, 0f), rate: 140f, life: 0.4f);
        exhaust.sceneObject.AddComponent<RocketParticles>();
        rocket.particles = exhaust;
        (rocket.leftThruster, rocket.leftSlider) = Side(o, -0.1f, true);
        (rocket.rightThruster, rocket.rightSlider) = Side(o, 0.1f, false);
        rocket.started = true;

        // long enough for every emitter to reach its steady number of live particles
        host.Run(3f);
        if (host.errors.Count > 0) throw new InvalidOperationException("benchmark scene logs errors: " + host.errors[0]);
        if (rocket.leftThruster!.normalizedActivation < 1f) throw new InvalidOperationException("the thrusters should be at full activation");
    }

    static ParticleEmitter Emitter(SceneObject parent, string name, Vector3 at, float rate, float life)
    {
        var e = new SceneObject(name, parent);
        e.transform.localPosition = at;
        // Half a turn about Z points the emitter's local up axis down, away from the rocket's
        // body.
        e.transform.localRotation = Mathx.RotationZ(180f);
        var emitter = e.AddComponent<ParticleEmitter>();
        emitter.rateOverTime = rate;
        emitter.startLifetime = life;
        emitter.maxParticles = 400;
        return emitter;
    }

    static (Thruster, VerletSliderJoint) Side(SceneObject rocket, float x, bool left)
    {
        var t = new SceneObject(left ? "Left" : "Right", rocket);
        t.transform.localPosition = new Vector3(x, -0.1f, 0f);
        var thruster = t.AddComponent<Thruster>();
        thruster.left = left;
        thruster.particles = Emitter(t, "Flame", new Vector3(0f, -0.085f, 0f), rate: 90f, life: 0.22f);

        // Track and handle have no parent, so their positions are in world space: x = -0.1 puts
        // the left pair at -0.5.
        var track = new SceneObject("Track");
        track.transform.position = new Vector3(x * 5f, -0.26f, 0f);
        var trackBody = track.AddComponent<VerletBody>();
        trackBody.isPositionFixed = true;
        var handle = new SceneObject("Handle");
        handle.transform.position = new Vector3(x * 5f, -0.28f, 0f);
        var handleBody = handle.AddComponent<VerletBody>();
        // With both bodies fixed, the handle stays 0.02 below its track, which holds the pull
        // constant from frame to frame.
        handleBody.isPositionFixed = true;
        var slider = track.AddComponent<VerletSliderJoint>();
        slider.thisBody = trackBody;
        slider.connectedBody = handleBody;
        return (thruster, slider);
    }

    [Benchmark]
    public void FrameOfAFullBurn() => EngineLoop.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
