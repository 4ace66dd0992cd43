using System.Numerics;
using Engine;
using VerletPhysics;

/// <summary>
/// The floating spinning top. Pulling its handle near the slider's end spins it up; the spin lifts it towards a float
/// height, and at full spin up there it builds boost. Its spin and height are its own one-dimensional physics, run on
/// every physics tick apart from both physics engines.
/// </summary>
public sealed class Granat : Component
{
    public VerletSliderJoint? slider;
    PerlinNoisePos? _noise;
    SpriteAnimation? _anim;
    public float fixedForce = 10f;
    public float maxBoost = 1f;
    public float maxRotationVelocity = 500f;
    public float startRotationVelocity = 300f;
    public float startY = 0.7f;
    public float floatY = 0.14f;
    public float bounce = 0.5f;
    public float floatAccelerationMultiplier = 10f;
    public float groundAccelerationMultiplier = 20f;
    public float gravity = 10f;
    public float rotationDrag = 0.1f;
    public float positionDrag = 1f;
    public bool enableInput = true;
    public bool isFixed;
    public float fixedPosition;
    public float startGroundedY;
    public float groundedY;
    public bool isGrounded;
    public float groundFriction = 100f;
    public bool wasGroundedOnce;
    public bool prevGrounded;
    public float boost;
    public Vector3 position;
    public Vector3 velocity;
    public float rotationVelocity;
    public SoundSource? rotateSound;
    public SoundSource? rotateBoostSound;
    public SoundDefinition? bounceSound;

    // where the last tick began, so frames between ticks can place the top smoothly
    Vector3 previousPosition;

    /// <summary>Longest piece one update integrates at once (the usual physics step); a longer one goes in pieces.</summary>
    public const float MaxStep = 0.02f;
    /// <summary>A step longer than this is a pause, not play: only this much of it is simulated.</summary>
    public const float MaxCatchUp = 1f;

    public PerlinNoisePos? noise
    {
        get
        {
            if (!_noise.Exists()) _noise = GetComponentInChildren<PerlinNoisePos>();
            return _noise;
        }
    }

    public SpriteAnimation? anim
    {
        get
        {
            if (!_anim.Exists()) _anim = GetComponentInChildren<SpriteAnimation>();
            return _anim;
        }
    }

    public bool isBoosting => boost >= maxBoost;

    protected override void OnCreate()
    {
        var p = transform.position;
        startGroundedY = groundedY = p.Y;
        rotationVelocity = startRotationVelocity;
        position = previousPosition = new Vector3(p.X, startY, 0f);
        transform.position = position;
    }

    protected override void OnPhysicsTick() => UpdatePhysics(Time.fixedDeltaTime);

    /// <summary>
    /// Advances spin, boost and height by dt seconds, in pieces of at most <see cref="MaxStep"/> and in all at most
    /// <see cref="MaxCatchUp"/>. A zero, negative or NaN step changes nothing.
    /// </summary>
    public void UpdatePhysics(float dt)
    {
        previousPosition = position;
        if (!(dt > 0f)) return;
        dt = MathF.Min(dt, MaxCatchUp);
        while (dt > MaxStep)
        {
            Integrate(MaxStep);
            dt -= MaxStep;
        }
        Integrate(dt);
    }

    void Integrate(float dt)
    {
        float a = enableInput && slider.Exists() ? Mathx.InverseLerp(0.1f, 0f, slider!.GetSliderPosition()) : 0f;
        isGrounded = groundedY >= position.Y;

        if (!isFixed)
        {
            if (a > 0f) rotationVelocity = MathF.Max(rotationVelocity, a * maxRotationVelocity);
            else rotationVelocity *= MathF.Exp(-dt * rotationDrag);
            rotationVelocity = Mathx.Sign(rotationVelocity) * MathF.Min(maxRotationVelocity, MathF.Abs(rotationVelocity));
        }

        if (rotationVelocity == maxRotationVelocity && position.Y >= floatY - 0.03f) boost += dt;
        else boost -= dt;
        boost = Mathx.Clamp(boost, 0f, maxBoost);

        if (a < 0.2f && isGrounded)
        {
            float spin = MathF.Abs(rotationVelocity);
            rotationVelocity = Mathx.Sign(rotationVelocity) * (spin - MathF.Min(groundFriction * dt, spin));
        }

        float acceleration = isFixed
            ? fixedForce * (fixedPosition - position.Y)
            : a * (rotationVelocity / maxRotationVelocity)
                * Mathx.Lerp(floatAccelerationMultiplier, groundAccelerationMultiplier, Mathx.InverseLerp(floatY, groundedY, position.Y))
              - gravity * (wasGroundedOnce ? 1f : 0.2f);

        velocity.Y += acceleration * dt;
        velocity *= MathF.Exp(-dt * positionDrag);
        position += velocity * dt;

        if (isGrounded)
        {
            position.Y = MathF.Max(position.Y, groundedY);
            velocity.Y = MathF.Max(MathF.Abs(velocity.Y) * bounce, 0f);
            if (!prevGrounded)
            {
                float v = Mathx.InverseLerp(0.02f, 0.3f, MathF.Abs(velocity.Y));
                if (v > 0f) bounceSound?.PlayOneShot(sceneObject, v, 1f);
            }
        }
        prevGrounded = isGrounded;
        if (isGrounded) wasGroundedOnce = true;
    }

    protected override void OnFrame()
    {
        // between two ticks, as the Verlet bodies are drawn, so the top moves smoothly at any frame rate
        float t = Time.physicsInterpolation;
        transform.position = Vector3.Lerp(previousPosition, position, t);

        var animation = anim;
        if (animation != null) animation.fps = rotationVelocity;

        float s = Mathx.InverseLerp(0f, maxRotationVelocity, rotationVelocity);
        float b = Mathx.InverseLerp(0f, maxBoost, boost);
        float h = Mathx.InverseLerp(startGroundedY, floatY, position.Y);

        var spinLoop = rotateSound.Exists() ? rotateSound!.instance : null;
        if (spinLoop.Exists())
        {
            spinLoop!.normalizedVolume = s;
            spinLoop.normalizedPitch = s;
        }
        var boostLoop = rotateBoostSound.Exists() ? rotateBoostSound!.instance : null;
        if (boostLoop.Exists())
        {
            boostLoop!.normalizedVolume = b;
            boostLoop.normalizedPitch = b;
        }

        var wobble = noise;
        if (wobble != null)
        {
            wobble.amplitude = new Vector2(0.2f * h, 0.1f * h);
            wobble.speed = new Vector2(0.6f * s + Mathx.Lerp(0f, 2f, 2f * b * (1f - b)), Mathx.Lerp(0.2f, 0.9f, s) + 2f * b);
        }
    }
}
