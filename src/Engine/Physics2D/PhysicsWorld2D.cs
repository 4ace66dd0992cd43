using nkast.Aether.Physics2D.Dynamics;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics2D;

/// <summary>
/// The one rigid-body world of the running scene. Components ask for their bodies, fixtures and joints to be
/// added or removed; while the world steps or reports contacts those requests wait and are carried out after.
/// </summary>
internal static class PhysicsWorld2D
{
    public static AWorld world { get; private set; } = NewWorld();
    public static readonly List<Rigidbody2D> bodies = new();
    public static readonly List<Collider2D> colliders = new();
    public static readonly List<Joint2D> joints = new();

    static readonly List<PhysicsMember> pending = new();
    static readonly List<PhysicsMember> batch = new();
    static Body? _anchor;
    static bool registered, flushing;
    static int lockDepth;

    /// <summary>While true, adding and removing is deferred until the step and its contact reports are over.</summary>
    public static bool locked => lockDepth > 0 || world.IsLocked;

    /// <summary>A static body at the origin for joints that hold on to the world rather than a body.</summary>
    public static Body anchor
    {
        get
        {
            if (_anchor == null)
            {
                _anchor = new Body { BodyType = BodyType.Static };
                world.Add(_anchor);
            }
            return _anchor;
        }
    }

    static AWorld NewWorld()
    {
        var w = new AWorld(new AVector2(0f, -9.81f));
        w.ContactManager.ContactFilter = static (a, b) => Physics2D.ShouldCollide((Collider2D)a.Tag, (Collider2D)b.Tag);
        w.ContactManager.BeginContact = ContactReports.OnBegin;
        WorldReserve.Fill(w);
        return w;
    }

    /// <summary>
    /// Part of the engine's reset, once every object is gone: a new world, since an emptied one still numbers new
    /// shapes from the ones it held before, and those numbers set the order in which contacts are made and solved.
    /// </summary>
    internal static void Reset()
    {
        world = NewWorld();
        _anchor = null;
    }

    public static void EnsureRegistered()
    {
        if (registered) return;
        registered = true;
        EngineLoop.AddBuiltInSystem(EngineLoop.physicsSystems, FixedStep);
        EngineLoop.AddBuiltInSystem(EngineLoop.frameSystems, Interpolate);
    }

    /// <summary>Asks for a member to be brought in line with its wish to be in the world.</summary>
    public static void Request(PhysicsMember m)
    {
        EnsureRegistered();
        if (!m.queued)
        {
            m.queued = true;
            pending.Add(m);
        }
        if (!locked) Flush();
    }

    /// <summary>Carries out waiting requests: bodies first, then colliders onto them, then joints between them.</summary>
    public static void Flush()
    {
        if (locked || flushing) return;
        flushing = true;
        try { FlushPending(); }
        finally { flushing = false; }
        for (int i = 0; i < bodies.Count; i++) bodies[i].UpdateMassIfDirty();
    }

    // requests made while carrying out others join the queue and are taken in the next round
    static void FlushPending()
    {
        int guard = 0;
        while (pending.Count > 0 && guard++ < 64)
        {
            batch.Clear();
            batch.AddRange(pending);
            pending.Clear();
            for (int pass = 0; pass < 3; pass++)
                for (int i = 0; i < batch.Count; i++)
                {
                    var m = batch[i];
                    if (m.order != pass) continue;
                    m.queued = false;
                    try { m.Reconcile(); }
                    catch (Exception ex) { Log.Exception(ex, $"{m}: physics world update"); }
                }
        }
        batch.Clear();
    }

    static void FixedStep()
    {
        if (Physics2D.autoSimulation) Simulate(Time.fixedDeltaTime);
    }

    /// <summary>One step: read moved transforms and changed settings, step, write poses back, report contacts.</summary>
    public static void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        if (lockDepth > 0) throw new InvalidOperationException("the physics world can't step from inside its own step or contact calls");
        Flush();
        for (int i = colliders.Count - 1; i >= 0; i--) colliders[i].PreStep();
        Flush();
        for (int i = joints.Count - 1; i >= 0; i--) joints[i].PreStep();
        for (int i = 0; i < bodies.Count; i++) bodies[i].PreStep();
        // continuous collision only in steps with a fast body, and only for the fast bodies
        bool sweep = false;
        if (Physics2D.continuousCollision) sweep = FastBodySweep.Prepare(bodies, dt);
        else nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        lockDepth++;
        try
        {
            world.Step(dt);
            if (sweep) FastBodySweep.Sweep(bodies);
            for (int i = 0; i < bodies.Count; i++) bodies[i].PostStep();
            if (Physics2D.reportContacts) ContactReports.Dispatch();
        }
        finally
        {
            lockDepth--;
            if (sweep) FastBodySweep.Finish();
        }
        Flush();
    }

    /// <summary>Applies poses and shapes changed since the last step, so queries see them.</summary>
    public static void SyncTransforms()
    {
        for (int i = 0; i < bodies.Count; i++) bodies[i].ReadTransform();
        for (int i = colliders.Count - 1; i >= 0; i--) colliders[i].PreStep();
    }

    static void Interpolate()
    {
        float alpha = Time.physicsInterpolation;
        for (int i = 0; i < bodies.Count; i++) bodies[i].WriteInterpolated(alpha);
    }
}
