using Engine;
using Engine.Physics2D;

/// <summary>A ball's knock: louder the harder it hits, and a different sound for another ball, the cup or anything else.</summary>
public sealed class BallBounce : Component
{
    const float FullVolumeSpeed = 10f;
    // a ball settling in a heap touches its neighbours over and over at a creep; those touches are not heard
    const float QuietestVolume = 0.03f;

    public SoundDefinition? tableCollisionSound;
    public SoundDefinition? cupCollisionSound;
    public SoundDefinition? ballCollisionSound;

    /// <summary>The sound of a hit on the object that carries <paramref name="other"/>: a ball wins over the cup.</summary>
    public SoundDefinition? SoundFor(Collider2D other)
    {
        var obj = other.sceneObject;
        if (obj.GetComponent<BallBounce>() != null) return ballCollisionSound;
        if (obj.GetComponent<Cup>() != null) return cupCollisionSound;
        return tableCollisionSound;
    }

    public static float VolumeFor(float impactSpeed) => Mathx.Clamp01(impactSpeed / FullVolumeSpeed);

    protected override void OnContactBegin(Collision2D c)
    {
        float volume = VolumeFor(c.relativeVelocity.Length());
        if (volume < QuietestVolume) return;
        SoundFor(c.collider)?.PlayOneShot(sceneObject, volume, 1f);
    }
}
