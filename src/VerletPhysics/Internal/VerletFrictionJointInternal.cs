using System.Numerics;

namespace VerletPhysics.Internal;

/// <summary>Drags the two bodies towards a common velocity with a bounded force.</summary>
public class VerletFrictionJointInternal : VerletJointInternal
{
    public float friction = 3f;

    // rel = vb - va
    // F = normalize(rel) * friction, |F| <= |rel| / dt
    // never more than would cancel the relative velocity of a unit mass within one step; masses play no part
    protected override Vector2 GetJointForce(float deltaTime)
    {
        Vector2 va = thisBody != null ? thisBody.velocity : Vector2.Zero;
        Vector2 vb = connectedBody != null ? connectedBody.velocity : Vector2.Zero;
        Vector2 rel = vb - va;
        float relLength = rel.Length();
        Vector2 u = relLength > 0.00001f ? rel / relLength : Vector2.Zero;
        Vector2 f = u * friction;
        float limit = relLength / deltaTime;
        float sq = f.LengthSquared();
        if (sq > limit * limit) f = f / MathF.Sqrt(sq) * limit;
        return f;
    }
}
