using System.Numerics;
using DebugDrawing;
using Engine;
using VerletPhysics.Internal;
using MinMaxMode = VerletPhysics.Internal.VerletSliderJointInternal.MinMaxMode;

namespace VerletPhysics;

/// <summary>Holds the connected anchor on thisBody's local y axis through the anchor, with a spring and a motor.</summary>
public class VerletSliderJoint : VerletJoint<VerletSliderJointInternal>
{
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

    /// <summary>As of the last step or pose change; the settings are not refreshed first.</summary>
    public float GetSliderPosition() => internalObj.GetSliderPosition();

    public float GetSpeedAlongSliderDir() => internalObj.GetSpeedAlongSliderDir();

    public override void DrawEditor()
    {
        var previous = EditorLines.matrix;
        var frame = thisBody != null ? thisBody.transform.localToWorldMatrix : Matrix4x4.Identity;
        EditorLines.matrix = Matrix4x4.CreateTranslation(anchor.X, anchor.Y, 0f) * frame;
        if (minMaxMode != MinMaxMode.Infinite)
        {
            var low = new Vector3(0f, min, 0f);
            var high = new Vector3(0f, max, 0f);
            VerletDebugExtension.DrawPoint(low, Color.White, 0.1f);
            VerletDebugExtension.DrawPoint(high, Color.White, 0.1f);
            EditorLines.DrawLine(low, high);
        }
        else
        {
            EditorLines.DrawLine(new Vector3(0f, -100f, 0f), new Vector3(0f, 100f, 0f));
        }
        VerletDebugExtension.DrawPoint(internalObj.GetTargetPoint(), Color.Blue, 0.2f);
        EditorLines.matrix = previous;
    }

    internal override void UpdateInternalProperties()
    {
        base.UpdateInternalProperties();
        var joint = internalObj;
        joint.min = min;
        joint.max = max;
        // the scene's fade distance is deliberately not passed on: the simulation always fades at 1
        joint.minMaxFadeDist = 1f;
        joint.minMaxMode = minMaxMode;
        joint.useSpring = useSpring;
        joint.springTargetPos = springTargetPos;
        joint.springForce = springForce;
        joint.useMotor = useMotor;
        joint.motorTargetSpeed = motorTargetSpeed;
        joint.motorForce = motorForce;
        joint.damping = damping;
    }
}
