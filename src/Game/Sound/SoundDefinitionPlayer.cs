using System.Numerics;
using Engine;
using Engine.Audio;

/// <summary>
/// Chooses the next clip of one definition and keeps its minimum delay; shared by everyone who plays it. Each
/// definition has one for good, made with it, and a scene load starts it afresh, so play costs no object.
/// </summary>
public sealed class SoundDefinitionPlayer
{
    public readonly SoundDefinition definition;
    public AudioClip? lastPlayedClip;
    public readonly List<AudioClip> clipPool = new();
    /// <summary>Real time of the last play.</summary>
    public float lastPlayTime = -999f;
    // the scene load whose state this is
    int _loadCount;

    /// <summary>The global switch: while false every play is declined.</summary>
    public static bool soundEnabled = true;

    internal SoundDefinitionPlayer(SoundDefinition definition)
    {
        this.definition = definition;
        _loadCount = SceneManager.loadCount;
    }

    /// <summary>Room for every clip of the definition, so the first cycle through them allocates nothing.</summary>
    internal void Reserve() => clipPool.EnsureCapacity(definition.clips.Count);

    /// <summary>As a new player: no clip played yet, no delay pending, every clip in the next cycle.</summary>
    internal void StartAfreshAfterLoad()
    {
        if (_loadCount == SceneManager.loadCount) return;
        _loadCount = SceneManager.loadCount;
        lastPlayedClip = null;
        clipPool.Clear();
        lastPlayTime = -999f;
    }

    public SoundInstance? Play(SceneObject owner, Vector3 position, float normalizedVolume, float normalizedPitch, bool followOwner)
    {
        var clip = NextClip();
        if (clip == null) return null;
        var instance = SoundDefinitionUtils.PlayClip(definition, owner, clip, position, normalizedVolume, normalizedPitch, followOwner);
        lastPlayTime = Time.realtimeSinceStartup;
        return instance;
    }

    /// <summary>Plays as <see cref="Play"/> does, on an instance from the pool; none when the play is declined.</summary>
    public SoundInstance? PlayOneShot(SceneObject owner, Vector3 position, float normalizedVolume, float normalizedPitch, bool followOwner)
    {
        var clip = NextClip();
        if (clip == null) return null;
        var instance = SoundDefinitionUtils.PlayPooledClip(definition, owner, clip, position, normalizedVolume, normalizedPitch, followOwner);
        lastPlayTime = Time.realtimeSinceStartup;
        return instance;
    }

    /// <summary>The clip to play next, or none when the play is declined.</summary>
    AudioClip? NextClip()
    {
        if (!soundEnabled) return null;
        var clips = definition.clips;
        if (Time.realtimeSinceStartup - lastPlayTime < definition.minTimeDelay || clips.Count == 0) return null;

        AudioClip clip;
        if (definition.selectMode == SelectMode.Random)
        {
            // each clip once per cycle before any repeats
            if (clipPool.Count == 0) clipPool.AddRange(clips);
            int i = Rng.Range(0, clipPool.Count);
            clip = clipPool[i];
            clipPool.RemoveAt(i);
        }
        else
        {
            int i = lastPlayedClip == null ? 0 : clips.IndexOf(lastPlayedClip) + 1;
            clip = clips[i >= clips.Count ? 0 : i];
        }
        lastPlayedClip = clip;
        return clip;
    }
}
