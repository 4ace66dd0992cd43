using System.Numerics;
using Engine;

namespace SimplePhysics;

/// <summary>Springs its object towards a target on physics ticks and shows it interpolated between the last two states.</summary>
public class SpringToTarget : Component
{
    SpringState2D springState;
    public Vector2 targetPosition;
    public SpringSettings springSettings = new() { spring = 100f, dampingRatio = 0.5f };

    /// <summary>The share of the current fixed step that has passed.</summary>
    public static float interpolationLerp => Time.physicsInterpolation;

    protected override void OnEnable()
    {
        Vector3 p = transform.position;
        var here = new Vector2(p.X, p.Y);
        SpringUtils.ResetAtPosition(ref springState, here);
        targetPosition = here;
    }

    protected override void OnPhysicsTick()
    {
        springState.targetPos = targetPosition;
        SpringUtils.Step(ref springState, springSettings, Time.deltaTime);
    }

    protected override void OnFrame()
    {
        transform.position = new Vector3(SpringUtils.Interpolate(springState, interpolationLerp), 0f);
    }
}
