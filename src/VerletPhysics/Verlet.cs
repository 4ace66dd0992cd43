using System.Numerics;

namespace IntegrationUtils;

/// <summary>Position Verlet with exponential drag: drag is a decay rate per second of the carried-over displacement.</summary>
public static class Verlet
{
    public static void Integrate(ref Vector3 position, Vector3 prevPosition, Vector3 acceleration, float dt, float drag)
    {
        Vector3 v = (position - prevPosition) * MathF.Exp(-(dt * drag));
        Vector3 a = acceleration * dt * dt;
        position += v + a;
    }

    public static void Integrate(ref float position, float prevPosition, float acceleration, float dt, float drag) =>
        IntegrateDecayed(ref position, prevPosition, acceleration, dt, MathF.Exp(-(dt * drag)));

    /// <summary>The step with the carried-over share e^(-dt drag) already worked out.</summary>
    public static void IntegrateDecayed(ref Vector2 position, Vector2 prevPosition, Vector2 acceleration, float dt, float decay)
    {
        Vector2 v = (position - prevPosition) * decay;
        Vector2 a = acceleration * dt * dt;
        position += v + a;
    }

    public static void IntegrateDecayed(ref float position, float prevPosition, float acceleration, float dt, float decay)
    {
        position += acceleration * dt * dt + (position - prevPosition) * decay;
    }
}
