using Engine;
using VerletPhysics.Internal;

namespace VerletPhysics;

/// <summary>The scene's one simulation: refreshes every registered body and joint and steps on each physics tick.</summary>
public class VerletPhysicsSystem : Component, IPrepareAtLoad
{
    public List<VerletBody> rigidbodies = new();
    public List<VerletJoint> joints = new();
    // made when first needed: a scene file makes its objects before the old scene goes, and only then can the old
    // system's storage be handed on
    VerletPhysicsSystemInternal? _internalObj;
    VerletPhysicsSystemInternal internalObj => _internalObj ??= NewInternalObj();

    // the old scene's system storage, kept by a load for the system of the new one
    static readonly LoadPool<VerletPhysicsSystemInternal> pool = new();
    static readonly LoadPool<List<VerletBody>> bodyLists = new();
    static readonly LoadPool<List<VerletJoint>> jointLists = new();
    // what a load finds, kept between loads empty
    static readonly List<VerletBody> foundBodies = new();
    static readonly List<VerletJoint> foundJoints = new();

    static VerletPhysicsSystemInternal NewInternalObj()
    {
        var kept = pool.Take();
        if (kept == null) return new VerletPhysicsSystemInternal();
        kept.ResetToNew();
        return kept;
    }

    // an empty list gives way to a kept one, which has the room the last scene needed
    static void TakeKept<T>(LoadPool<List<T>> lists, ref List<T> list)
    {
        if (list.Count > 0 || lists.Take() is not { } kept) return;
        kept.Clear();
        list = kept;
    }

    /// <summary>Set at creation and never cleared: a destroyed system counts as absent (check with Exists).</summary>
    public static VerletPhysicsSystem? instance;

    /// <summary>Draws every joint's development drawing in development mode, and the picked-joint drawing of those with debug set.</summary>
    public static bool drawJoints = true;

    protected override void OnCreate() => instance = this;

    // a destroyed system's storage can serve the next scene's: this one must not reach it any more
    protected override void OnDestroy()
    {
        if (pool.Release(_internalObj)) _internalObj = null;
        if (bodyLists.Release(rigidbodies)) rigidbodies = null!;
        if (jointLists.Release(joints)) joints = null!;
    }

    // a pointer's grab adds a body and a joint of its own
    const int SpareForGrabs = 4;

    /// <summary>Room for every body and joint of the scene, asleep rooms too, so none of them grows a list as it starts.</summary>
    public void PrepareAtLoad()
    {
        World.FindAll(foundBodies, includeInactive: true);
        World.FindAll(foundJoints, includeInactive: true);
        int bodies = foundBodies.Count + SpareForGrabs, allJoints = foundJoints.Count + SpareForGrabs;
        foundBodies.Clear();
        foundJoints.Clear();
        TakeKept(bodyLists, ref rigidbodies);
        TakeKept(jointLists, ref joints);
        rigidbodies.EnsureCapacity(bodies);
        joints.EnsureCapacity(allJoints);
        internalObj.Reserve(bodies, allJoints);
    }

    public void AddObject(VerletBody obj)
    {
        rigidbodies.Add(obj);
        internalObj.AddObject(obj.internalObj);
    }

    public void RemoveObject(VerletBody obj)
    {
        rigidbodies.Remove(obj);
        internalObj.RemoveObject(obj.internalObj);
    }

    public void AddJoint(VerletJoint obj)
    {
        joints.Add(obj);
        internalObj.AddJoint(obj.internalObj);
    }

    public void RemoveJoint(VerletJoint obj)
    {
        joints.Remove(obj);
        internalObj.RemoveJoint(obj.internalObj);
    }

    /// <summary>Steps at the fixed step, disabled bodies and joints included, without refreshing settings.</summary>
    public void Prewarm(int steps)
    {
        internalObj.fixedDeltaTime = Time.fixedDeltaTime;
        internalObj.Prewarm(steps);
    }

    protected override void OnPhysicsTick()
    {
        for (int i = 0; i < rigidbodies.Count; i++) rigidbodies[i].UpdateInternalProperties();
        for (int i = 0; i < joints.Count; i++) joints[i].UpdateInternalProperties();
        internalObj.fixedDeltaTime = Time.fixedDeltaTime;
        internalObj.Step(Time.fixedDeltaTime, false);
    }

    protected override void OnLateFrame()
    {
        if (!DevMode.enabled || !drawJoints || !Engine.Rendering.DebugDraw.showPhysics) return;
        for (int i = 0; i < joints.Count; i++)
        {
            var joint = joints[i];
            if (!joint.isActiveAndEnabled) continue;
            DebugDrawing.EditorLines.Begin();
            joint.DrawEditor();
            if (joint.debug)
            {
                DebugDrawing.EditorLines.Begin();
                joint.DrawEditorSelected();
            }
        }
    }
}
