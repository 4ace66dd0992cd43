/*
 * Passes spring force, damper and target distance to the simulation joint at each refresh, so a
 * field changed during play counts from the next tick.
 */
using VerletPhysics.Internal;

namespace VerletPhysics;

public class VerletSpringJoint : VerletJoint<VerletSpringJointInternal>
{
    public float springForce = 10f;
    public float springDamper = 1f;
    public float targetDistance;

    internal override void UpdateInternalProperties()
    {
        base.UpdateInternalProperties();
        var joint = internalObj;
        joint.springForce = springForce;
        joint.springDamper = springDamper;
        joint.targetDistance = targetDistance;
    }
}
