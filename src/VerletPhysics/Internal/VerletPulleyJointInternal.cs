using System.Numerics;

namespace VerletPhysics.Internal;

/// <summary>Measures only: how far the two anchors are from their targets, as a share of the sum.</summary>
public class VerletPulleyJointInternal : VerletJointInternal
{
    public Vector2 thisTargetPos;
    public Vector2 connectedTargetPos;
    public float minDistance = 0.1f;
    public float maxDistance = 1f;

    // F = 0: the pulley exerts no force
    protected override Vector2 GetJointForce(float deltaTime) => base.GetJointForce(deltaTime);

    // no correction: the pulley constrains nothing
    public override void CalculateRelaxationOffsets() { }

    /// <summary>d1 / (d1 + d2); not a number when both anchors sit on their targets.</summary>
    public float GetNormalizedDistance()
    {
        float d1 = Vector2.Distance(worldAnchor, thisTargetPos);
        float d2 = Vector2.Distance(worldConnectedAnchor, connectedTargetPos);
        return d1 / (d1 + d2);
    }
}
