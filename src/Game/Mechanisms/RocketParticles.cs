/*
 * Each frame maps the object's world height between startY and endY to the emitter's cone angle
 * and particle lifetime.
 */
using Engine;
using Engine.Rendering;

/// <summary>Narrows the exhaust cone and lengthens its particles' lives as the rocket climbs.</summary>
public sealed class RocketParticles : Component
{
    public float startY;
    public float endY = 0.5f;
    public float startAngle = 20f;
    public float endAngle = 5f;
    public float startLife = 0.4f;
    public float endLife = 1f;

    ParticleEmitter? _emitter;

    /// <summary>
    /// Looked up on first use and then kept; a missing emitter throws in the first frame.
    /// </summary>
    ParticleEmitter emitter => _emitter.Exists() ? _emitter! : _emitter = GetComponent<ParticleEmitter>()
        ?? throw new InvalidOperationException($"RocketParticles on '{sceneObject.path}' needs a ParticleEmitter on the same object");

    protected override void OnFrame()
    {
        // With the defaults, height 0.25 gives t = 0.5, so a 12.5 cone angle and 0.7 lifetime.
        float t = Mathx.InverseLerp(startY, endY, transform.position.Y);
        var e = emitter;
        e.coneAngle = Mathx.Lerp(startAngle, endAngle, t);
        e.startLifetime = Mathx.Lerp(startLife, endLife, t);
    }
}
