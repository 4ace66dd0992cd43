/*
 * Each frame feeds the body's speed into a decaying total that sets the child animation's frame
 * rate, so the spin outlasts the movement and fades back to minFps.
 */
using Engine;
using VerletPhysics;

/// <summary>Spins the handle's sprite animation faster the faster the handle moves.</summary>
public class HandleDynamics : Component
{
    VerletBody? _verletBody;
    SpriteAnimation? _spriteAnim;
    public float minFps = 15f;
    public float maxFps = 60f;
    public float rotationSpeed;

    public VerletBody? verletBody
    {
        get
        {
            if (!_verletBody.Exists()) _verletBody = GetComponent<VerletBody>();
            return _verletBody;
        }
    }

    public SpriteAnimation? spriteAnim
    {
        get
        {
            if (!_spriteAnim.Exists()) _spriteAnim = GetComponentInChildren<SpriteAnimation>();
            return _spriteAnim;
        }
    }

    protected override void OnFrame()
    {
        var b = verletBody;
        if (b == null) return;
        // The decay bounds the sum: at 60 frames per second a steady speed of 0.05 settles near 3,
        // giving about 42 fps.
        rotationSpeed = (rotationSpeed + b.velocity.Length()) * MathF.Exp(-Time.deltaTime);
        var anim = spriteAnim;
        if (anim != null) anim.fps = Mathx.Lerp(minFps, maxFps, Mathx.Clamp01(rotationSpeed / 5f));
    }
}
