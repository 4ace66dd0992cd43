using System.Numerics;

namespace VerletPhysics.Internal;

/// <summary>
/// Keeps the connected anchor on an axis through the anchor along thisBody's local y, with an optional spring
/// and motor along it.
/// </summary>
public class VerletSliderJointInternal : VerletJointInternal
{
    public enum MinMaxMode
    {
        Infinite = 0,
        Constrain = 1,
        FreeOutside = 2,
    }

    public float min;
    public float max;
    public float minMaxFadeDist = 1f;
    public MinMaxMode minMaxMode = MinMaxMode.Infinite;
    public bool useSpring;
    public float springTargetPos;
    public float springForce = 10f;
    public bool useMotor;
    public float motorTargetSpeed;
    public float motorForce;
    public float damping;
    float sliderPos;

    // s = useSpring ? -(clamp(springTargetPos, min, max) - pos) * springForce : 0
    // m = useMotor and sign(target - v) == sign(target) ? -(target - v) * motorForce : 0   (drives, never brakes;
    //     0 at max when target > 0 and at min when target < 0)
    // F = dir * (s + m) * exp(-|v| * dt * damping), with dir = thisBody's local y in world, not normalised
    protected override Vector2 GetJointForce(float deltaTime)
    {
        sliderPos = GetSliderPosition();
        float spring = useSpring ? -((GetTargetPos() - sliderPos) * springForce) : 0f;
        float motor = 0f;
        if (useMotor)
        {
            float v = GetSpeedAlongSliderDir();
            float delta = motorTargetSpeed - v;
            if (Sign(delta) == Sign(motorTargetSpeed)) motor = -(delta * motorForce);
            if (Approximately(sliderPos, max) && motorTargetSpeed > 0f) motor = 0f;
            if (Approximately(sliderPos, min) && motorTargetSpeed < 0f) motor = 0f;
        }
        Vector3 f = GetSliderDir() * (spring + motor) * MathF.Exp(-(MathF.Abs(GetSpeedAlongSliderDir()) * deltaTime * damping));
        return new Vector2(f.X, f.Y);
    }

    // p = local(wc) - anchor            (x across the axis, y along it)
    // Infinite: (0, p.y)   Constrain: (0, clamp(p.y, min, max))
    // FreeOutside: (sign(p.x) * min(o * minMaxFadeDist, |p.x|), p.y), o = distance of p.y outside [min, max]
    // offset = -(world(anchor + target) - wc)
    public override void CalculateRelaxationOffsets()
    {
        Vector2 w = worldConnectedAnchor;
        Vector2 p = ToLocal(w) - anchor;
        Vector2 target;
        switch (minMaxMode)
        {
            case MinMaxMode.Constrain:
                target = new Vector2(0f, Clamp(p.Y, min, max));
                break;
            case MinMaxMode.FreeOutside:
                float o = MathF.Max(MathF.Max(0f, p.Y - max), MathF.Max(0f, -(p.Y - min)));
                target = new Vector2(Sign(p.X) * MathF.Min(o * minMaxFadeDist, MathF.Abs(p.X)), p.Y);
                break;
            default:
                target = new Vector2(0f, p.Y);
                break;
        }
        Vector2 t = ToWorld(anchor + target);
        AddOffsetsEqually(-(t - w));
    }

    /// <summary>The connected anchor along the axis, in thisBody's local units from the anchor.</summary>
    public float GetSliderPosition() => (ToLocal(worldConnectedAnchor) - anchor).Y;

    /// <summary>The slider position mapped from [min, max] to [0, 1]; 0 when min equals max.</summary>
    public float GetSliderNormalizedPosition()
    {
        if (min == max) return 0f;
        float t = (GetSliderPosition() - min) / (max - min);
        return t < 0f ? 0f : t > 1f ? 1f : t;
    }

    /// <summary>The connected body's velocity projected on the unnormalised slider direction; 0 for a world point.</summary>
    public float GetSpeedAlongSliderDir()
    {
        if (connectedBody == null) return 0f;
        Vector3 dir = GetSliderDir();
        return Vector2.Dot(connectedBody.velocity, new Vector2(dir.X, dir.Y));
    }

    internal Vector3 GetTargetPoint() => GetSliderDir() * GetTargetPos();

    float GetTargetPos() => Clamp(springTargetPos, min, max);

    Vector3 GetSliderDir() => thisBody != null ? new Vector3(thisBody.TransformDirection(Vector2.UnitY), 0f) : Vector3.UnitY;

    // Without a first body the anchor is a world point and the axis is the world's y.
    Vector2 ToLocal(Vector2 world) => thisBody != null ? thisBody.InverseTransformPoint(world) : world;

    Vector2 ToWorld(Vector2 local) => thisBody != null ? thisBody.TransformPoint(local) : local;

    // min before max, so a range set the wrong way round does not throw
    static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    static float Sign(float f) => f >= 0f ? 1f : -1f;

    static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
