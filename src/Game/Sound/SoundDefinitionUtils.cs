using System.Numerics;
using Engine;
using Engine.Audio;

/// <summary>
/// Makes sound instances under "__SOUNDS", which outlives scene loads. One-shots that nobody holds come from a pool
/// of ended ones (their objects inactive, their sources without a voice), so playing them makes no garbage.
/// </summary>
public static class SoundDefinitionUtils
{
    static SceneObject? _container;
    static readonly Stack<SoundInstance> pool = new();
    static readonly Dictionary<AudioClip, string> names = new();

    public static SceneObject container
    {
        get
        {
            if (!_container.Exists())
            {
                _container = new SceneObject("__SOUNDS");
                _container.KeepAcrossLoads();
                pool.Clear();
            }
            return _container!;
        }
    }

    /// <summary>Plays one clip of a definition without the player's checks.</summary>
    public static SoundInstance PlayClip(SoundDefinition definition, SceneObject owner, AudioClip clip, Vector3 position,
        float normalizedVolume, float normalizedPitch, bool followOwner) =>
        Play(definition, owner, clip, position, normalizedVolume, normalizedPitch, followOwner, pooled: false);

    /// <summary>Plays one clip as a one-shot nobody holds: the instance goes back to the pool when it ends.</summary>
    public static void PlayPooledClip(SoundDefinition definition, SceneObject owner, AudioClip clip, Vector3 position,
        float normalizedVolume, float normalizedPitch, bool followOwner) =>
        Play(definition, owner, clip, position, normalizedVolume, normalizedPitch, followOwner, pooled: true);

    static SoundInstance Play(SoundDefinition definition, SceneObject owner, AudioClip clip, Vector3 position,
        float normalizedVolume, float normalizedPitch, bool followOwner, bool pooled)
    {
        var parent = container;
        var instance = pooled ? Lend(clip) : null;
        if (instance == null)
        {
            instance = new SceneObject(NameOf(clip), parent).AddComponent<SoundInstance>();
            instance.pooled = pooled;
        }
        instance.Init(definition, owner, clip, position, normalizedVolume, normalizedPitch, followOwner);
        return instance;
    }

    static SoundInstance? Lend(AudioClip clip)
    {
        while (pool.Count > 0)
        {
            var instance = pool.Pop();
            if (!instance.Exists()) continue;
            var obj = instance.sceneObject;
            obj.name = NameOf(clip);
            // last under the container, where a new one would go
            obj.transform.SetAsLastSibling();
            obj.SetActive(true);
            return instance;
        }
        return null;
    }

    /// <summary>An ended pooled instance, its object already inactive.</summary>
    internal static void Return(SoundInstance instance) => pool.Push(instance);

    static string NameOf(AudioClip clip)
    {
        if (!names.TryGetValue(clip, out var name)) names[clip] = name = $"Temp Audio ({clip.name})";
        return name;
    }
}
