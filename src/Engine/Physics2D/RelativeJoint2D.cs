using System.Numerics;
using System.Reflection;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Engine.Physics2D;

/// <summary>
/// Holds the connected body at a linear and angular offset from this object's body, with at most the given
/// force and torque; the correction scale is how much of the remaining error is made up in each step.
/// </summary>
public sealed class RelativeJoint2D : Joint2D
{
    public float maxForce = 10000f;
    public float maxTorque = 10000f;
    /// <summary>0 … 1.</summary>
    public float correctionScale = 0.3f;
    /// <summary>Takes the offsets from the bodies' poses when the joint is made.</summary>
    public bool autoConfigureOffset = true;
    /// <summary>Where the connected body's origin should be, in this body's frame.</summary>
    public Vector2 linearOffset;
    /// <summary>Degrees of the connected body's rotation over this body's.</summary>
    public float angularOffset;

    float appliedForce = float.NaN, appliedTorque = float.NaN, appliedCorrection = float.NaN, appliedAngle = float.NaN;
    Vector2 appliedOffset;

    MotorJoint? motorJoint => joint as MotorJoint;

    // the library keeps its correction factor internal; its setter is bound once
    static readonly Action<MotorJoint, float>? setCorrection = BindCorrectionSetter();
    static bool reportedNoCorrection;

    static Action<MotorJoint, float>? BindCorrectionSetter()
    {
        var setter = typeof(MotorJoint).GetProperty("CorrectionFactor", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.SetMethod;
        return setter == null ? null : (Action<MotorJoint, float>)Delegate.CreateDelegate(typeof(Action<MotorJoint, float>), setter);
    }

    void SetCorrection(MotorJoint j, float value)
    {
        if (setCorrection != null) { setCorrection(j, value); return; }
        if (!reportedNoCorrection) Log.Warning($"{this}: the physics library offers no correction factor; correctionScale {value} is not applied");
        reportedNoCorrection = true;
    }

    internal override Joint Create(Body own, Body connected, bool hasConnectedBody)
    {
        if (autoConfigureOffset)
        {
            linearOffset = own.GetLocalPoint(connected.Position).ToNumerics();
            angularOffset = (connected.Rotation - own.Rotation) * Mathx.Rad2Deg;
        }
        return new MotorJoint(own, connected, false);
    }

    internal override void Apply(bool all)
    {
        var j = motorJoint!;
        if (all || appliedForce != maxForce) { appliedForce = maxForce; j.MaxForce = MathF.Max(0f, maxForce); }
        if (all || appliedTorque != maxTorque) { appliedTorque = maxTorque; j.MaxTorque = MathF.Max(0f, maxTorque); }
        if (all || appliedCorrection != correctionScale) { appliedCorrection = correctionScale; SetCorrection(j, Mathx.Clamp01(correctionScale)); }
        if (all || appliedOffset != linearOffset) { appliedOffset = linearOffset; j.LinearOffset = linearOffset.ToAether(); }
        if (all || appliedAngle != angularOffset) { appliedAngle = angularOffset; j.AngularOffset = angularOffset * Mathx.Deg2Rad; }
    }
}
