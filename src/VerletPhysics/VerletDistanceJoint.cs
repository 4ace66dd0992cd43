/*
 * Passes a lower and an upper distance limit to the simulation joint at each refresh, after the
 * settings shared by joints.
 */
using VerletPhysics.Internal;

namespace VerletPhysics;

public class VerletDistanceJoint : VerletJoint<VerletDistanceJointInternal>
{
    public float maxDistance = 0.2f;
    public float minDistance;

    internal override void UpdateInternalProperties()
    {
        base.UpdateInternalProperties();
        var joint = internalObj;
        joint.minDistance = minDistance;
        joint.maxDistance = maxDistance;
    }
}
