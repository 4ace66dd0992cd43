using Engine;
using VerletPhysics.Internal;

namespace VerletPhysics;

/// <summary>The scene's one simulation: refreshes every registered body and joint and steps on each physics tick.</summary>
public class VerletPhysicsSystem : Component, IPrepareAtLoad
{
    public List<VerletBody> rigidbodies = new();
    public List<VerletJoint> joints = new();
    readonly VerletPhysicsSystemInternal internalObj = new();

    /// <summary>Set at creation and never cleared: a destroyed system counts as absent (check with Exists).</summary>
    public static VerletPhysicsSystem? instance;

    /// <summary>Draws every joint's development drawing in development mode, and the picked-joint drawing of those with debug set.</summary>
    public static bool drawJoints = true;

    protected override void OnCreate() => instance = this;

    // a pointer's grab adds a body and a joint of its own
    const int SpareForGrabs = 4;

    /// <summary>Room for every body and joint of the scene, asleep rooms too, so none of them grows a list as it starts.</summary>
    public void PrepareAtLoad()
    {
        var bodies = new List<VerletBody>();
        var allJoints = new List<VerletJoint>();
        World.FindAll(bodies, includeInactive: true);
        World.FindAll(allJoints, includeInactive: true);
        rigidbodies.EnsureCapacity(bodies.Count + SpareForGrabs);
        joints.EnsureCapacity(allJoints.Count + SpareForGrabs);
        internalObj.Reserve(bodies.Count + SpareForGrabs, allJoints.Count + SpareForGrabs);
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
