using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics2D;

/// <summary>
/// Continuous collision for steps in which some body moves fast. A fast dynamic body is swept, after the
/// discrete step, against the static and kinematic shapes it has contacts with; at the first impact it is put
/// back where it touched, keeping its velocity, and the next step's solver bounces it off. Slow bodies are not
/// swept: they cannot pass through anything in one step. Contacts of a fast kinematic body are left to the
/// library's own sweep, narrowed to those contacts.
/// The library's sweep copies both shapes of every contact it looks at, in every step it runs; this one keeps
/// one copy per shape, made the first time the shape is swept.
/// </summary>
internal static class FastBodySweep
{
    static readonly ConditionalWeakTable<Fixture, DistanceProxy[]> proxies = new();
    static readonly ConditionalWeakTable<Fixture, DistanceProxy[]>.CreateValueCallback makeProxies = MakeProxies;
    static TOIInput input = new();
    // a body's centre of mass as a small round shape, for the last check of a body that starts touching
    static readonly DistanceProxy centre = new(new CircleShape(2f * nkast.Aether.Physics2D.Settings.LinearSlop, 1f), 0);
    static bool libraryMarks;

    /// <summary>
    /// For comparisons only (the cup roll-out tool): leaves every step with a fast body to the library's own sweep
    /// of all bodies, as the engine did before this pass; it allocates in every such step.
    /// </summary>
    internal static bool libraryForAll;

    /// <summary>
    /// Finds the bodies that move fast this step and notes where each body starts. Returns whether any does;
    /// the library's own sweep is switched on only for a fast kinematic body.
    /// </summary>
    public static bool Prepare(List<Rigidbody2D> bodies, float dt)
    {
        bool any = false, kinematic = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            bool fast = rb.sweeping = rb.MovesFast(dt);
            if (!fast) continue;
            any = true;
            if (rb.body!.BodyType != BodyType.Dynamic) kinematic = true;
        }
        if (libraryForAll)
        {
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = any;
            return false;
        }
        if (any)
            for (int i = 0; i < bodies.Count; i++)
            {
                var rb = bodies[i];
                if (rb.body == null || !rb.inWorld) continue;
                rb.sweepCenter = rb.body.WorldCenter;
                rb.sweepAngle = rb.body.Rotation;
            }
        if (kinematic) MarkForLibrary(bodies);
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = kinematic;
        return any;
    }

    // the library sweeps a contact when one side is not dynamic (or a bullet) and does not ignore sweeps:
    // every other non-dynamic body ignores them, so only the fast kinematic bodies' contacts are swept
    static void MarkForLibrary(List<Rigidbody2D> bodies)
    {
        var all = PhysicsWorld2D.world.BodyList;
        for (int i = 0; i < all.Count; i++)
            if (all[i].BodyType != BodyType.Dynamic) all[i].IgnoreCCD = true;
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].sweeping && bodies[i].body!.BodyType != BodyType.Dynamic) bodies[i].body!.IgnoreCCD = false;
        libraryMarks = true;
    }

    /// <summary>Sweeps every fast dynamic body from where it started to where the step left it.</summary>
    public static void Sweep(List<Rigidbody2D> bodies)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.sweeping && rb.inWorld && rb.body!.BodyType == BodyType.Dynamic) SweepBody(rb);
        }
    }

    /// <summary>Puts back the library's flags, whatever happened in the step.</summary>
    public static void Finish()
    {
        if (!libraryMarks) return;
        libraryMarks = false;
        var all = PhysicsWorld2D.world.BodyList;
        for (int i = 0; i < all.Count; i++) all[i].IgnoreCCD = false;
    }

    static void SweepBody(Rigidbody2D rb)
    {
        var body = rb.body!;
        var path = new Sweep
        {
            LocalCenter = body.LocalCenter,
            C0 = rb.sweepCenter, A0 = rb.sweepAngle,
            C = body.WorldCenter, A = body.Rotation,
        };
        float first = 1f;
        for (var edge = body.ContactList; edge != null; edge = edge.Next)
        {
            var other = edge.Other;
            if (other.BodyType == BodyType.Dynamic) continue;
            var otherRb = other.Tag as Rigidbody2D;
            // the library has swept this pair already
            if (otherRb != null && otherRb.sweeping) continue;
            var c = edge.Contact;
            if (!c.Enabled || c.FixtureA.IsSensor || c.FixtureB.IsSensor) continue;
            bool mineIsA = c.FixtureA.Body == body;
            input.ProxyA = Proxy(mineIsA ? c.FixtureA : c.FixtureB, mineIsA ? c.ChildIndexA : c.ChildIndexB);
            input.ProxyB = Proxy(mineIsA ? c.FixtureB : c.FixtureA, mineIsA ? c.ChildIndexB : c.ChildIndexA);
            input.SweepA = path;
            input.SweepB = new Sweep
            {
                LocalCenter = other.LocalCenter,
                C0 = otherRb != null && otherRb.inWorld ? otherRb.sweepCenter : other.WorldCenter,
                A0 = otherRb != null && otherRb.inWorld ? otherRb.sweepAngle : other.Rotation,
                C = other.WorldCenter, A = other.Rotation,
            };
            input.TMax = first;
            TimeOfImpact.CalculateTimeOfImpact(out var output, ref input);
            float t = output.T;
            // touching at the start: the step's solver had this contact, but a body turning fast can still swing
            // through in the step; its centre of mass must not
            if ((output.State == TOIOutputState.Touching || output.State == TOIOutputState.Overlapped) && t == 0f)
            {
                input.ProxyA = centre;
                input.SweepA = new Sweep { C0 = path.C0, A0 = path.A0, C = path.C, A = path.A };
                TimeOfImpact.CalculateTimeOfImpact(out output, ref input);
                t = output.T;
            }
            if (output.State == TOIOutputState.Touching && t > 0f && t < first) first = t;
        }
        if (!(first < 1f)) return;
        path.GetTransform(out var at, first);
        AVector2 p = at.p;
        body.SetTransform(ref p, path.A0 + (path.A - path.A0) * first);
    }

    static DistanceProxy Proxy(Fixture f, int child) => proxies.GetValue(f, makeProxies)[child];

    static DistanceProxy[] MakeProxies(Fixture f)
    {
        var list = new DistanceProxy[f.Shape.ChildCount];
        for (int i = 0; i < list.Length; i++) list[i] = new DistanceProxy(f.Shape, i);
        return list;
    }
}
