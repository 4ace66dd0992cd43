using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using VerletPhysics.Internal;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Benchmarks;

/// <summary>
/// One step of a hanging 40-link rope (41 bodies, 40 rigid links): the Verlet simulation with its 40 relaxation
/// passes against the same rope of Aether bodies and distance joints at the default (8/3) and at 40/40 iterations.
/// Each invocation swings the rope from the same start for one second, so every run measures the same motion.
/// The settled placement is the same rope come to rest below its anchor at the world origin, where its x
/// coordinates decay towards zero (through subnormal floats, were they kept). The held placement hangs the rope from
/// a mount that may turn, as the string room's are: its first link is not a plain one, the others still are.
/// </summary>
[MemoryDiagnoser]
public class VerletChainBenchmarks
{
    const int Links = 40;
    const int Steps = 50;
    const float LinkLength = 0.05f;
    const float Dt = 0.02f;

    readonly VerletBodyInternal[] verletBodies = new VerletBodyInternal[Links + 1];
    readonly VerletBodyInternal[] settledBodies = new VerletBodyInternal[Links + 1];
    readonly Vector2[] settledPositions = new Vector2[Links + 1], settledPrevious = new Vector2[Links + 1];
    readonly VerletBodyInternal[] jointPathBodies = new VerletBodyInternal[Links + 1];
    readonly VerletBodyInternal[] heldBodies = new VerletBodyInternal[Links + 1];
    readonly VerletBodyInternal[] heldJointPathBodies = new VerletBodyInternal[Links + 1];
    VerletPhysicsSystemInternal settled = null!, jointPath = null!, held = null!, heldJointPath = null!;
    readonly Body[] defaultBodies = new Body[Links + 1];
    readonly Body[] manyBodies = new Body[Links + 1];
    VerletPhysicsSystemInternal verlet = null!;
    World aetherDefault = null!, aetherMany = null!;
    SolverIterations many = new() { VelocityIterations = 40, PositionIterations = 40, TOIVelocityIterations = 8, TOIPositionIterations = 20 };

    // a swung start: the rope hangs at an angle and falls into its swing
    static Vector2 Start(int i) => new(i * LinkLength * 0.6f, -i * LinkLength * 0.8f);

    [GlobalSetup]
    public void Setup()
    {
        verlet = VerletRope(verletBodies);
        settled = VerletRope(settledBodies);
        // the same rope relaxed by its joints one at a time, as without vector lanes
        Environment.SetEnvironmentVariable("TINKERTABLE_VERLET_LANES", "off");
        jointPath = VerletRope(jointPathBodies);
        heldJointPath = VerletRope(heldJointPathBodies, turningMount: true);
        Environment.SetEnvironmentVariable("TINKERTABLE_VERLET_LANES", null);
        held = VerletRope(heldBodies, turningMount: true);
        // ten simulated minutes from the swung start bring the rope to rest
        for (int s = 0; s < 30000; s++) settled.Step(Dt, false);
        for (int i = 0; i <= Links; i++)
        {
            settledPositions[i] = settledBodies[i].position;
            settledPrevious[i] = settledBodies[i].prevPosition;
        }
        aetherDefault = AetherRope(defaultBodies);
        aetherMany = AetherRope(manyBodies);
    }

    static VerletPhysicsSystemInternal VerletRope(VerletBodyInternal[] bodies, bool turningMount = false)
    {
        var sys = new VerletPhysicsSystemInternal();
        for (int i = 0; i <= Links; i++)
        {
            // point links: with the anchor on the centre of mass only a rotation-fixed body is moved by its joint
            var b = new VerletBodyInternal { isPositionFixed = i == 0, isRotationFixed = i > 0 || !turningMount, drag = 1f };
            b.SetPosition(Start(i));
            bodies[i] = b;
            sys.AddObject(b);
            if (i > 0)
                sys.AddJoint(new VerletDistanceJointInternal
                {
                    thisBody = b, connectedBody = bodies[i - 1], minDistance = LinkLength, maxDistance = LinkLength, enabled = true,
                });
        }
        return sys;
    }

    static World AetherRope(Body[] bodies)
    {
        var world = new World(new AVector2(0f, -9.81f));
        for (int i = 0; i <= Links; i++)
        {
            var p = Start(i);
            var b = world.CreateBody(new AVector2(p.X, p.Y), 0f, i == 0 ? BodyType.Static : BodyType.Dynamic);
            b.LinearDamping = 1f;
            bodies[i] = b;
            if (i > 0) world.Add(new DistanceJoint(bodies[i - 1], b, AVector2.Zero, AVector2.Zero) { Length = LinkLength });
        }
        return world;
    }

    static void Reset(Body[] bodies)
    {
        for (int i = 0; i < bodies.Length; i++)
        {
            var p = Start(i);
            bodies[i].SetTransform(new AVector2(p.X, p.Y), 0f);
            bodies[i].LinearVelocity = AVector2.Zero;
            bodies[i].AngularVelocity = 0f;
        }
    }

    // one second of swing from the swung start
    static void Swing(VerletBodyInternal[] bodies, VerletPhysicsSystemInternal sys)
    {
        for (int i = 0; i < bodies.Length; i++) bodies[i].SetPosition(Start(i));
        for (int s = 0; s < Steps; s++) sys.Step(Dt, false);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void VerletStep() => Swing(verletBodies, verlet);

    [Benchmark(OperationsPerInvoke = Steps)]
    public void VerletStepWithoutLanes() => Swing(jointPathBodies, jointPath);

    [Benchmark(OperationsPerInvoke = Steps)]
    public void VerletStepHeldByTurningMount() => Swing(heldBodies, held);

    [Benchmark(OperationsPerInvoke = Steps)]
    public void VerletStepHeldByTurningMountWithoutLanes() => Swing(heldJointPathBodies, heldJointPath);

    [Benchmark(OperationsPerInvoke = Steps)]
    public void VerletStepSettledAtOrigin()
    {
        for (int i = 0; i < settledBodies.Length; i++)
        {
            settledBodies[i].position = settledPositions[i];
            settledBodies[i].prevPosition = settledPrevious[i];
        }
        for (int s = 0; s < Steps; s++) settled.Step(Dt, false);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void AetherDefaultIterations()
    {
        Reset(defaultBodies);
        for (int s = 0; s < Steps; s++) aetherDefault.Step(Dt);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void AetherFortyIterations()
    {
        Reset(manyBodies);
        for (int s = 0; s < Steps; s++) aetherMany.Step(Dt, ref many);
    }
}

/// <summary>Registering 500 bodies and 500 joints: the arrays grow by doubling only.</summary>
[MemoryDiagnoser]
public class VerletRegistrationBenchmarks
{
    readonly VerletBodyInternal[] bodies = new VerletBodyInternal[500];
    readonly VerletJointInternal[] joints = new VerletJointInternal[500];

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < bodies.Length; i++)
        {
            bodies[i] = new VerletBodyInternal();
            joints[i] = new VerletDistanceJointInternal();
        }
    }

    [Benchmark]
    public VerletPhysicsSystemInternal Register500()
    {
        var sys = new VerletPhysicsSystemInternal();
        for (int i = 0; i < bodies.Length; i++)
        {
            sys.AddObject(bodies[i]);
            sys.AddJoint(joints[i]);
        }
        return sys;
    }
}
