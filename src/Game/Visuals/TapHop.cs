using System.Numerics;
using Engine;

/// <summary>
/// Answers a tap: the object hops a little, pushed away from the finger, with a sound. Moves its own local
/// position, so put it on a child of whatever else moves the object.
/// </summary>
public sealed class TapHop : Component, ICustomPointerDownEvent
{
    public SoundDefinition? sound;
    public float height = 0.025f;
    public float push = 0.03f;
    public float duration = 0.35f;

    Vector3 from;
    float startedAt = -1f, direction;

    public void OnPointerDown(InputHandle handle)
    {
        if (startedAt >= 0f) Land();
        from = transform.localPosition;
        direction = handle.position.X > transform.position.X ? -1f : 1f;
        startedAt = Time.time;
        sound?.PlayOneShot(sceneObject, 1f, 1f);
    }

    protected override void OnDisable()
    {
        if (startedAt >= 0f) Land();
    }

    protected override void OnFrame()
    {
        if (startedAt < 0f) return;
        float t = (Time.time - startedAt) / duration;
        if (t >= 1f)
        {
            Land();
            return;
        }
        transform.localPosition = from + new Vector3(push * direction * Tween.Evaluate(Ease.InOutSine, t), height * MathF.Sin(MathF.PI * t), 0f);
    }

    void Land()
    {
        transform.localPosition = from + new Vector3(push * direction, 0f, 0f);
        startedAt = -1f;
    }
}
