using System.Numerics;
using Engine;
using VerletPhysics;

/// <summary>Layout aid: while the scene is not played, hangs its object below the connected anchor of its joint.</summary>
public class FollowConnected : Component
{
    VerletJoint? _joint;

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
        if (DevMode.isPlaying) return;
        var j = joint;
        if (j == null || !j.connectedBody.Exists()) return;
        Vector3 below = j is VerletDistanceJoint distance ? new Vector3(0f, -distance.maxDistance, 0f) : Vector3.Zero;
        Vector3 anchorOffset = transform.InverseTransformVector(new Vector3(j.anchor, 0f));
        transform.position = new Vector3(j.worldConnectedAnchor, 0f) - anchorOffset + below;
    }
}
