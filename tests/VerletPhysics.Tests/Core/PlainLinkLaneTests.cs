using System.Numerics;
using VerletPhysics.Internal;

namespace VerletPhysics.Tests.Core;

/// <summary>
/// Plain links relaxed in lanes of every width give exactly the joints' own results, through jolts, links added
/// and removed, links turned general and back, bodies fixed and freed between steps, and ropes whose ends other
/// kinds of joint hold (a mount that turns, a grab off the handle's centre, a spring).
/// </summary>
public class PlainLinkLaneTests
{
    abstract class Rig
    {
        public readonly VerletPhysicsSystemInternal sys;
        public readonly List<VerletBodyInternal> bodies = new();
        public readonly List<VerletJointInternal> joints = new();

        protected Rig(string lanes)
        {
            Environment.SetEnvironmentVariable(PlainLinkLanes.EnvironmentSwitch, lanes);
            try { sys = new VerletPhysicsSystemInternal(); }
            finally { Environment.SetEnvironmentVariable(PlainLinkLanes.EnvironmentSwitch, null); }
        }

        public abstract void Step(int s, Random random);

        protected VerletBodyInternal Body(Vector2 at, bool isFixed, float mass = 1f, float drag = 1f)
        {
            var b = new VerletBodyInternal { isPositionFixed = isFixed, isRotationFixed = true, mass = mass, drag = drag };
            b.SetPosition(at);
            sys.AddObject(b);
            bodies.Add(b);
            return b;
        }

        protected VerletDistanceJointInternal Link(VerletBodyInternal? a, VerletBodyInternal? c, float length, float minLength = -1f)
        {
            var j = new VerletDistanceJointInternal { thisBody = a, connectedBody = c, minDistance = minLength < 0f ? length : minLength, maxDistance = length, enabled = true };
            sys.AddJoint(j);
            joints.Add(j);
            return j;
        }

        // jolts: a body thrown sideways keeps the throw as velocity
        protected void Jolt(int s, Random random)
        {
            if (s % 97 != 0) return;
            var b = bodies[random.Next(bodies.Count)];
            b.position += new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.3f;
        }
    }

    sealed class Scene : Rig
    {
        public VerletDistanceJointInternal removable = null!, turning = null!;
        public VerletBodyInternal freed = null!;

        public Scene(string lanes) : base(lanes)
        {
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
            // a 6-link rope whose end hangs on a turning body by an anchor off its centre, which stays general
            var hung = Chain(7, new Vector2(-2f, 0f), new Vector2(0f, -0.05f), fixedFirst: true, fromAnchor: true);
            var turner = Body(new Vector2(-2f, -0.4f), false);
            turner.isRotationFixed = false;
            var offCentre = Link(turner, hung[6], 0.1f);
            offCentre.anchor = new Vector2(0.05f, 0f);
            // a spring, which only pulls, on the end of a rope of its own
            var sprung = Chain(5, new Vector2(4f, 0f), new Vector2(0.05f, -0.05f), fixedFirst: true, fromAnchor: true);
            var spring = new VerletSpringJointInternal { thisBody = sprung[4], connectedAnchor = new Vector2(4.5f, -1f), targetDistance = 0.5f, enabled = true };
            sys.AddJoint(spring);
            joints.Add(spring);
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

        public override void Step(int s, Random random)
        {
            Jolt(s, random);
            if (s == 700) sys.RemoveJoint(removable);
            if (s == 900) sys.AddJoint(removable);
            if (s == 1000) turning.anchor = new Vector2(0.01f, 0f);
            if (s == 1400) turning.anchor = Vector2.Zero;
            if (s == 1600) freed.isPositionFixed = true;
            if (s == 1900) freed.isPositionFixed = false;
            if (s == 2100) removable.enabled = false;
            if (s == 2300) removable.enabled = true;
            // a disabled body is not stepped, but its enabled links still move it
            if (s == 2400) freed.enabled = false;
            if (s == 2600) freed.enabled = true;
            // a body free to turn makes its links general; a link made longer
            if (s == 2650) freed.isRotationFixed = false;
            if (s == 2750) freed.isRotationFixed = true;
            if (s == 2800) turning.maxDistance *= 1.5f;
            // a pool puts a rope body back as new between two steps, where it was
            if (s == 2900)
            {
                var (at, before) = (freed.position, freed.prevPosition);
                freed.ResetToNew();
                freed.isRotationFixed = true;
                freed.drag = 1f;
                freed.position = at;
                freed.prevPosition = before;
            }
            sys.Step(0.02f, s % 500 == 499);
        }
    }

    /// <summary>
    /// Strings as the string room builds them: a mount that may turn, moved by a slider, 13 links and a handle; an
    /// attachment beside the mount, pinned to the world, that catches the cord's end once the handle is let go; a
    /// grab that pins a point off the handle's centre to a moving finger, let go, taken again and handed on to the
    /// other handle, and once let go and taken again by a pool between two steps. One string lists its joints from the mount, the other from the handle, so the other joints'
    /// moves of shared bodies come before and after the links' own.
    /// </summary>
    sealed class StringRig : Rig
    {
        sealed class String
        {
            public VerletBodyInternal mount = null!, end = null!, handle = null!;
            public VerletDistanceJointInternal handleLink = null!, attachment = null!;
        }

        readonly List<String> strings = new();
        readonly VerletBodyInternal finger;
        readonly VerletDistanceJointInternal grab;

        public StringRig(string lanes) : base(lanes)
        {
            strings.Add(Build(new Vector2(0f, 0f), fromMount: true));
            strings.Add(Build(new Vector2(0.4f, 0.1f), fromMount: false));
            finger = Body(Vector2.Zero, true);
            finger.isRotationFixed = false;
            sys.RemoveObject(finger);
            grab = new VerletDistanceJointInternal { thisBody = finger, minDistance = 0f, maxDistance = 0f, enabled = true };
            joints.Add(grab);
        }

        String Build(Vector2 top, bool fromMount)
        {
            var str = new String();
            str.mount = Body(top, true);
            str.mount.isRotationFixed = false;
            var attachment = Body(top + new Vector2(0f, 0.02f), true);
            attachment.isRotationFixed = false;
            var chain = new List<VerletBodyInternal> { str.mount };
            for (int i = 1; i <= 14; i++)
                chain.Add(i < 14 ? Body(top + new Vector2(0.01f * i, -0.05f * i), false, mass: 0.1f, drag: 2f) : Body(top + new Vector2(0.14f, -0.69f), false));
            str.end = chain[13];
            str.handle = chain[14];
            if (fromMount) Attach();
            for (int n = 0; n < 14; n++)
            {
                int i = fromMount ? n + 1 : 14 - n;
                var link = Link(chain[i], chain[i - 1], i < 14 ? 0.05f : 0.04f, 0f);
                if (i == 14) str.handleLink = link;
            }
            if (!fromMount) Attach();
            return str;

            void Attach()
            {
                str.attachment = Link(attachment, null, 10f, 0f);
                str.attachment.connectedAnchor = top;
            }
        }

        public override void Step(int s, Random random)
        {
            Jolt(s, random);
            // the sliders pull the mounts down and let them back up
            foreach (var str in strings)
            {
                float pull = MathF.Sin(s * 0.004f);
                str.mount.position = new Vector2(str.mount.position.X, -0.35f * pull * pull);
            }
            // the first handle held from step 300 to 900; the second from 1500, the grab moving on to the first
            // handle at 1800 without leaving the simulation, let go at 2100
            var held = strings[s < 1200 || s >= 1800 ? 0 : 1].handle;
            if (s == 300 || s == 1500)
            {
                finger.SetPosition(held.position + new Vector2(0.01f, 0.02f));
                sys.AddObject(finger);
                grab.connectedAnchor = new Vector2(0.01f, 0.02f);
                grab.UpdateConnectedAnchor();
                sys.AddJoint(grab);
            }
            if (s == 300 || s == 1500 || s == 1800) grab.connectedBody = held;
            // a pool lets the grab go and takes it again between two steps, its joint and body put back as new
            if (s == 2000)
            {
                sys.RemoveJoint(grab);
                sys.RemoveObject(finger);
                var at = finger.position;
                grab.ResetToNew();
                finger.ResetToNew();
                finger.isPositionFixed = true;
                finger.SetPosition(at);
                sys.AddObject(finger);
                grab.thisBody = finger;
                grab.connectedBody = held;
                grab.connectedAnchor = new Vector2(0.01f, 0.02f);
                grab.minDistance = grab.maxDistance = 0f;
                grab.enabled = true;
                sys.AddJoint(grab);
            }
            if (grab.connectedBody != null)
            {
                held.SetRotation(held.rotation + 0.5f);
                finger.position += new Vector2(MathF.Cos(s * 0.05f), MathF.Sin(s * 0.07f)) * 0.01f;
            }
            if (s == 900 || s == 2100)
            {
                sys.RemoveJoint(grab);
                sys.RemoveObject(finger);
                grab.connectedBody = null;
            }
            // at the end the strings let go: the handles leave the simulation and the attachments catch the ends
            if (s == 2500)
            {
                foreach (var str in strings)
                {
                    str.handle.enabled = false;
                    str.handleLink.enabled = false;
                    str.attachment.connectedBody = str.end;
                    str.attachment.connectedAnchor = Vector2.Zero;
                    str.attachment.UpdateConnectedAnchor();
                    str.attachment.maxDistance = Vector2.Distance(str.end.position, str.attachment.thisBody!.position);
                }
            }
            sys.Step(0.02f, s % 1000 == 999);
        }
    }

    static void SameBits(Vector2 expected, Vector2 actual, string what)
    {
        if (BitConverter.SingleToInt32Bits(expected.X) != BitConverter.SingleToInt32Bits(actual.X) ||
            BitConverter.SingleToInt32Bits(expected.Y) != BitConverter.SingleToInt32Bits(actual.Y))
            Assert.Fail($"{what}: expected {expected:R}, got {actual:R}");
    }

    // Steps a rig with the given lanes beside one on the joints' own path and compares every body and joint after
    // every step; returns the most plain links and shared bodies the lanes had in one step.
    static (int links, int shared) StepBothWays(Func<string, Rig> make, string lanes, int steps)
    {
        var reference = make("off");
        var laned = make(lanes);
        Assert.Equal(0, reference.sys.laneWidth);
        Assert.Equal(int.Parse(lanes), laned.sys.laneWidth);
        Random r1 = new(7), r2 = new(7);
        int usedLinks = 0, usedShared = 0;
        for (int s = 0; s < steps; s++)
        {
            reference.Step(s, r1);
            laned.Step(s, r2);
            usedLinks = Math.Max(usedLinks, laned.sys.plainLinkCount);
            usedShared = Math.Max(usedShared, laned.sys.sharedLaneBodyCount);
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
        return (usedLinks, usedShared);
    }

    [Theory]
    [InlineData("8")]
    [InlineData("4")]
    [InlineData("1")]
    public void Every_lane_width_steps_exactly_as_the_joints_own_path(string lanes)
    {
        var (links, shared) = StepBothWays(l => new Scene(l), lanes, 3000);
        // every rope's links went through the lanes; the turning body's and the spring's ends were shared
        Assert.Equal(40 + 14 + 6 + 4, links);
        Assert.True(shared >= 2, $"{shared} shared bodies");
    }

    [Theory]
    [InlineData("8")]
    [InlineData("4")]
    [InlineData("1")]
    public void Strings_held_by_their_mounts_and_grabbed_step_exactly_as_the_joints_own_path(string lanes)
    {
        var (links, shared) = StepBothWays(l => new StringRig(l), lanes, 4000);
        // each string's links but the mount's (12 along the cord and the handle's); shared: both first cord bodies
        // with a grabbed handle, later with both cord ends the attachments caught
        Assert.Equal(2 * 13, links);
        Assert.Equal(4, shared);
    }
}
