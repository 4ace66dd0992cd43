/*
 * Recomputes the object's world rotation every frame from the two anchors of its joint, leaving it
 * alone while nothing is connected.
 */
using System.Numerics;
using Engine;
using VerletPhysics;

/// <summary>Turns its object to point from its joint's anchor towards the connected anchor.</summary>
public class LookAtConnected : Component
{
    VerletJoint? _joint;
    public Vector3 offsetInConnectedSpace;
    public float angleOffset;

    public VerletJoint? joint
    {
        get
        {
            if (!_joint.Exists()) _joint = GetComponent<VerletJoint>();
            return _joint;
        }
    }

    protected override void OnFrame()
    {
        var j = joint;
        if (j == null || !j.connectedBody.Exists()) return;
        Vector3 target = new Vector3(j.worldConnectedAnchor, 0f) + Vector3.Transform(offsetInConnectedSpace, j.connectedBody!.transform.rotation);
        Vector3 v = target - new Vector3(j.worldAnchor, 0f);
        // A target straight above gives 90 degrees, which points the local X axis at it; an
        // angleOffset of -90 would point the Y axis there instead.
        transform.rotation = Mathx.RotationZ(MathF.Atan2(v.Y, v.X) * Mathx.Rad2Deg + angleOffset);
    }
}
