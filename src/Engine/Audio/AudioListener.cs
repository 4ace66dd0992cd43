namespace Engine.Audio;

/// <summary>The ears of the scene: positional sources are heard relative to the first enabled listener.</summary>
public sealed class AudioListener : Component
{
    static readonly List<AudioListener> enabledListeners = new();

    /// <summary>The listener in use, or none.</summary>
    public static AudioListener? active => enabledListeners.Count > 0 ? enabledListeners[0] : null;

    protected override void OnEnable()
    {
        enabledListeners.Add(this);
        AudioEngine.EnsureRegistered();
    }

    protected override void OnDisable() => enabledListeners.Remove(this);
}
