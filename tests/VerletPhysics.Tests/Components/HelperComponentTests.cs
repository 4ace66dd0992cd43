/*
 * Checks the helper components around the verlet bodies: building a chain of links, handing an
 * object over to engine physics, aiming or hanging an object by its joint, and prewarming the
 * simulation. Each test sets up a VerletScene and then reads transforms, joints or the host's
 * error list. Several components act as soon as they wake or start, so their fields must be set,
 * or their object kept inactive, before that moment. ChainBetween does this for the chain tests.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;

namespace VerletPhysics.Tests.Components;

public class HelperComponentTests
{
    static (CreateJointChain chain, VerletBody first, VerletBody last) ChainBetween(Vector3 from, Vector3 to, int count, bool create)
    {
        var root = new SceneObject("Chain");
        var first = VerletScene.Body("Link", from, parent: root.transform);
        // With no connected body the anchor is a world point, here 0.1 above the first link, which
        // matches the joint's length.
        VerletScene.Link(first, null, 0.1f).connectedAnchor = new Vector2(from.X, from.Y + 0.1f);
        var last = VerletScene.Body("End", to, parent: root.transform);
        VerletScene.Link(last, null, 0.1f);
        // The root is switched off so that the chain component does not wake when it is added. It
        // wakes at SetActive(true) below, once its fields are filled in.
        root.SetActive(false);
        var chain = root.AddComponent<CreateJointChain>();
        chain.createOnAwake = create;
        chain.element = first;
        chain.endElement = last;
        chain.elementCount = count;
        chain.mass = 3f;
        root.SetActive(true);
        return (chain, first, last);
    }

    [Fact]
    public void A_chain_of_three_links_starts_one_link_below_the_line()
    {
        using var scene = new VerletScene();
        var (chain, first, last) = ChainBetween(Vector3.Zero, new Vector3(4f, 0f, 0f), 3, create: true);
        var root = chain.transform;
        Assert.Equal(5, root.childCount);
        // Three links between ends 4 units apart leave four gaps, so the spacing is 4 / 4 = 1. The
        // first clone hangs one spacing below the start, and the others follow along the line at
        // that depth.
        var expected = new[] { new Vector3(0f, -1f, 0f), new Vector3(1f, -1f, 0f), new Vector3(2f, -1f, 0f) };
        VerletBody prev = first;
        for (int i = 0; i < 3; i++)
        {
            // each clone sits right after the link it hangs from
            var clone = root.GetChild(i + 1).sceneObject;
            Assert.Equal(expected[i], clone.transform.position);
            var body = clone.GetComponent<VerletBody>()!;
            // The chain's mass of 3 is shared among its three clones, 1 for each.
            Assert.Equal(1f, body.mass, 5);
            var joint = clone.GetComponent<VerletDistanceJoint>()!;
            Assert.Same(prev, joint.connectedBody);
            Assert.Same(body, joint.thisBody);
            Assert.Equal((1f, 1f), (joint.minDistance, joint.maxDistance));
            prev = body;
        }
        var endJoint = last.GetComponent<VerletDistanceJoint>()!;
        Assert.Same(prev, endJoint.connectedBody);
        Assert.Equal((1f, 1f), (endJoint.minDistance, endJoint.maxDistance));
        Assert.Equal(1f, first.mass);

        scene.host.Step();
        // The simulation must start a clone where it was placed. A pose kept from the copied link
        // would read (0, 0) here.
        Assert.Equal(new Vector2(2f, -1f), prev.internalObj.prevPosition);
        // The five are the first link's joint to its world point, one on each of the three clones,
        // and the end's.
        Assert.Equal(5, scene.system!.joints.Count);
    }

    [Fact]
    public void A_chain_without_links_joins_the_ends_directly()
    {
        using var scene = new VerletScene();
        var (chain, first, last) = ChainBetween(Vector3.Zero, new Vector3(0f, -2f, 0f), 0, create: true);
        Assert.Equal(2, chain.transform.childCount);
        var endJoint = last.GetComponent<VerletDistanceJoint>()!;
        Assert.Same(first, endJoint.connectedBody);
        // With no links there is a single gap, so the joint takes the full distance of 2.
        Assert.Equal(2f, endJoint.maxDistance);

        // With createOnAwake off, waking must leave the two ends as they were, although two links
        // are asked for.
        var (idle, _, idleLast) = ChainBetween(Vector3.Zero, new Vector3(0f, -2f, 0f), 2, create: false);
        Assert.Equal(2, idle.transform.childCount);
        Assert.Null(idleLast.GetComponent<VerletDistanceJoint>()!.connectedBody);
    }

    [Fact]
    public void A_chain_without_its_ends_reports_what_is_missing()
    {
        using var scene = new VerletScene();
        var o = new SceneObject("Broken");
        o.SetActive(false);
        // Only element is set, and it is set while the object is inactive, so the single error on
        // waking must name endElement.
        o.AddComponent<CreateJointChain>().element = VerletScene.Body("Link", Vector3.Zero);
        o.SetActive(true);
        Assert.Single(scene.host.errors);
        Assert.Contains("Broken", scene.host.errors[0]);
        Assert.Contains("endElement missing", scene.host.errors[0]);
    }

    [Fact]
    public void Switching_to_engine_physics_carries_the_velocity_across()
    {
        using var scene = new VerletScene();
        var o = new SceneObject("Handle");
        o.AddComponent<CircleCollider2D>().radius = 0.05f;
        var rb = o.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        var body = o.AddComponent<VerletBody>();
        body.gravityScale = 0f;
        body.drag = 0f;
        var joint = VerletScene.Link(body, null, 0f);
        joint.connectedAnchor = new Vector2(0f, 0f);
        // A range of 100 units keeps the joint slack, so it cannot disturb the velocity. It is
        // there to show that the switch turns joints off and on along with the body.
        joint.maxDistance = 100f;
        var sw = o.AddComponent<VerletRigidbodySwitch>();
        // The switch starts on the verlet side, so the engine body must be kinematic at once or
        // both would move the object.
        Assert.True(rb.isKinematic);
        scene.host.Step(2);
        body.velocity = new Vector2(2f, 0f);
        scene.host.Step();

        sw.Switch(false);
        Assert.False(sw.useVerlet);
        Assert.False(body.enabled);
        Assert.False(joint.enabled);
        Assert.False(rb.isKinematic);
        Assert.Equal(2f, rb.velocity.X, 3);
        float x = o.transform.position.X;
        // At the 2 units per second carried over, half a second moves the object by 1 unit. A
        // velocity lost in the switch would leave it at x.
        scene.host.Run(0.5f);
        Assert.Equal(x + 1f, o.transform.position.X, 1);

        sw.Switch(true);
        Assert.True(rb.isKinematic && body.enabled && joint.enabled);
        Assert.Empty(scene.host.errors);
    }

    [Fact]
    public void A_switch_without_its_bodies_logs_instead_of_throwing()
    {
        using var scene = new VerletScene();
        new SceneObject("Lonely").AddComponent<VerletRigidbodySwitch>();
        Assert.Single(scene.host.errors);
        Assert.Contains("Lonely", scene.host.errors[0]);
        Assert.Contains("Rigidbody2D: missing", scene.host.errors[0]);
    }

    [Theory]
    // connected anchor offset from the anchor, angle offset → rotation
    [InlineData(0f, 1f, -90f, 0f)]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(-1f, -1f, 0f, 225f)]
    public void LookAtConnected_points_from_the_anchor_to_the_connected_anchor(float dx, float dy, float angleOffset, float expected)
    {
        using var scene = new VerletScene();
        var top = VerletScene.Body("Top", new Vector3(1f + dx, 1f + dy, 0f), isFixed: true);
        // Bob stands away from the origin, so the angle comes out right only if it is measured
        // from his anchor. For example, the offset (-1, -1) points at 225 degrees, and (0, 1)
        // gives 90, which the offset of -90 turns to 0.
        var bob = VerletScene.Body("Bob", new Vector3(1f, 1f, 0f), isFixed: true);
        VerletScene.Link(bob, top, 1f);
        var look = bob.AddComponent<LookAtConnected>();
        look.angleOffset = angleOffset;
        scene.host.Step();
        // The angles are compared by their difference, so 225 and -135 count as equal.
        Assert.Equal(0f, Mathx.DeltaAngle(expected, bob.transform.eulerAngles.Z), 2);
    }

    [Fact]
    public void LookAtConnected_aims_at_an_offset_turned_with_the_connected_object()
    {
        using var scene = new VerletScene();
        var top = VerletScene.Body("Top", new Vector3(0f, 1f, 0f), isFixed: true);
        top.transform.rotation = Mathx.RotationZ(90f);
        var bob = VerletScene.Body("Bob", Vector3.Zero, isFixed: true);
        VerletScene.Link(bob, top, 1f);
        var look = bob.AddComponent<LookAtConnected>();
        // (1, 0) in the connected object's rotation is (0, 1): the target is (0, 2), still straight up
        look.offsetInConnectedSpace = new Vector3(1f, 0f, 0f);
        scene.host.Step();
        Assert.Equal(90f, bob.transform.eulerAngles.Z, 2);
    }

    [Fact]
    public void FollowConnected_hangs_the_object_only_while_the_scene_is_laid_out()
    {
        using var scene = new VerletScene();
        var top = VerletScene.Body("Top", new Vector3(2f, 3f, 0f), isFixed: true);
        var bob = VerletScene.Body("Bob", Vector3.Zero, isFixed: true);
        bob.transform.localScale = new Vector3(2f, 2f, 1f);
        var link = VerletScene.Link(bob, top, 0.5f);
        link.anchor = new Vector2(0f, 0.2f);
        bob.AddComponent<FollowConnected>();
        scene.host.Step();
        // While playing, the object stays put although its joint would place it elsewhere, so the
        // component leaves moving bodies to the simulation.
        Assert.Equal(Vector3.Zero, bob.transform.position);

        DevMode.isPlaying = false;
        scene.host.Step();
        // the anchor is undone by the object's scale: (0, 0.1) in world units
        var p = bob.transform.position;
        Assert.Equal(2f, p.X, 4);
        // From the top at y = 3, the joint's length of 0.5 and the scaled anchor of 0.1 leave the
        // object at 2.4.
        Assert.Equal(3f - 0.1f - 0.5f, p.Y, 4);
    }

    [Fact]
    public void Prewarm_on_start_settles_every_body_before_the_first_frame()
    {
        using var scene = new VerletScene();
        var resting = VerletScene.Body("Resting", Vector3.Zero);
        resting.drag = 0f;
        // This first step gives the body its first g dt² of speed, which is why the prewarm's sum
        // begins at 2 rather than 1.
        scene.host.Step();
        resting.enabled = false;
        float before = resting.internalObj.position.Y;
        new SceneObject("Prewarm").AddComponent<PrewarmPhysicsOnStart>();
        scene.host.Step();
        // a disabled body sits out normal steps but not the ten of the prewarm: steps 2 to 11 of a fall, 65 g dt²
        float fallen = before - resting.internalObj.position.Y;
        // In numbers, 2 + 3 + ... + 11 = 65, and 65 × 9.81 × 0.0004 is about 0.255 units.
        Assert.Equal(65f * 9.81f * 0.0004f, fallen, 3);
        scene.host.Step(3);
        // The prewarm must not leave the body enabled: three more normal steps do not move it.
        Assert.Equal(before - fallen, resting.internalObj.position.Y);
    }

    [Fact]
    public void Prewarm_without_a_system_does_nothing()
    {
        using var scene = new VerletScene(withSystem: false);
        new SceneObject("Prewarm").AddComponent<PrewarmPhysicsOnStart>();
        scene.host.Step();
        Assert.Empty(scene.host.errors);
    }
}
