using Engine;

/// <summary>Plays one definition, following its object, for as long as it is enabled.</summary>
public sealed class SoundSource : Component
{
    public SoundDefinition soundDefinition;
    public float startVolume = 1f;
    public float startPitch = 1f;
    /// <summary>The playing instance; none until a play was accepted.</summary>
    [NonSerialized] public SoundInstance? instance;

    // a play declined while sound was held off (the scene waking up) or by the minimum delay is asked for again
    bool _waiting;

    protected override void OnEnable()
    {
        if (soundDefinition == null) throw new InvalidOperationException($"{this}: no soundDefinition set");
        TryPlay();
    }

    protected override void OnFrame()
    {
        if (_waiting) TryPlay();
    }

    void TryPlay()
    {
        // a play that throws is not asked for again every frame
        _waiting = false;
        instance = soundDefinition.PlayFollowing(sceneObject, startVolume, startPitch);
        _waiting = instance == null;
    }

    protected override void OnDisable()
    {
        if (instance.Exists()) instance!.StopAndDestroy();
    }
}
