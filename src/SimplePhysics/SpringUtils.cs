using System.Numerics;

namespace SimplePhysics;

public static class SpringUtils
{
    /// <summary>Spring plus damping at dampingRatio of the critical coefficient 2·sqrt(spring·mass); not divided by the mass.</summary>
    public static Vector2 GetAcceleration2(SpringSettings springSettings, BodyState2 state, Vector2 targetPosition, float mass)
    {
        float critical = 2f * MathF.Sqrt(springSettings.spring * mass);
        return -(state.position - targetPosition) * springSettings.spring - critical * springSettings.dampingRatio * state.velocity;
    }

    public static void Step(ref SpringState2D springState2D, SpringSettings settings, float dt)
    {
        springState2D.prevState = springState2D.state;
        Vector2 a = GetAcceleration2(settings, springState2D.state, springState2D.targetPos, 1f);
        springState2D.state = BodySimulation.Integrate(springState2D.state, a, 0f, dt);
    }

    public static Vector2 Interpolate(SpringState2D springState2D, float lerp)
    {
        float t = lerp < 0f ? 0f : lerp > 1f ? 1f : lerp;
        Vector2 from = springState2D.prevState.position;
        return from + (springState2D.state.position - from) * t;
    }

    /// <summary>At rest at the point; the target is left where it was.</summary>
    public static void ResetAtPosition(ref SpringState2D spring, Vector2 resetPos)
    {
        spring.state = new BodyState2 { position = resetPos };
        spring.prevState = new BodyState2 { position = resetPos };
    }
}
