using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Audio;
using Engine.Physics2D;
using Engine.Testing;

namespace Benchmarks;

/// <summary>
/// The cup room's physics: ten balls with their knock and rolling sounds in and around a cup on the table.
/// Settled: the heap at rest. Rolling: the cup gone and every ball turned by its torque, rolling against two end
/// stops and knocking into the others, so contacts begin and end all the time. Sound is switched off, so a knock is
/// chosen and then declined: what is measured is the choosing, which must not allocate.
/// </summary>
[MemoryDiagnoser]
public class CupRoomBenchmarks
{
    const float Radius = 0.04f;

    TestHost host = null!;
    readonly List<BallBounce> balls = new();
    readonly List<Collider2D> touchable = new();

    [Params("settled", "rolling")]
    public string pile = "settled";

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost(frameTime: 0.02f);
        Physics2D.ResetSettings();
        SoundDefinitionPlayer.soundEnabled = false;

        var clip = AudioClip.Create("knock", new float[4800], 1, AudioEngine.SampleRate);
        SoundDefinition Def(string name)
        {
            var d = new SoundDefinition { name = name };
            d.clips.Add(clip);
            return d;
        }
        SoundDefinition table = Def("table"), cupSound = Def("cup"), ballSound = Def("ball"), roll = Def("roll");

        touchable.Add(Box("Table", new Vector2(4.2f, -0.35f), new Vector2(3f, 0.1f)));
        touchable.Add(Box("Stop L", new Vector2(3.6f, -0.2f), new Vector2(0.05f, 0.3f)));
        touchable.Add(Box("Stop R", new Vector2(4.8f, -0.2f), new Vector2(0.05f, 0.3f)));
        var cup = new SceneObject("Cup");
        cup.transform.position = new Vector3(4.2f, -0.175f, 0f);
        foreach (var (name, points) in new[]
        {
            ("Wall L", new[] { new Vector2(-0.124f, 0.1f), new Vector2(-0.09f, -0.125f), new Vector2(-0.076f, -0.125f), new Vector2(-0.11f, 0.1f) }),
            ("Wall R", new[] { new Vector2(0.076f, -0.125f), new Vector2(0.09f, -0.125f), new Vector2(0.124f, 0.1f), new Vector2(0.11f, 0.1f) }),
            ("Bottom", new[] { new Vector2(-0.085f, -0.125f), new Vector2(0.085f, -0.125f), new Vector2(0.085f, -0.105f), new Vector2(-0.085f, -0.105f) }),
        })
        {
            var wall = new SceneObject(name, cup);
            wall.transform.localPosition = Vector3.Zero;
            var c = wall.AddComponent<PolygonCollider2D>();
            c.points = points;
            wall.AddComponent<Cup>();
            touchable.Add(c);
        }

        var material = new PhysicsMaterial2D { friction = 0.5f, bounciness = 0.45f };
        for (int i = 0; i < 10; i++)
        {
            var ball = new SceneObject("Ball " + i);
            ball.transform.position = new Vector3(4.17f + (i % 2) * 0.06f, 0.1f + i * 0.1f, 0f);
            ball.SetActive(false);
            var collider = ball.AddComponent<CircleCollider2D>();
            collider.radius = Radius;
            collider.sharedMaterial = material;
            ball.AddComponent<Rigidbody2D>();
            var bounce = ball.AddComponent<BallBounce>();
            bounce.tableCollisionSound = table;
            bounce.cupCollisionSound = cupSound;
            bounce.ballCollisionSound = ballSound;
            ball.AddComponent<RollSound>().soundDefinition = roll;
            ball.SetActive(true);
            balls.Add(bounce);
            touchable.Add(collider);
        }
        host.Run(6f);

        if (pile == "rolling")
        {
            cup.SetActive(false);
            foreach (var b in balls) b.sceneObject.AddComponent<MoveOutTorque>();
            host.Run(3f);
        }
    }

    static Collider2D Box(string name, Vector2 at, Vector2 size)
    {
        var o = new SceneObject(name);
        o.transform.position = at.ToVector3();
        var c = o.AddComponent<BoxCollider2D>();
        c.size = size;
        return c;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Physics2D.ResetSettings();
        SoundDefinitionPlayer.soundEnabled = true;
    }

    /// <summary>One step of the world with its contact reports to the knock and rolling sounds.</summary>
    [Benchmark]
    public void PhysicsTick() => Physics2D.Simulate(0.02f);

    /// <summary>A whole frame of these objects: one physics tick with the torques, the reports, the rolling sounds' frame ticks.</summary>
    [Benchmark]
    public void Frame() => host.Step();

    /// <summary>Every knock a ball could make on everything there is to hit, chosen by what was hit.</summary>
    [Benchmark]
    public int ChooseEveryKnock()
    {
        int chosen = 0;
        foreach (var ball in balls)
            foreach (var other in touchable)
                if (ball.SoundFor(other) != null) chosen++;
        return chosen;
    }
}
