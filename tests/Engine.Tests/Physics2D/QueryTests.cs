/*
 * Places a few colliders in a fresh physics world per test and checks what ray casts and point
 * queries report: which collider, at what distance, and under which layer mask. Most expected
 * numbers follow from box edges, a unit box at x 2 reaching from 1.5 to 2.5. Several tests change
 * a transform or an active flag and query again without a step between, so they also pin that
 * queries see the current state of the scene.
 */
using System.Numerics;
using Engine.Physics2D;
using P = Engine.Physics2D.Physics2D;

namespace Engine.Tests.Physics2D;

public class QueryTests
{
    [Fact]
    public void RayCastsHonourLayerMasksDistanceAndTheIgnoreLayer()
    {
        using var f = new PhysicsFixture();
        var near = PhysicsFixture.Box(new Vector2(2f, 0f), Vector2.One, Layers.Default, "Near");
        var water = PhysicsFixture.Box(new Vector2(4f, 0f), Vector2.One, Layers.Water, "Pond");
        // This box spans x 0.9 to 1.1, in front of the others, so a cast that failed to skip its
        // layer would report it first.
        PhysicsFixture.Box(new Vector2(1f, 0f), new Vector2(0.2f, 1f), Layers.IgnoreRaycast, "Ghost");

        // The direction has length 2, yet the distance must come back as 1.5 in world units, not
        // 0.75 as a fraction of the vector.
        var first = P.Raycast(Vector2.Zero, new Vector2(2f, 0f));
        Assert.Same(near, first.collider);
        Assert.Equal(1.5f, first.distance, 3);
        Assert.True(Vector2.Distance(new Vector2(1.5f, 0f), first.point) < 1e-3f);
        Assert.True(Vector2.Distance(-Vector2.UnitX, first.normal) < 1e-3f);

        // The near box is not in the mask, so the ray passes through it to the pond's face at 4 -
        // 0.5 = 3.5.
        var wet = P.Raycast(Vector2.Zero, Vector2.UnitX, 10f, Layers.Mask("Water"));
        Assert.Same(water, wet.collider);
        Assert.Equal(3.5f, wet.distance, 3);

        // A length of 1.4 ends just short of the face at 1.5. The hit converts to bool, false
        // meaning nothing was struck.
        Assert.False(P.Raycast(Vector2.Zero, Vector2.UnitX, 1.4f));
        Assert.False(P.Raycast(Vector2.Zero, -Vector2.UnitX));

        var all = P.RaycastAll(Vector2.Zero, Vector2.UnitX);
        Assert.Equal(new[] { "Near", "Pond" }, all.Select(h => h.collider!.name));
        // Only a mask of all layers brings in the ghost box, making three hits instead of two.
        Assert.Equal(3, P.RaycastAll(Vector2.Zero, Vector2.UnitX, 10f, P.AllLayers).Length);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void ARayAcrossAZigZagEdgeHitsItOnceAtTheFirstCrossing(float towards)
    {
        using var f = new PhysicsFixture();
        var o = new SceneObject("Zig-zag");
        // crosses the x axis at x = -3, -1, 1 and 3
        var edge = o.AddComponent<EdgeCollider2D>();
        edge.SetPoints(new[] { new Vector2(-4f, 1f), new Vector2(-2f, -1f), new Vector2(0f, 1f), new Vector2(2f, -1f), new Vector2(4f, 1f) });
        // The ray starts 6 from the centre on either side and meets the nearest crossing 3 from
        // it, so the distance is 3 both ways. The other three crossings belong to the same
        // collider and must add no hits.
        var origin = new Vector2(-6f * towards, 0f);
        var dir = new Vector2(towards, 0f);

        var all = P.RaycastAll(origin, dir);
        var hit = Assert.Single(all);
        Assert.Same(edge, hit.collider);
        Assert.Equal(3f, hit.distance, 3);
        Assert.Equal(-3f * towards, hit.point.X, 3);

        var first = P.Raycast(origin, dir);
        Assert.Equal(3f, first.distance, 3);
    }

    [Fact]
    public void AZeroDirectionReportsTheColliderThatContainsThePoint()
    {
        using var f = new PhysicsFixture();
        var water = PhysicsFixture.Box(new Vector2(4f, 0f), Vector2.One, Layers.Water, "Pond");
        PhysicsFixture.Box(new Vector2(4f, 0f), new Vector2(0.2f, 0.2f), Layers.Default, "Stone");

        // The point lies inside the pond, which spans x 3.5 to 4.5, but outside the stone, which
        // spans 3.9 to 4.1.
        var hit = P.Raycast(new Vector2(4.3f, 0.3f), Vector2.Zero);
        Assert.Same(water, hit.collider);
        Assert.Equal(0f, hit.distance);
        Assert.Equal(new Vector2(4.3f, 0.3f), hit.point);

        // Both boxes contain this point, so the mask decides which is reported; in the next check
        // the stone alone is allowed and does not reach the point.
        Assert.Equal("Stone", P.Raycast(new Vector2(4f, 0f), Vector2.Zero, float.PositiveInfinity, Layers.Mask("Default")).collider?.name);
        Assert.False(P.Raycast(new Vector2(4.3f, 0.3f), Vector2.Zero, float.PositiveInfinity, Layers.Mask("Default")));
        Assert.False(P.Raycast(new Vector2(0f, 3f), Vector2.Zero));
        Assert.Same(water, P.OverlapPoint(new Vector2(4.3f, 0.3f)));
        Assert.True(water.OverlapPoint(new Vector2(3.6f, -0.4f)));
        Assert.False(water.OverlapPoint(new Vector2(3.4f, 0f)));
    }

    [Fact]
    public void QueriesSeeMovedTransformsTriggersOnRequestAndBodiesOfChildColliders()
    {
        using var f = new PhysicsFixture();
        var parent = new SceneObject("Ball");
        var rb = parent.AddComponent<Rigidbody2D>();
        // A kinematic body does not fall, so the child circle is still around x 0.5 after the
        // step.
        rb.isKinematic = true;
        var child = new SceneObject("Outline", parent);
        child.transform.localPosition = new Vector3(0.5f, 0f, 0f);
        child.AddComponent<CircleCollider2D>().radius = 0.2f;
        var trigger = PhysicsFixture.Box(new Vector2(-3f, 0f), Vector2.One, name: "Zone");
        trigger.isTrigger = true;
        f.host.Step();

        var hit = P.Raycast(new Vector2(0.5f, 0f), Vector2.Zero);
        Assert.Same(rb, hit.rigidbody);
        Assert.Equal("Outline", hit.collider!.name);

        // No step follows the move, so the query itself has to take over the new pose. The child's
        // centre is now at x 10.5, and the probe is 0.1 from it, within the radius of 0.2.
        parent.transform.position = new Vector3(10f, 0f, 0f);
        Assert.False(P.Raycast(new Vector2(0.5f, 0f), Vector2.Zero));
        Assert.Same(rb, P.Raycast(new Vector2(10.5f, 0.1f), Vector2.Zero).rigidbody);

        Assert.Same(trigger, P.OverlapPoint(new Vector2(-3f, 0f)));
        P.queriesHitTriggers = false;
        Assert.Null(P.OverlapPoint(new Vector2(-3f, 0f)));
    }

    [Fact]
    public void InactiveAndDestroyedCollidersLeaveTheWorldAndComeBackWhenActive()
    {
        using var f = new PhysicsFixture();
        var box = PhysicsFixture.Box(Vector2.Zero, Vector2.One);
        Assert.Same(box, P.OverlapPoint(Vector2.Zero));

        box.sceneObject.SetActive(false);
        Assert.Null(P.OverlapPoint(Vector2.Zero));
        box.sceneObject.SetActive(true);
        Assert.Same(box, P.OverlapPoint(Vector2.Zero));
        box.enabled = false;
        Assert.Null(P.OverlapPoint(Vector2.Zero));
        // The collider is switched on again first; if it stayed off, finding nothing after the
        // destroy would prove nothing.
        box.enabled = true;

        Component.Destroy(box.sceneObject);
        f.host.Step();
        Assert.Null(P.OverlapPoint(Vector2.Zero));
    }
}
