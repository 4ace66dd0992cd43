/*
 * Exercises the internal physics system without a scene: how it stores bodies and joints, and what
 * a step does to them. Each test builds its own system, registers bodies and joints, then inspects
 * the arrays or steps the system and checks positions. Several tests compare two runs without
 * tolerance, because storage size, repetition or the joint's path through the solver must not
 * change a result. TestChains builds the pinned chains used by the determinism, settling and
 * allocation tests.
 */
using System.Numerics;
using VerletPhysics.Internal;

namespace VerletPhysics.Tests.Core;

public class SystemTests
{
    [Fact]
    public void Registration_ignores_duplicates_and_keeps_order_on_removal()
    {
        var sys = new VerletPhysicsSystemInternal();
        var a = new VerletBodyInternal();
        var b = new VerletBodyInternal();
        var c = new VerletBodyInternal();
        sys.AddObject(a);
        sys.AddObject(b);
        sys.AddObject(a);
        sys.AddObject(c);
        // Removing a body that was never added must change nothing, so the count stays 3: a, b and
        // c, with the second add of a ignored.
        sys.RemoveObject(new VerletBodyInternal());
        Assert.Equal(3, sys.registeredBodyCount);
        sys.RemoveObject(b);
        Assert.Equal(2, sys.registeredBodyCount);
        Assert.Same(a, sys.rigidbodies[0]);
        Assert.Same(c, sys.rigidbodies[1]);
    }

    [Fact]
    public void Arrays_keep_one_free_slot_and_grow_by_doubling()
    {
        var sys = new VerletPhysicsSystemInternal();
        // With 63 bodies one of the 64 slots is still free. The 64th would take it, so that add
        // doubles the array to 128.
        for (int i = 0; i < 63; i++) sys.AddObject(new VerletBodyInternal());
        Assert.Equal(64, sys.rigidbodies.Length);
        sys.AddObject(new VerletBodyInternal());
        Assert.Equal(128, sys.rigidbodies.Length);
        Assert.Equal(128, sys.rigidbodiesToUpdate.Length);

        // Collects each new length once, in order of appearance. The array doubles at 64, 128 and
        // 256 joints, and 500 still fits in 512.
        var sizes = new List<int>();
        for (int i = 0; i < 500; i++)
        {
            sys.AddJoint(new VerletDistanceJointInternal());
            if (!sizes.Contains(sys.joints.Length)) sizes.Add(sys.joints.Length);
        }
        Assert.Equal(new[] { 64, 128, 256, 512 }, sizes);
        Assert.Equal(sys.joints.Length, sys.jointsToUpdate.Length);
    }

    [Fact]
    public void Reserving_room_after_registration_keeps_every_body_and_joint_in_order_and_the_steps_the_same()
    {
        // two ropes, one system given room for 300 after half of it is registered
        (VerletPhysicsSystemInternal sys, List<VerletBodyInternal> bodies, List<VerletJointInternal> joints) Rope(bool reserve)
        {
            var sys = new VerletPhysicsSystemInternal();
            var bodies = new List<VerletBodyInternal>();
            var joints = new List<VerletJointInternal>();
            for (int i = 0; i < 100; i++)
            {
                var b = new VerletBodyInternal { isPositionFixed = i == 0, isRotationFixed = true };
                b.SetPosition(new Vector2(i * 0.1f, 0f));
                bodies.Add(b);
                sys.AddObject(b);
                if (i > 0)
                {
                    var j = new VerletDistanceJointInternal { thisBody = b, connectedBody = bodies[i - 1], maxDistance = 0.1f, enabled = true };
                    joints.Add(j);
                    sys.AddJoint(j);
                }
                // At this point 51 bodies and 50 joints are stored, so existing entries must
                // survive the move to larger arrays and later ones must follow them.
                if (reserve && i == 50) sys.Reserve(300, 300);
            }
            return (sys, bodies, joints);
        }
        var (plain, plainBodies, _) = Rope(false);
        var (roomy, roomyBodies, roomyJoints) = Rope(true);
        // Strictly more than 300, because the free slot comes on top of the reserved count.
        Assert.True(roomy.rigidbodies.Length > 300 && roomy.joints.Length > 300);
        Assert.Equal(plain.registeredBodyCount, roomy.registeredBodyCount);
        Assert.Equal(plain.registeredJointCount, roomy.registeredJointCount);
        for (int i = 0; i < 100; i++) Assert.Same(roomyBodies[i], roomy.rigidbodies[i]);
        for (int i = 0; i < 99; i++) Assert.Same(roomyJoints[i], roomy.joints[i]);
        // 200 steps of 0.02 cover 4 s, in which an undamped free fall would drop about 79 units.
        // The 99 links of 0.1 reach only 9.9, hence the -10.5 bound below.
        for (int step = 0; step < 200; step++)
        {
            plain.Step(0.02f, false);
            roomy.Step(0.02f, false);
        }
        for (int i = 0; i < 100; i++) Assert.Equal(plainBodies[i].position, roomyBodies[i].position);
        // the rope held: the links, not a free fall, set where its far end is
        Assert.InRange(roomyBodies[99].position.Y, -10.5f, 0f);
    }

    [Fact]
    public void A_removed_body_is_not_stepped_even_from_a_stale_update_slot()
    {
        var sys = new VerletPhysicsSystemInternal();
        var a = new VerletBodyInternal();
        var b = new VerletBodyInternal();
        sys.AddObject(a);
        sys.AddObject(b);
        // The first step fills the update array, so there is an entry for a that the removal has
        // to clear.
        sys.Step(0.02f, false);
        sys.RemoveObject(a);
        Assert.DoesNotContain(a, sys.rigidbodiesToUpdate);
        Vector2 before = a.position;
        sys.Step(0.02f, false);
        Assert.Equal(before, a.position);
        // b fell together with a in the first step, so a lower Y now shows that the second step
        // ran and passed over a.
        Assert.True(b.position.Y < before.Y);
    }

    [Fact]
    public void Disabled_bodies_rest_in_steps_and_move_in_prewarm()
    {
        var sys = new VerletPhysicsSystemInternal();
        var b = new VerletBodyInternal { enabled = false };
        sys.AddObject(b);
        sys.Step(0.02f, false);
        Assert.Equal(Vector2.Zero, b.position);
        // Prewarm gets a step count but no step length; the expected 0.0004 is 0.02 squared.
        // Velocity changes before position, so step n moves the body n units, about -0.0235 in
        // total.
        sys.Prewarm(3);
        // three steps from rest: 1 + 2 + 3 units of g dt²
        Assert.Equal(-6f * 9.81f * 0.0004f, b.position.Y, 5);
    }

    /// <summary>
    /// One step of 0.1 from rest moves a body by its acceleration times 0.01, so scale 2 gives
    /// -0.1962 even at mass 5. A negative scale counts as zero and does not lift the body.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 9.81f)]
    [InlineData(2f, 5f, 19.62f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(0f, 3f, 0f)]
    public void Gravity_accelerates_by_its_scale_whatever_the_mass(float gravityScale, float mass, float expected)
    {
        var sys = new VerletPhysicsSystemInternal();
        var b = new VerletBodyInternal { gravityScale = gravityScale, mass = mass };
        sys.AddObject(b);
        sys.Step(0.1f, false);
        Assert.Equal(-expected * 0.01f, b.position.Y, 5);
        // The force does grow with mass: scale 2 and mass 5 give -98.1, which divided by the mass
        // is the 19.62 above.
        Assert.Equal(new Vector2(0f, -9.81f * mass * (gravityScale > 0 ? gravityScale : 0f)).Y, b.lastForce.Y, 4);
    }

    [Fact]
    public void Every_pass_marks_every_body_even_without_joints()
    {
        var sys = new VerletPhysicsSystemInternal();
        var falling = new VerletBodyInternal();
        var pinned = new VerletBodyInternal { isPositionFixed = true };
        sys.AddObject(falling);
        sys.AddObject(pinned);
        sys.Step(0.02f, false);
        // The 40 relaxation passes raise the id on both bodies though no joint moves them. The
        // falling body ends one higher than the pinned one, 42 against 41.
        Assert.Equal(1 + 1 + 40, falling.transformHashId);
        Assert.Equal(1 + 40, pinned.transformHashId);
    }

    [Fact]
    public void Repeated_runs_from_the_same_start_are_bit_identical()
    {
        static Vector2[] Run()
        {
            var chain = TestChains.Hanging(12, 0.1f, rotationFixed: false, anchors: new Vector2(0.02f, 0.01f));
            // Pulls the end away from (0, -1.2), so the compared run contains real swinging.
            chain.bodies[^1].SetPosition(new Vector2(0.6f, -0.2f));
            for (int i = 0; i < 120; i++) chain.system.Step(0.02f, false);
            // Two entries per body: position at 2i, then rotation and previous rotation packed
            // into a vector at 2i + 1.
            var result = new Vector2[chain.bodies.Length * 2];
            for (int i = 0; i < chain.bodies.Length; i++)
            {
                result[2 * i] = chain.bodies[i].position;
                result[2 * i + 1] = new Vector2(chain.bodies[i].rotation, chain.bodies[i].prevRotation);
            }
            return result;
        }

        var first = Run();
        var second = Run();
        for (int i = 0; i < first.Length; i++)
        {
            // Bit patterns are stricter than float equality, which takes 0 and -0 as equal.
            Assert.Equal(BitConverter.SingleToInt32Bits(first[i].X), BitConverter.SingleToInt32Bits(second[i].X));
            Assert.Equal(BitConverter.SingleToInt32Bits(first[i].Y), BitConverter.SingleToInt32Bits(second[i].Y));
        }
    }

    /// <summary>A distance joint the step cannot recognise as a plain link, so it takes the general path.</summary>
    sealed class GeneralDistanceJoint : VerletDistanceJointInternal { }

    [Fact]
    public void Plain_links_relax_to_the_same_bits_as_the_general_path()
    {
        static (VerletPhysicsSystemInternal, VerletBodyInternal[]) Build(bool general)
        {
            var sys = new VerletPhysicsSystemInternal();
            var bodies = new VerletBodyInternal[9];
            for (int i = 0; i < bodies.Length; i++)
            {
                // every kind of split: a pinned top, free links, one fixed in the middle, a free and a turning end
                bodies[i] = new VerletBodyInternal { isPositionFixed = i is 0 or 4, isRotationFixed = i != 8, drag = 0.5f };
                // Neighbours start 0.1 apart (0.08 across, 0.06 down), between the limits 0.08 and
                // 0.12, so the links begin slack and act only once the bodies have moved.
                bodies[i].SetPosition(new Vector2(i * 0.08f, -i * 0.06f));
                sys.AddObject(bodies[i]);
            }
            for (int i = 1; i < bodies.Length; i++)
            {
                VerletDistanceJointInternal j = general ? new GeneralDistanceJoint() : new VerletDistanceJointInternal();
                j.thisBody = bodies[i];
                j.connectedBody = bodies[i - 1];
                j.minDistance = 0.08f;
                j.maxDistance = 0.12f;
                j.enabled = true;
                sys.AddJoint(j);
            }
            return (sys, bodies);
        }

        var (fast, fastBodies) = Build(general: false);
        var (slow, slowBodies) = Build(general: true);
        for (int step = 0; step < 100; step++)
        {
            fast.Step(0.02f, false);
            slow.Step(0.02f, false);
        }
        for (int i = 0; i < fastBodies.Length; i++)
        {
            Assert.Equal(slowBodies[i].position, fastBodies[i].position);
            Assert.Equal(slowBodies[i].rotation, fastBodies[i].rotation);
        }
        // If neither system had moved, the comparisons above would hold as well; this rules that
        // out.
        Assert.NotEqual(new Vector2(8 * 0.08f, -8 * 0.06f), fastBodies[8].position);
    }

    [Fact]
    public void A_hanging_chain_settles_to_its_length_below_the_pin()
    {
        var chain = TestChains.Hanging(10, 0.1f, rotationFixed: true, anchors: Vector2.Zero);
        // The end starts 0.8 from the pin, short of the chain's length of 1, so it must drop and
        // swing before drag brings it to rest within 1500 steps, or 30 s.
        chain.bodies[^1].SetPosition(new Vector2(0.8f, 0f));
        for (int i = 0; i < 1500; i++) chain.system.Step(0.02f, false);
        var end = chain.bodies[^1].position;
        Assert.Equal(0f, end.X, 2);
        // forty passes leave a rigid chain a little stretched under its own weight
        Assert.InRange(end.Y, -1.02f, -1f);
        for (int i = 1; i < chain.bodies.Length; i++)
            Assert.InRange(Vector2.Distance(chain.bodies[i].position, chain.bodies[i - 1].position), 0.1f, 0.102f);
    }

    [Fact]
    public void A_step_allocates_nothing()
    {
        var chain = TestChains.Hanging(40, 0.05f, rotationFixed: false, anchors: new Vector2(0.01f, 0f));
        // This uncounted step keeps one-time allocations out of the measurement. The counter
        // covers the current thread only, so tests on other threads do not disturb it.
        chain.system.Step(0.02f, false);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) chain.system.Step(0.02f, false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>Chains of bodies hanging from a pinned first body, linked by rigid distance joints.</summary>
static class TestChains
{
    /// <summary>
    /// joints[i] ties bodies[i + 1] to bodies[i], so there is one more body than joints and
    /// bodies[^1] is the free end.
    /// </summary>
    public sealed record Chain(VerletPhysicsSystemInternal system, VerletBodyInternal[] bodies, VerletDistanceJointInternal[] joints);

    /// <summary>
    /// Places the bodies straight down from the origin and registers them from the pin downwards,
    /// before the joints. With zero anchors the links start exactly at their length: 10 links of
    /// 0.1 put the end at y = -1. Other anchors are mirrored between the two bodies of a link.
    /// </summary>
    public static Chain Hanging(int links, float length, bool rotationFixed, Vector2 anchors)
    {
        var sys = new VerletPhysicsSystemInternal();
        var bodies = new VerletBodyInternal[links + 1];
        var joints = new VerletDistanceJointInternal[links];
        for (int i = 0; i <= links; i++)
        {
            bodies[i] = new VerletBodyInternal { isPositionFixed = i == 0, isRotationFixed = rotationFixed, drag = 1f, angularDrag = 1f };
            bodies[i].SetPosition(new Vector2(0f, -i * length));
            sys.AddObject(bodies[i]);
        }
        for (int i = 0; i < links; i++)
        {
            joints[i] = new VerletDistanceJointInternal
            {
                thisBody = bodies[i + 1], connectedBody = bodies[i], anchor = anchors, connectedAnchor = -anchors,
                minDistance = length, maxDistance = length, enabled = true,
            };
            sys.AddJoint(joints[i]);
        }
        return new Chain(sys, bodies, joints);
    }
}
