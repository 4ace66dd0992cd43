using System.Numerics;
using System.Runtime.CompilerServices;

namespace VerletPhysics.Internal;

/// <summary>
/// All bodies and joints of one scene, advanced one fixed step at a time: forces, integration, then relaxation
/// passes in which every joint moves its bodies towards its constraint.
/// </summary>
public class VerletPhysicsSystemInternal
{
    const int defaultSize = 64;

    public VerletBodyInternal?[] rigidbodies = new VerletBodyInternal?[defaultSize];
    int rigidbodyCount;
    public VerletBodyInternal?[] rigidbodiesToUpdate = new VerletBodyInternal?[defaultSize];
    int rigidbodiesToUpdateCount;
    public VerletJointInternal?[] joints = new VerletJointInternal?[defaultSize];
    int jointCount;
    public VerletJointInternal?[] jointsToUpdate = new VerletJointInternal?[defaultSize];
    int jointsToUpdateCount;
    // the plain links' lanes, and the joints and bodies left to the passes here
    readonly PlainLinkLanes lanes = new();
    VerletJointInternal?[] generalJoints = new VerletJointInternal?[defaultSize];
    VerletBodyInternal?[] generalBodies = new VerletBodyInternal?[defaultSize];
    float metersPerUnit = 1f;
    int jointIterationCount = 40;

    /// <summary>The host's fixed step, read by <see cref="Prewarm"/> on every step; the owner keeps it current.</summary>
    public float fixedDeltaTime = 0.02f;

    public int registeredBodyCount => rigidbodyCount;
    public int registeredJointCount => jointCount;

    internal int laneWidth => lanes.width;
    internal int plainLinkCount => lanes.plainLinkCount;
    internal int sharedLaneBodyCount => lanes.sharedBodyCount;

    /// <summary>
    /// Every field as the constructor leaves it but the arrays' room, for a pool that keeps the object: no body or
    /// joint is registered, and the next step lays the lanes out as a new system's first step does.
    /// </summary>
    internal void ResetToNew()
    {
        Array.Clear(rigidbodies);
        Array.Clear(rigidbodiesToUpdate);
        Array.Clear(joints);
        Array.Clear(jointsToUpdate);
        Array.Clear(generalJoints);
        Array.Clear(generalBodies);
        rigidbodyCount = rigidbodiesToUpdateCount = jointCount = jointsToUpdateCount = 0;
        lanes.ResetToNew();
        metersPerUnit = 1f;
        jointIterationCount = 40;
        fixedDeltaTime = 0.02f;
    }

    public void AddObject(VerletBodyInternal obj) => Add(ref rigidbodies, ref rigidbodiesToUpdate, ref rigidbodyCount, obj);

    public void RemoveObject(VerletBodyInternal obj) => Remove(rigidbodies, rigidbodiesToUpdate, ref rigidbodyCount, obj);

    public void AddJoint(VerletJointInternal obj) => Add(ref joints, ref jointsToUpdate, ref jointCount, obj);

    public void RemoveJoint(VerletJointInternal obj) => Remove(joints, jointsToUpdate, ref jointCount, obj);

    /// <summary>Room for this many bodies and joints, so registering them and stepping with them allocates nothing.</summary>
    public void Reserve(int bodies, int joints)
    {
        Reserve(ref rigidbodies, ref rigidbodiesToUpdate, rigidbodyCount, bodies);
        Reserve(ref this.joints, ref jointsToUpdate, jointCount, joints);
        if (generalJoints.Length < this.joints.Length) generalJoints = new VerletJointInternal?[this.joints.Length];
        if (generalBodies.Length < rigidbodies.Length) generalBodies = new VerletBodyInternal?[rigidbodies.Length];
        lanes.Reserve(joints, bodies);
    }

    static void Reserve<T>(ref T?[] items, ref T?[] toUpdate, int count, int n) where T : class
    {
        // one slot stays free
        if (items.Length > n) return;
        var grown = new T?[n + 1];
        Array.Copy(items, grown, count);
        items = grown;
        if (toUpdate.Length < grown.Length) toUpdate = new T?[grown.Length];
    }

    // One slot always stays free: the arrays grow when only one is left.
    static void Add<T>(ref T?[] items, ref T?[] toUpdate, ref int count, T obj) where T : class
    {
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(items[i], obj)) return;
        if (count >= items.Length - 1)
        {
            var grown = new T?[items.Length * 2];
            Array.Copy(items, grown, items.Length);
            items = grown;
            toUpdate = new T?[grown.Length];
        }
        items[count++] = obj;
    }

    static void Remove<T>(T?[] items, T?[] toUpdate, ref int count, T obj) where T : class
    {
        for (int i = 0; i < toUpdate.Length; i++)
            if (ReferenceEquals(toUpdate[i], obj)) toUpdate[i] = null;
        for (int i = 0; i < count; i++)
        {
            if (!ReferenceEquals(items[i], obj)) continue;
            Array.Copy(items, i + 1, items, i, count - i - 1);
            count--;
            return;
        }
    }

    public void Step(float deltaTime, bool prewarm)
    {
        var bodies = rigidbodiesToUpdate;
        int bodyN = 0;
        for (int i = 0; i < rigidbodyCount; i++)
        {
            var b = rigidbodies[i]!;
            if (prewarm || b.enabled) bodies[bodyN++] = b;
        }
        rigidbodiesToUpdateCount = bodyN;

        var js = jointsToUpdate;
        int jointN = 0;
        for (int i = 0; i < jointCount; i++)
        {
            var j = joints[i]!;
            if (prewarm || j.enabled) js[jointN++] = j;
        }
        jointsToUpdateCount = jointN;

        for (int i = 0; i < bodyN; i++)
        {
            var b = bodies[i]!;
            // a negative scale gives no gravity at all, not reversed gravity
            if (!(b.gravityScale > 0f)) continue;
            Vector2 g = new Vector2(0f, -1f) * 9.81f * b.mass;
            b.AddForce(new Vector2(g.X / metersPerUnit, g.Y / metersPerUnit) * b.gravityScale);
        }

        for (int i = 0; i < jointN; i++) js[i]!.CalculateJointForces(deltaTime);
        for (int i = 0; i < jointN; i++) js[i]!.ApplyJointForces();

        for (int i = 0; i < bodyN; i++) bodies[i]!.Integrate(deltaTime);
        for (int i = 0; i < bodyN; i++) bodies[i]!.ResetForce();

        var passJoints = js.AsSpan(0, jointN);
        foreach (var j in passJoints) j!.PrepareStep();
        if (generalJoints.Length < jointN) generalJoints = new VerletJointInternal?[js.Length];
        if (generalBodies.Length < bodyN) generalBodies = new VerletBodyInternal?[bodies.Length];
        var general = generalJoints.AsSpan(0, lanes.Prepare(passJoints, generalJoints));
        int generalBodyN = 0;
        for (int i = 0; i < bodyN; i++)
            if (!lanes.TakeSteppedBody(bodies[i]!)) generalBodies[generalBodyN++] = bodies[i];
        var passBodies = generalBodies.AsSpan(0, generalBodyN);

        for (int pass = 0; pass < jointIterationCount; pass++)
        {
            // every joint sees the poses of the start of the pass: all offsets first, then all moves
            lanes.RelaxLinks();
            foreach (var j in general)
            {
                // the plain rope link, the common case, skips the virtual call and the anchor lookups
                if (j!.isPointLink && j.GetType() == typeof(VerletDistanceJointInternal))
                    Unsafe.As<VerletDistanceJointInternal>(j).CalculatePointLinkOffsets();
                else
                    j.CalculateRelaxationOffsets();
            }
            foreach (var j in general) j!.ApplyOffsets();
            // the lanes add the moves of their bodies in joint order, the other joints' moves of shared bodies
            // included, and write the shared bodies over what those joints just added to them
            lanes.MoveBodies();
            foreach (var b in passBodies) b!.SetTransformChanged();
        }
        lanes.Finish(jointIterationCount);
        generalJoints.AsSpan(0, general.Length).Clear();
        generalBodies.AsSpan(0, generalBodyN).Clear();
    }

    /// <summary>Runs whole steps at once, disabled bodies and joints included, so a scene starts settled.</summary>
    public void Prewarm(int steps)
    {
        for (int i = 0; i < steps; i++) Step(fixedDeltaTime, true);
    }
}
