using Engine;

/// <summary>
/// A hold on one sound whose instance comes from the pool: the instance goes on to play other sounds once this one
/// has ended, and the handle tells them apart by the instance's count of uses. The default handle holds nothing.
/// </summary>
public readonly struct SoundHandle
{
    readonly SoundInstance? _instance;
    readonly int _use;

    internal SoundHandle(SoundInstance instance)
    {
        _instance = instance;
        _use = instance.use;
    }

    /// <summary>
    /// The instance while it plays this sound; none from the end of the frame the sound ended in, as a destroyed
    /// instance would be gone then.
    /// </summary>
    public SoundInstance? instance => _instance.Exists() && _instance!.use == _use ? _instance : null;

    public bool exists => instance != null;
}
