using Engine;

/// <summary>
/// A tap on the top, or on the platform it stands on, jolts it: a resting top hops and lands again, a floating one
/// dips and its spin lifts it back.
/// </summary>
public sealed class GranatNudge : Component, ICustomPointerDownEvent
{
    public Granat? granat;
    public float hopSpeed = 0.6f;
    public float dipSpeed = 0.4f;
    public SoundDefinition? tapSound;
    public float tapVolume = 0.4f;

    public void OnPointerDown(InputHandle handle)
    {
        if (!granat.Exists() || !granat!.isActiveAndEnabled) return;
        if (granat.isGrounded)
        {
            // off the ground at once, or the next tick would take it for a landing and halve the hop
            granat.position.Y = MathF.Max(granat.position.Y, granat.groundedY + 0.001f);
            granat.velocity.Y = MathF.Max(granat.velocity.Y, hopSpeed);
            granat.isGrounded = false;
        }
        else granat.velocity.Y -= dipSpeed;
        tapSound?.PlayOneShot(sceneObject, tapVolume, 1f);
    }
}
