using System.Numerics;
using Engine;
using Engine.Physics2D;

/// <summary>
/// Turns a ball away from the vertical line x = 1, harder the farther it is, so that it rolls out of the room. Balls
/// pressed together (a full cup dropping its load at once) can hold each other still by friction against any turn;
/// one that has not moved for a moment hops up and out of the press.
/// </summary>
public sealed class MoveOutTorque : Component
{
    const float LineX = 1f, Gain = 0.8f, MinTorque = 0.5f, MaxTorque = 3f;
    const float StillSpeed = 0.01f, StillTurn = 5f, StillTime = 0.5f;
    static readonly Vector2 Hop = new(0.3f, 0.8f);

    Rigidbody2D? _body;
    float _stillFor;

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
        if (b == null) return;
        float torque = TorqueAt(transform.position.X);
        b.AddTorque(torque * Time.fixedDeltaTime);
        bool still = b.velocity.LengthSquared() < StillSpeed * StillSpeed && MathF.Abs(b.angularVelocity) < StillTurn;
        _stillFor = still ? _stillFor + Time.fixedDeltaTime : 0f;
        if (_stillFor < StillTime) return;
        _stillFor = 0f;
        b.AddForce(new Vector2(-Mathx.Sign(torque) * Hop.X, Hop.Y) * b.mass, ForceMode2D.Impulse);
    }
}
