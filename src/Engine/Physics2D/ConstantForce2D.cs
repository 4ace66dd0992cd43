using System.Numerics;

namespace Engine.Physics2D;

/// <summary>Pushes the body on its object every step while enabled: a world force, a force in the body's frame, a torque.</summary>
public sealed class ConstantForce2D : Component
{
    public Vector2 force;
    public Vector2 relativeForce;
    /// <summary>Newton-metres, counter-clockwise.</summary>
    public float torque;

    Rigidbody2D? _rb2d;

    Rigidbody2D? rb2d
    {
        get
        {
            if (!_rb2d.Exists()) _rb2d = GetComponent<Rigidbody2D>();
            return _rb2d;
        }
    }

    protected override void OnPhysicsTick()
    {
        var rb = rb2d;
        if (rb == null) return;
        if (force != Vector2.Zero) rb.AddForce(force);
        if (relativeForce != Vector2.Zero) rb.AddRelativeForce(relativeForce);
        if (torque != 0f) rb.AddTorque(torque);
    }
}
