using System.Numerics;
using Engine;
using Engine.Physics2D;

/// <summary>A rolling rumble that follows how fast the body slides along what it touches, and stops the moment it leaves it.</summary>
public sealed class RollSound : Component
{
    const float SilentSpeed = 0.1f, SpeedRange = 0.2f, Response = 10f;

    Rigidbody2D? _rb2d;
    public SoundDefinition? soundDefinition;
    // on a pooled instance: a new play makes no garbage
    SoundHandle held;
    public SoundInstance? soundInstance => held.instance;
    public float targetVolume;

    public Rigidbody2D? rb2d => _rb2d.Exists() ? _rb2d : _rb2d = GetComponent<Rigidbody2D>();

    /// <summary>0 below 0.1 units per second of sliding along the contact, 1 from 0.3 up.</summary>
    public static float VolumeFor(Vector2 velocity, Vector2 contactNormal)
    {
        // the tangent is the normal crossed with the depth axis
        var tangent = new Vector2(contactNormal.Y, -contactNormal.X);
        return Mathx.Clamp01((MathF.Abs(Vector2.Dot(velocity, tangent)) - SilentSpeed) / SpeedRange);
    }

    protected override void OnEnable()
    {
        if (soundDefinition != null) held = soundDefinition.PlayHeldFollowing(sceneObject, 0f, 1f);
    }

    protected override void OnContactStay(Collision2D c)
    {
        var body = rb2d;
        if (c.contactCount == 0 || body == null) return;
        targetVolume = VolumeFor(body.velocity, c.GetContact(0).normal);
    }

    protected override void OnContactEnd(Collision2D c)
    {
        if (soundInstance.Exists())
        {
            soundInstance!.normalizedVolume = 0f;
            soundInstance.normalizedPitch = 0f;
        }
        targetVolume = 0f;
    }

    protected override void OnFrame()
    {
        if (!soundInstance.Exists()) return;
        float v = Mathx.Lerp(soundInstance!.normalizedVolume, targetVolume, Time.deltaTime * Response);
        soundInstance.normalizedVolume = v;
        soundInstance.normalizedPitch = v;
    }

    protected override void OnDisable()
    {
        if (soundInstance.Exists()) soundInstance!.StopAndDestroy();
    }
}
