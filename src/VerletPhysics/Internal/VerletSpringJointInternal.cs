using System.Numerics;

namespace VerletPhysics.Internal;

/// <summary>Pulls the anchors towards a rest length; it never pushes.</summary>
public class VerletSpringJointInternal : VerletJointInternal
{
    public float springForce = 10f;
    public float springDamper = 1f;
    public float targetDistance;
    float lastSpringExt;

    // d = wc - wa, m = |d|, u = d / m
    // f = min(0, (targetDistance - m) * springForce + |m - m_prev| / dt * springDamper)
    // F = -f * u: the damper term is an absolute value, so any change of length weakens the pull
    protected override Vector2 GetJointForce(float deltaTime)
    {
        Vector2 d = worldConnectedAnchor - worldAnchor;
        float m = d.Length();
        float previous = lastSpringExt;
        lastSpringExt = m;
        // coinciding anchors give no direction, and the pull there is nil anyway
        if (!(m > float.Epsilon)) return Vector2.Zero;
        var u = new Vector2(d.X / m, d.Y / m);
        // a step of no time is no motion: the damper term would be 0/0 on an unchanged length
        float damper = deltaTime > 0f ? MathF.Abs(m - previous) / deltaTime * springDamper : 0f;
        float f = MathF.Min(0f, (targetDistance - m) * springForce + damper);
        return u * -f;
    }
}
