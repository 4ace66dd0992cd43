using System.Numerics;

namespace SimplePhysics;

public static class BodySimulation
{
    /// <summary>Semi-implicit Euler: the new velocity, damped by exp(-drag dt), moves the position.</summary>
    public static BodyState2 Integrate(BodyState2 state, Vector2 acceleration, float drag, float dt)
    {
        Vector2 v = (state.velocity + acceleration * dt) * MathF.Exp(-(drag * dt));
        return new BodyState2 { position = state.position + v * dt, velocity = v };
    }
}
