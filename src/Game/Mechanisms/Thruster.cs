using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;

/// <summary>
/// One side thruster of the rocket: pushes the rocket at its own position along its up direction, by its handle's
/// activation, and fades out as the rocket's top leans away from its side, so two of them hold the rocket upright.
/// </summary>
public sealed class Thruster : Component
{
    Rocket? _rocket;
    Rigidbody2D? _rb2d;
    public float maxAngle = 4f;
    public ParticleEmitter? particles;
    public ParticleEmitter? burstParticles;
    public SoundDefinition? thrustSound;
    public SoundDefinition? burstSound;
    // on a pooled instance: a new play makes no garbage
    SoundHandle thrustSoundHeld;
    public SoundInstance? thrustSoundInstance => thrustSoundHeld.instance;
    public float normalizedActivation;
    public float idleForce = 10f;
    public float force = 10f;
    public float startRate;
    public bool left;
    public bool bursted;

    const int BurstParticleCount = 10;
    const float BurstPush = 10f;

    public Rocket? rocket
    {
        get
        {
            if (!_rocket.Exists()) _rocket = GetComponentInParent<Rocket>();
            return _rocket;
        }
    }

    public Rigidbody2D? rb2d
    {
        get
        {
            if (!_rb2d.Exists()) _rb2d = GetComponentInParent<Rigidbody2D>();
            return _rb2d;
        }
    }

    protected override void OnCreate()
    {
        if (particles.Exists()) startRate = particles!.rateOverTime;
    }

    protected override void OnEnable() => thrustSoundHeld = thrustSound?.PlayHeldFollowing(sceneObject, 0f, 1f) ?? default;

    protected override void OnDisable()
    {
        if (thrustSoundInstance.Exists()) thrustSoundInstance!.StopAndDestroy();
        thrustSoundHeld = default;
        UpdateParticles();
    }

    /// <summary>A side counted as fully active: a bang, a puff and a kick, and full push until the launch.</summary>
    public void Burst()
    {
        bursted = true;
        burstSound?.PlayOneShot(sceneObject, 1f, 1f);
        if (burstParticles.Exists()) burstParticles!.Emit(BurstParticleCount);
        AddForce(BurstPush);
    }

    void UpdateParticles()
    {
        float a = isActiveAndEnabled ? normalizedActivation : 0f;
        if (particles.Exists()) particles!.rateOverTime = Mathx.Lerp(0f, startRate, a);
        if (thrustSoundInstance.Exists()) thrustSoundInstance!.normalizedVolume = a;
    }

    protected override void OnPhysicsTick()
    {
        UpdateParticles();
        var r = rocket;
        bool launched = r != null && r.started;
        float activation = bursted && !launched ? 1f : normalizedActivation;
        float strength = launched ? force : idleForce;
        var body = rb2d;
        float tilt = body != null ? SignedAngle(body.rotation) : 0f;
        AddForce(activation * strength * Fade(tilt, left, maxAngle));
    }

    /// <summary>
    /// Full push while the rocket stands upright or leans towards this side; none once its top leans maxAngle
    /// degrees away (rotation counter-clockwise, so a positive tilt leans the top to the left).
    /// </summary>
    public static float Fade(float tilt, bool left, float maxAngle) =>
        left ? Mathx.InverseLerp(-maxAngle, 0f, tilt) : Mathx.InverseLerp(maxAngle, 0f, tilt);

    /// <summary>Degrees in (−180, 180].</summary>
    public static float SignedAngle(float degrees)
    {
        float a = Mathx.WrapAngle(degrees);
        return a > 180f ? a - 360f : a;
    }

    public void AddForce(float multiplier)
    {
        var body = rb2d;
        if (body == null) return;
        var up = transform.up;
        var at = transform.position;
        body.AddForceAtPosition(new Vector2(up.X, up.Y) * multiplier, new Vector2(at.X, at.Y));
    }
}
