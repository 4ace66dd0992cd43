using System.Numerics;
using Engine;
using Engine.Physics2D;

/// <summary>
/// Turns a ball away from the vertical line x = 1, harder the farther it is, so that it rolls out of the room. Balls
/// pressed together (a full cup dropping its load at once) can hold each other by friction: one held still against
/// any turn, or one lying on two others and turned backwards by them as they roll, like a gear between two gears,
/// which brakes the whole heap to a crawl. A ball held either way for a moment hops up and out of the press.
/// </summary>
public sealed class MoveOutTorque : Component
{
    const float LineX = 1f, Gain = 0.8f, MinTorque = 0.5f, MaxTorque = 3f;
    const float StillSpeed = 0.01f, StillTurn = 5f, HeldTime = 0.5f;
    static readonly Vector2 Hop = new(0.3f, 0.8f);

    Rigidbody2D? _body;
    float _stillFor, _turnedBackFor;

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
        float turn = b.angularVelocity;
        bool still = b.velocity.LengthSquared() < StillSpeed * StillSpeed && MathF.Abs(turn) < StillTurn;
        bool turnedBack = turn * torque < 0f && MathF.Abs(turn) >= StillTurn;
        _stillFor = still ? _stillFor + Time.fixedDeltaTime : 0f;
        _turnedBackFor = turnedBack ? _turnedBackFor + Time.fixedDeltaTime : 0f;
        if (_stillFor < HeldTime && _turnedBackFor < HeldTime) return;
        _stillFor = _turnedBackFor = 0f;
        b.AddForce(new Vector2(-Mathx.Sign(torque) * Hop.X, Hop.Y) * b.mass, ForceMode2D.Impulse);
    }
}
