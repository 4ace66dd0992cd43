using Engine;

/// <summary>Plays one definition, following its object, for as long as it is enabled.</summary>
public sealed class SoundSource : Component
{
    public SoundDefinition soundDefinition;
    public float startVolume = 1f;
    public float startPitch = 1f;
    // on a pooled instance: a new play makes no garbage
    SoundHandle held;

    /// <summary>The playing instance; none until a play was accepted, and none once it has ended.</summary>
    public SoundInstance? instance => held.instance;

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
        held = soundDefinition.PlayHeldFollowing(sceneObject, startVolume, startPitch);
        _waiting = !held.exists;
    }

    protected override void OnDisable()
    {
        if (instance.Exists()) instance!.StopAndDestroy();
    }
}
