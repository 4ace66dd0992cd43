using Engine;

/// <summary>
/// A tap on a pebble beside the strings rolls it on a little, with a knock; the strings still do the real pushing.
/// </summary>
public sealed class SaiteReactionNudge : Component, ICustomPointerDownEvent
{
    public float speed = 0.35f;
    public SoundDefinition? tapSound;
    public float tapVolume = 0.5f;

    SaiteReaction? _reaction;

    SaiteReaction? reaction => _reaction.Exists() ? _reaction : _reaction = GetComponent<SaiteReaction>();

    public void OnPointerDown(InputHandle handle)
    {
        var r = reaction;
        if (r == null || !r.isActiveAndEnabled) return;
        r.velocity.X += speed;
        tapSound?.PlayOneShot(sceneObject, tapVolume, 1f);
    }
}
