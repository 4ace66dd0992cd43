using System.Numerics;

namespace VerletPhysics.Internal;

/// <summary>Keeps the anchor distance within [minDistance, maxDistance]; rigid when the two are equal.</summary>
public class VerletDistanceJointInternal : VerletJointInternal
{
    public float maxDistance = 0.2f;
    public float minDistance;
    Vector2 relaxOffset;

    public Vector2 lastRelaxOffset => relaxOffset;

    // d = wc - wa, m = |d|
    // C = max(0, m - maxDistance) + min(0, m - minDistance)
    // offset = d / m * C: a link too long pulls the anchors together by the excess, one too short pushes them apart
    public override void CalculateRelaxationOffsets()
    {
        Vector2 d = worldConnectedAnchor - worldAnchor;
        float m = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        Vector2 offset = Vector2.Zero;
        if (m > float.Epsilon)
        {
            float tooLong = m - maxDistance, tooShort = m - minDistance;
            offset = d / new Vector2(m) * ((tooLong > 0f ? tooLong : 0f) + (tooShort < 0f ? tooShort : 0f));
        }
        relaxOffset = offset;
        AddOffsetsEqually(offset);
    }
}
