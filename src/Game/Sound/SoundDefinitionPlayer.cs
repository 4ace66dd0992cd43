using System.Numerics;
using Engine;
using Engine.Audio;

/// <summary>Chooses the next clip of one definition and keeps its minimum delay; shared by everyone who plays it.</summary>
public sealed class SoundDefinitionPlayer : Component
{
    public SoundDefinition definition;
    public AudioClip? lastPlayedClip;
    public List<AudioClip> clipPool = new();
    /// <summary>Real time of the last play.</summary>
    public float lastPlayTime = -999f;

    /// <summary>The global switch: while false every play is declined.</summary>
    public static bool soundEnabled = true;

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
