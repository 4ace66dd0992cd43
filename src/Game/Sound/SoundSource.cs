using Engine;

/// <summary>Plays one definition, following its object, for as long as it is enabled.</summary>
public sealed class SoundSource : Component
{
    public SoundDefinition soundDefinition;
    public float startVolume = 1f;
    public float startPitch = 1f;
    /// <summary>The playing instance; none while sound was switched off or the play was declined.</summary>
    public SoundInstance? instance;

    protected override void OnEnable()
    {
        if (soundDefinition == null) throw new InvalidOperationException($"{this}: no soundDefinition set");
        instance = soundDefinition.PlayFollowing(sceneObject, startVolume, startPitch);
    }

    protected override void OnDisable()
    {
        if (instance.Exists()) instance!.StopAndDestroy();
    }
}
