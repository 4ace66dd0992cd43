using Engine;

/// <summary>The sound that marks the start of a vignette's interactive part.</summary>
public sealed class StartRoundSound : Component
{
    public SoundDefinition soundDef;

    public void Play()
    {
        if (soundDef == null) throw new InvalidOperationException($"{this}: no soundDef set");
        soundDef.PlayOneShot(sceneObject, 1f, 1f);
    }
}
