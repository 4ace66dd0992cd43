using Engine;
using Engine.Physics2D;

/// <summary>Turns a ball away from the vertical line x = 1, harder the farther it is, so that it rolls out of the room.</summary>
public sealed class MoveOutTorque : Component
{
    const float LineX = 1f, Gain = 0.8f, MinTorque = 0.5f, MaxTorque = 3f;

    Rigidbody2D? _body;

    Rigidbody2D? body => _body.Exists() ? _body : _body = GetComponentInChildren<Rigidbody2D>();

    /// <summary>Counter-clockwise torque for a body at world x: clockwise (negative) right of the line, counter-clockwise left of it.</summary>
    public static float TorqueAt(float x)
    {
        float d = x - LineX;
        return -Mathx.Sign(d) * Mathx.Clamp(MathF.Abs(d) * Gain, MinTorque, MaxTorque);
    }

    protected override void OnPhysicsTick()
    {
        var b = body;
        if (b != null) b.AddTorque(TorqueAt(transform.position.X) * Time.fixedDeltaTime);
    }
}
