using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics2D;
using Engine.Testing;

namespace Benchmarks;

/// <summary>
/// One physics tick of the cup scene: 60 balls (circles) poured into a cup (a concave polygon) on a table (an
/// edge), at rest or kept tumbling by a slowly turning paddle, every ball listening for contact begin, stay and end.
/// With reports off the world collides the same but nobody is told, which prices the reporting layer.
/// The tick must not allocate once the pile is in motion.
/// </summary>
[MemoryDiagnoser]
public class Physics2DBenchmarks
{
    TestHost host = null!;

    [Params(true, false)]
    public bool contactReports;

    /// <summary>
    /// Settled: the pile at rest, bodies asleep as they would be. Stirred: a turning paddle keeps it tumbling.
    /// Rattled: stirred, and a fast ball bounces between two thin walls above it, so every step sweeps.
    /// </summary>
    [Params("settled", "stirred", "rattled")]
    public string pile = "stirred";

    /// <summary>Off, steps never sweep shapes; this prices the sweeps of fast bodies.</summary>
    [Params(true, false)]
    public bool continuous;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost(frameTime: 0.02f);
        Physics2D.ResetSettings();
        Physics2D.autoSimulation = false;

        new SceneObject("Table").AddComponent<EdgeCollider2D>().points = new[] { new Vector2(-4f, 0f), new Vector2(4f, 0f) };
        var cup = new SceneObject("Cup");
        cup.AddComponent<PolygonCollider2D>().points = new[]
        {
            new Vector2(-0.6f, 0f), new Vector2(0.6f, 0f), new Vector2(0.6f, 0.9f), new Vector2(0.5f, 0.9f),
            new Vector2(0.5f, 0.1f), new Vector2(-0.5f, 0.1f), new Vector2(-0.5f, 0.9f), new Vector2(-0.6f, 0.9f),
        };

        var paddle = new SceneObject("Paddle");
        paddle.transform.position = new Vector3(0f, 0.35f, 0f);
        paddle.AddComponent<BoxCollider2D>().size = new Vector2(0.6f, 0.04f);
        var stir = paddle.AddComponent<Rigidbody2D>();
        stir.isKinematic = true;
        stir.angularVelocity = pile == "settled" ? 0f : 60f;

        for (int i = 0; i < 60; i++)
        {
            var ball = new SceneObject("Ball " + i);
            ball.transform.position = new Vector3(-0.4f + (i % 9) * 0.1f, 1.0f + (i / 9) * 0.1f, 0f);
            ball.AddComponent<CircleCollider2D>().radius = 0.04f;
            ball.AddComponent<Rigidbody2D>();
            ball.AddComponent<BounceListener>();
        }

        if (pile == "rattled")
        {
            for (int side = -1; side <= 1; side += 2)
            {
                var wall = new SceneObject("Wall");
                wall.transform.position = new Vector3(side * 0.3f, 2f, 0f);
                wall.AddComponent<BoxCollider2D>().size = new Vector2(0.02f, 0.5f);
            }
            var rattle = new SceneObject("Rattle");
            rattle.transform.position = new Vector3(0f, 2f, 0f);
            var shape = rattle.AddComponent<CircleCollider2D>();
            shape.radius = 0.04f;
            shape.sharedMaterial = new PhysicsMaterial2D { friction = 0f, bounciness = 1f };
            var body = rattle.AddComponent<Rigidbody2D>();
            body.gravityScale = 0f;
            body.velocity = new Vector2(8f, 0f);
        }

        Physics2D.reportContacts = contactReports;
        Physics2D.continuousCollision = continuous;
        for (int i = 0; i < 500; i++) Physics2D.Simulate(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Physics2D.ResetSettings();
    }

    [Benchmark]
    public void PhysicsTick() => Physics2D.Simulate(0.02f);

    /// <summary>What a ball's sound would read from each report.</summary>
    sealed class BounceListener : Component
    {
        public float loudest;
        public int touching;

        protected override void OnContactBegin(Collision2D c)
        {
            touching++;
            loudest = MathF.Max(loudest, c.relativeVelocity.Length());
        }

        protected override void OnContactStay(Collision2D c)
        {
            if (c.contactCount > 0) loudest = MathF.Max(loudest * 0.99f, c.GetContact(0).relativeVelocity.Length());
        }

        protected override void OnContactEnd(Collision2D c) => touching--;
    }
}
