using System.Numerics;
using Engine.Physics2D;

namespace Engine.Tests.Physics2D;

public class WorldReserveTests
{
    static readonly Vector2[] Cup =
    {
        new(-0.6f, 0f), new(0.6f, 0f), new(0.6f, 1.2f), new(0.5f, 1.2f),
        new(0.5f, 0.1f), new(-0.5f, 0.1f), new(-0.5f, 1.2f), new(-0.6f, 1.2f),
    };

    /// <summary>
    /// 12 balls poured into a cup and a plank falling on the table beside it, as many contacts as the busiest
    /// room has, each made while measured. Returns every body's state bit for bit.
    /// </summary>
    static List<int> Pour(bool reserve, out long stepBytes)
    {
        Environment.SetEnvironmentVariable("TINKERTABLE_PHYSICS_RESERVE", reserve ? null : "off");
        try
        {
            using var f = new PhysicsFixture();
            // sweeps keep their own shape copies; they are not what this measures
            Engine.Physics2D.Physics2D.continuousCollision = false;
            new SceneObject("Cup").AddComponent<PolygonCollider2D>().points = Cup;
            PhysicsFixture.Ground(y: 0f);
            var bodies = new List<Rigidbody2D>();
            for (int i = 0; i < 12; i++)
                bodies.Add(PhysicsFixture.Ball(new Vector2(-0.4f + 0.1f * (i % 8) + 0.01f * (i / 8), 0.3f + 0.25f * (i / 8)), radius: 0.045f));
            var plank = PhysicsFixture.Box(new Vector2(1.5f, 0.5f), new Vector2(0.8f, 0.05f), name: "Plank");
            var plankBody = plank.sceneObject.AddComponent<Rigidbody2D>();
            bodies.Add(plankBody);
            // the first step takes the new colliders in; the balls are apart, nothing touches yet
            f.host.Step();
            Engine.Physics2D.Physics2D.autoSimulation = false;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 150; i++) Engine.Physics2D.Physics2D.Simulate(PhysicsFixture.Step);
            stepBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Empty(f.host.errors);
            return PhysicsFixture.StateBits(bodies);
        }
        finally { Environment.SetEnvironmentVariable("TINKERTABLE_PHYSICS_RESERVE", null); }
    }

    [Fact]
    public void AReservedWorldSimulatesBitForBitAsTheLibrarysOwnWithoutAllocatingInTheSteps()
    {
        var plain = Pour(reserve: false, out long plainBytes);
        var reserved = Pour(reserve: true, out long reservedBytes);
        Assert.Equal(plain, reserved);
        Assert.True(plainBytes > 5_000, $"without the reserve the steps made only {plainBytes} B: the scene no longer reaches the library's growth");
        Assert.Equal(0, reservedBytes);
    }
}
