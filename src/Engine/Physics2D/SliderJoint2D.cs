using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics2D;

/// <summary>
/// Lets this object's body slide along one line of the connected body (or the world), without turning
/// against it. The translation is how far this body's anchor lies along that line from the connected anchor;
/// the motor drives it at its speed, the limits bound it.
/// </summary>
public sealed class SliderJoint2D : Joint2D
{
    /// <summary>On this body, in its local units.</summary>
    public Vector2 anchor;
    /// <summary>On the connected body in its local units, or a world point without one.</summary>
    public Vector2 connectedAnchor;
    /// <summary>Puts the connected anchor under this anchor when the joint is made, so the translation starts at 0.</summary>
    public bool autoConfigureConnectedAnchor = true;
    /// <summary>Degrees: direction of the line in the connected body's frame (the world's without one).</summary>
    public float angle;
    public bool useMotor;
    public JointMotor2D motor = new(0f, 10000f);
    public bool useLimits;
    public JointTranslationLimits2D limits;

    bool appliedMotor, appliedLimits, builtAuto;
    Vector2 builtAnchor, builtConnectedAnchor;
    float builtAngle;
    JointMotor2D appliedMotorValues;
    JointTranslationLimits2D appliedLimitValues;

    PrismaticJoint? slider => joint as PrismaticJoint;

    public float jointTranslation => slider?.JointTranslation ?? 0f;

    /// <summary>Units per second along the line.</summary>
    public float jointSpeed => slider?.JointSpeed ?? 0f;

    public JointLimitState2D limitState
    {
        get
        {
            if (!useLimits || slider == null) return JointLimitState2D.Inactive;
            float slop = nkast.Aether.Physics2D.Settings.LinearSlop;
            if (MathF.Abs(limits.max - limits.min) < 2f * slop) return JointLimitState2D.EqualLimits;
            float t = slider.JointTranslation;
            if (t <= limits.min + slop) return JointLimitState2D.LowerLimit;
            if (t >= limits.max - slop) return JointLimitState2D.UpperLimit;
            return JointLimitState2D.Inactive;
        }
    }

    internal override Joint Create(Body own, Body connected, bool hasConnectedBody)
    {
        var worldAnchor = own.GetWorldPoint(anchor.ToAether());
        if (autoConfigureConnectedAnchor) connectedAnchor = connected.GetLocalPoint(worldAnchor).ToNumerics();
        float a = angle * Mathx.Deg2Rad;
        var axis = new AVector2(MathF.Cos(a), MathF.Sin(a));
        // the connected side carries the line, so it is body A of the library's joint
        return new PrismaticJoint(connected, own, connectedAnchor.ToAether(), anchor.ToAether(), axis, false);
    }

    internal override bool GeometryChanged() =>
        anchor != builtAnchor || angle != builtAngle || autoConfigureConnectedAnchor != builtAuto || (!autoConfigureConnectedAnchor && connectedAnchor != builtConnectedAnchor);

    internal override void RememberGeometry()
    {
        builtAnchor = anchor;
        builtAngle = angle;
        builtAuto = autoConfigureConnectedAnchor;
        builtConnectedAnchor = connectedAnchor;
    }

    internal override void Apply(bool all)
    {
        var j = slider!;
        if (all || appliedMotor != useMotor) { appliedMotor = useMotor; j.MotorEnabled = useMotor; }
        if (all || appliedMotorValues.motorSpeed != motor.motorSpeed || appliedMotorValues.maxMotorForce != motor.maxMotorForce)
        {
            appliedMotorValues = motor;
            j.MotorSpeed = motor.motorSpeed;
            j.MaxMotorForce = MathF.Max(0f, motor.maxMotorForce);
        }
        if (all || appliedLimits != useLimits) { appliedLimits = useLimits; j.LimitEnabled = useLimits; }
        if (all || appliedLimitValues.min != limits.min || appliedLimitValues.max != limits.max)
        {
            appliedLimitValues = limits;
            j.SetLimits(MathF.Min(limits.min, limits.max), MathF.Max(limits.min, limits.max));
        }
    }
}
