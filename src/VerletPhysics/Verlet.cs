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

    public static void Integrate(ref float position, float prevPosition, float acceleration, float dt, float drag)
    {
        position += acceleration * dt * dt + (position - prevPosition) * MathF.Exp(-(dt * drag));
    }
}
