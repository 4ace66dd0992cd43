/*
 * Passes one friction value to the simulation joint at each refresh, after the shared settings.
 */
using VerletPhysics.Internal;

namespace VerletPhysics;

public class VerletFrictionJoint : VerletJoint<VerletFrictionJointInternal>
{
    public float friction = 3f;

    internal override void UpdateInternalProperties()
    {
        base.UpdateInternalProperties();
        internalObj.friction = friction;
    }
}
