using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;
using VerletPhysics;

/// <summary>
/// The rocket on its platform: reads its two thruster handles, and once started lifts itself with a constant force
/// that grows over time, while a sideways force keeps it on its column.
/// </summary>
public sealed class Rocket : Component
{
    /// <summary>Frame time before the handles act, so the handles' first settling fires nothing.</summary>
    const float HandleDelay = 0.3f;
    /// <summary>Units the handle may stand off the slider's end and still count as fully pulled.</summary>
    const float ActivationRange = 0.1f;
    /// <summary>How much the launch thrust grows per second.</summary>
    const float ThrustGrowth = 0.055f;

    public SceneObject? startSpriteObj;
    public SceneObject? spaceSpriteObj;
    public VerletSliderJoint? leftSlider;
    public VerletSliderJoint? rightSlider;
    public Thruster? leftThruster;
    public Thruster? rightThruster;
    public ParticleEmitter? particles;
    public bool started;
    public float correctForce = 10f;
    public float activeTime;

    Rigidbody2D? _rb2d;
    ConstantForce2D? _constantForce;

    public Rigidbody2D? rb2d
    {
        get
        {
            if (!_rb2d.Exists()) _rb2d = GetComponent<Rigidbody2D>();
            return _rb2d;
        }
    }

    public ConstantForce2D? constantForce
    {
        get
        {
            if (!_constantForce.Exists()) _constantForce = GetComponent<ConstantForce2D>();
            return _constantForce;
        }
    }

    /// <summary>1 with the handle at its slider's end (position 0 or below), 0 from 0.1 on.</summary>
    public static float ActivationFromSlider(float sliderPosition) => Mathx.InverseLerp(ActivationRange, 0f, sliderPosition);

    protected override void OnFrame()
    {
        activeTime += Time.deltaTime;
        if (activeTime < HandleDelay) return;
        if (leftThruster.Exists() && leftSlider.Exists()) leftThruster!.normalizedActivation = ActivationFromSlider(leftSlider!.GetSliderPosition());
        if (rightThruster.Exists() && rightSlider.Exists()) rightThruster!.normalizedActivation = ActivationFromSlider(rightSlider!.GetSliderPosition());
    }

    protected override void OnPhysicsTick()
    {
        if (particles.Exists()) particles!.emissionEnabled = started;
        var cf = constantForce;
        if (cf != null)
        {
            cf.enabled = started;
            if (started) cf.relativeForce.Y += ThrustGrowth * Time.fixedDeltaTime;
        }
        rb2d?.AddForce(CentringForce(transform.localPosition.X, correctForce));
    }

    /// <summary>Pulls the rocket back to local x = 0, its column.</summary>
    public static Vector2 CentringForce(float localX, float stiffness) => new(-localX * stiffness, 0f);
}
