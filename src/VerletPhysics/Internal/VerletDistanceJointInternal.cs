using System.Numerics;
using System.Runtime.CompilerServices;

namespace VerletPhysics.Internal;

/// <summary>Keeps the anchor distance within [minDistance, maxDistance]; rigid when the two are equal.</summary>
public class VerletDistanceJointInternal : VerletJointInternal
{
    public float maxDistance = 0.2f;
    public float minDistance;
    Vector2 relaxOffset;

    public Vector2 lastRelaxOffset => relaxOffset;

    internal override bool ResetToNew()
    {
        ResetBaseToNew();
        maxDistance = 0.2f;
        minDistance = 0f;
        relaxOffset = Vector2.Zero;
        return true;
    }

    // d = wc - wa, m = |d|
    // C = max(0, m - maxDistance) + min(0, m - minDistance)
    // offset = d / m * C: a link too long pulls the anchors together by the excess, one too short pushes them apart
    public override void CalculateRelaxationOffsets()
    {
        relaxOffset = Correction(worldConnectedAnchor - worldAnchor);
        AddOffsetsEqually(relaxOffset);
    }

    /// <summary>The same pass for a link whose anchors sit on both bodies' positions, as the step prepared it.</summary>
    internal void CalculatePointLinkOffsets()
    {
        relaxOffset = Correction(connectedBody!.position - thisBody!.position);
        AddOffsetsEquallyPrepared(relaxOffset);
    }

    /// <summary>Takes the last pass's offset from the plain-link lanes, shared as that pass shared it.</summary>
    internal void SetPreparedOffsets(Vector2 offset)
    {
        relaxOffset = offset;
        AddOffsetsEquallyPrepared(offset);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Vector2 Correction(Vector2 d)
    {
        float m = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        if (!(m > float.Epsilon)) return Vector2.Zero;
        float tooLong = m - maxDistance, tooShort = m - minDistance;
        return d / new Vector2(m) * ((tooLong > 0f ? tooLong : 0f) + (tooShort < 0f ? tooShort : 0f));
    }
}
