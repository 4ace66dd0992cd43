using System.Numerics;

namespace Engine.Physics2D;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum RigidbodyInterpolation2D { None, Interpolate }

/// <summary>Force: continuous, scaled by the step. Impulse: an instant change of momentum.</summary>
public enum ForceMode2D { Force, Impulse }

public enum JointLimitState2D { Inactive, LowerLimit, UpperLimit, EqualLimits }

/// <summary>A slider's motor: the speed it drives at (units per second) and the largest force it may use.</summary>
[Serializable]
public struct JointMotor2D
{
    public float motorSpeed;
    public float maxMotorForce;

    public JointMotor2D(float motorSpeed, float maxMotorForce) { this.motorSpeed = motorSpeed; this.maxMotorForce = maxMotorForce; }
}

/// <summary>The translation range of a slider, in units along its axis.</summary>
[Serializable]
public struct JointTranslationLimits2D
{
    public float min;
    public float max;

    public JointTranslationLimits2D(float min, float max) { this.min = min; this.max = max; }
}

/// <summary>One point where two colliders touch, seen from the receiving collider.</summary>
public struct ContactPoint2D
{
    public Vector2 point;
    /// <summary>Unit normal pointing from the other collider towards the receiving one.</summary>
    public Vector2 normal;
    /// <summary>Velocity of the other body minus the receiving body's, at this point.</summary>
    public Vector2 relativeVelocity;
    public Collider2D collider;
    public Collider2D otherCollider;
}
