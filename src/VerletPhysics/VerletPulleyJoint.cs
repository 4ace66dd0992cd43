/*
 * Gives a simulation joint two target points and a distance range, from which
 * GetNormalizedDistance takes its reading. Targets and range are copied at each refresh, so a
 * reading knows them only as of the last one. With autoConfigure set, the start replaces the upper
 * limit by a measured length.
 */
using System.Numerics;
using DebugDrawing;
using Engine;
using VerletPhysics.Internal;

namespace VerletPhysics;

/// <summary>Measures how far along the way between two targets its anchors are; it moves nothing.</summary>
public class VerletPulleyJoint : VerletJoint<VerletPulleyJointInternal>
{
    public SceneObject? thisTarget;
    public SceneObject? connectedTarget;
    public float minDistance = 0.1f;
    public float maxDistance = 1f;
    public bool autoConfigure;

    public float GetNormalizedDistance() => internalObj.GetNormalizedDistance();

    public override void DrawEditor()
    {
        if (connectedBody != null && connectedTarget != null)
            EditorLines.DrawLine(new Vector3(connectedBody.position, 0f), connectedTarget.transform.position);
        if (thisBody != null && thisTarget != null)
            EditorLines.DrawLine(new Vector3(thisBody.position, 0f), thisTarget.transform.position);
        if (connectedBody != null && thisTarget != null && connectedTarget != null)
            EditorLines.DrawLine(thisTarget.transform.position, connectedTarget.transform.position);
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (!autoConfigure || thisTarget == null || connectedTarget == null) return;
        // The base start has refreshed the joint, so its world anchors can be measured. Spans of
        // 0.3 and 0.5 give a maximum of 0.8, which the simulation joint receives at the next
        // refresh.
        maxDistance = Vector3.Distance(new Vector3(worldAnchor, 0f), thisTarget.transform.position)
                      + Vector3.Distance(new Vector3(worldConnectedAnchor, 0f), connectedTarget.transform.position);
    }

    internal override void UpdateInternalProperties()
    {
        base.UpdateInternalProperties();
        var joint = internalObj;
        // A missing target counts as the world origin; its last position is not kept.
        joint.thisTargetPos = thisTarget.Exists() ? thisTarget!.transform.position.XY() : Vector2.Zero;
        joint.connectedTargetPos = connectedTarget.Exists() ? connectedTarget!.transform.position.XY() : Vector2.Zero;
        joint.minDistance = minDistance;
        joint.maxDistance = maxDistance;
    }
}
