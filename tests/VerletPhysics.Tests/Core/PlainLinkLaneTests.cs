using System.Numerics;
using VerletPhysics.Internal;

namespace VerletPhysics.Tests.Core;

/// <summary>
/// Plain links relaxed in lanes of every width give exactly the joints' own results, through jolts, links added
/// and removed, links turned general and back, and bodies fixed and freed between steps.
/// </summary>
public class PlainLinkLaneTests
{
    sealed class Scene
    {
        public readonly VerletPhysicsSystemInternal sys;
        public readonly List<VerletBodyInternal> bodies = new();
        public readonly List<VerletJointInternal> joints = new();
        public VerletDistanceJointInternal removable = null!, turning = null!;
        public VerletBodyInternal freed = null!;

        public Scene(string lanes)
        {
            Environment.SetEnvironmentVariable(PlainLinkLanes.EnvironmentSwitch, lanes);
            try { sys = new VerletPhysicsSystemInternal(); }
            finally { Environment.SetEnvironmentVariable(PlainLinkLanes.EnvironmentSwitch, null); }

            // a 40-link rope listed from its anchor at the origin
            var rope = Chain(41, new Vector2(0f, 0f), new Vector2(0.03f, -0.04f), fixedFirst: true, fromAnchor: true);
            removable = (VerletDistanceJointInternal)joints[17];
            turning = (VerletDistanceJointInternal)joints[30];
            // a 13-link rope listed from its free end, with slack links and a branch of three on one body
            var loose = Chain(14, new Vector2(2f, 0f), new Vector2(0.05f, 0f), fixedFirst: true, fromAnchor: false);
            foreach (var j in joints.Skip(41).Take(4)) ((VerletDistanceJointInternal)j).minDistance = 0.03f;
            var branch = Body(new Vector2(2.3f, -0.2f), false);
            Link(branch, loose[6], 0.2f);
            freed = loose[10];
            // a 6-link rope whose end hangs on a turning body by an anchor off its centre: general throughout
            var hung = Chain(7, new Vector2(-2f, 0f), new Vector2(0f, -0.05f), fixedFirst: true, fromAnchor: true);
            var turner = Body(new Vector2(-2f, -0.4f), false);
            turner.isRotationFixed = false;
            var offCentre = Link(turner, hung[6], 0.1f);
            offCentre.anchor = new Vector2(0.05f, 0f);
            // a spring on a rope of its own makes that rope general too
            var sprung = Chain(5, new Vector2(4f, 0f), new Vector2(0.05f, -0.05f), fixedFirst: true, fromAnchor: true);
            var spring = new VerletSpringJointInternal { thisBody = sprung[4], connectedAnchor = new Vector2(4.5f, -1f), targetDistance = 0.5f, enabled = true };
            sys.AddJoint(spring);
            joints.Add(spring);
        }

        VerletBodyInternal Body(Vector2 at, bool isFixed)
        {
            var b = new VerletBodyInternal { isPositionFixed = isFixed, isRotationFixed = true, drag = 1f };
            b.SetPosition(at);
            sys.AddObject(b);
            bodies.Add(b);
            return b;
        }

        VerletDistanceJointInternal Link(VerletBodyInternal a, VerletBodyInternal c, float length)
        {
            var j = new VerletDistanceJointInternal { thisBody = a, connectedBody = c, minDistance = length, maxDistance = length, enabled = true };
            sys.AddJoint(j);
            joints.Add(j);
            return j;
        }

        List<VerletBodyInternal> Chain(int n, Vector2 start, Vector2 step, bool fixedFirst, bool fromAnchor)
        {
            var chain = new List<VerletBodyInternal>();
            for (int i = 0; i < n; i++) chain.Add(Body(start + step * i, fixedFirst && i == 0));
            float length = step.Length();
            for (int i = 1; i < n; i++)
            {
                int k = fromAnchor ? i : n - i;
                Link(chain[k], chain[k - 1], length);
            }
            return chain;
        }

        public void Step(int s, Random random)
        {
            // jolts: a body thrown sideways keeps the throw as velocity
            if (s % 97 == 0)
            {
                var b = bodies[random.Next(bodies.Count)];
                b.position += new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.3f;
            }
            if (s == 700) sys.RemoveJoint(removable);
            if (s == 900) sys.AddJoint(removable);
            if (s == 1000) turning.anchor = new Vector2(0.01f, 0f);
            if (s == 1400) turning.anchor = Vector2.Zero;
            if (s == 1600) freed.isPositionFixed = true;
            if (s == 1900) freed.isPositionFixed = false;
            if (s == 2100) removable.enabled = false;
            if (s == 2300) removable.enabled = true;
            sys.Step(0.02f, s % 500 == 499);
        }
    }

    static void SameBits(Vector2 expected, Vector2 actual, string what)
    {
        if (BitConverter.SingleToInt32Bits(expected.X) != BitConverter.SingleToInt32Bits(actual.X) ||
            BitConverter.SingleToInt32Bits(expected.Y) != BitConverter.SingleToInt32Bits(actual.Y))
            Assert.Fail($"{what}: expected {expected:R}, got {actual:R}");
    }

    [Theory]
    [InlineData("8")]
    [InlineData("4")]
    [InlineData("1")]
    public void Every_lane_width_steps_exactly_as_the_joints_own_path(string lanes)
    {
        var reference = new Scene("off");
        var laned = new Scene(lanes);
        Assert.Equal(0, reference.sys.laneWidth);
        Assert.Equal(int.Parse(lanes), laned.sys.laneWidth);
        Random r1 = new(7), r2 = new(7);
        int usedLanes = 0;
        for (int s = 0; s < 3000; s++)
        {
            reference.Step(s, r1);
            laned.Step(s, r2);
            usedLanes = Math.Max(usedLanes, laned.sys.plainLinkCount);
            for (int i = 0; i < reference.bodies.Count; i++)
            {
                SameBits(reference.bodies[i].position, laned.bodies[i].position, $"step {s} body {i} position");
                SameBits(reference.bodies[i].prevPosition, laned.bodies[i].prevPosition, $"step {s} body {i} previous position");
                Assert.Equal(reference.bodies[i].transformHashId, laned.bodies[i].transformHashId);
            }
            for (int i = 0; i < reference.joints.Count; i++)
            {
                SameBits(reference.joints[i].lastThisOffset, laned.joints[i].lastThisOffset, $"step {s} joint {i} offset");
                SameBits(reference.joints[i].lastConnectedOffset, laned.joints[i].lastConnectedOffset, $"step {s} joint {i} connected offset");
                if (reference.joints[i] is VerletDistanceJointInternal d)
                    SameBits(d.lastRelaxOffset, ((VerletDistanceJointInternal)laned.joints[i]).lastRelaxOffset, $"step {s} joint {i} relax offset");
            }
        }
        // the two plain ropes went through the lanes; the hung and the sprung ones did not
        Assert.Equal(40 + 14, usedLanes);
    }
}
