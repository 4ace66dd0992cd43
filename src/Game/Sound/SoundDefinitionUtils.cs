using System.Numerics;
using Engine;
using Engine.Audio;

/// <summary>
/// Makes sound instances under "__SOUNDS", which outlives scene loads, on objects from a pool of ended ones
/// (inactive, their sources without a voice). A one-shot nobody holds, or one held by a <see cref="SoundHandle"/>,
/// reuses an ended one's instance as well, so playing it makes no garbage; a sound held by its instance gets a new
/// instance, so no holder's one comes back to life.
/// </summary>
public static class SoundDefinitionUtils
{
    static SceneObject? _container;
    static readonly Stack<SoundInstance> oneShots = new();
    static readonly Stack<SceneObject> bare = new();
    static readonly Dictionary<AudioClip, string> names = new();

    public static SceneObject container
    {
        get
        {
            if (!_container.Exists())
            {
                _container = new SceneObject("__SOUNDS");
                _container.KeepAcrossLoads();
                oneShots.Clear();
                bare.Clear();
            }
            return _container!;
        }
    }

    /// <summary>Plays one clip of a definition without the player's checks.</summary>
    public static SoundInstance PlayClip(SoundDefinition definition, SceneObject owner, AudioClip clip, Vector3 position,
        float normalizedVolume, float normalizedPitch, bool followOwner) =>
        Play(definition, owner, clip, position, normalizedVolume, normalizedPitch, followOwner, oneShot: false);

    /// <summary>
    /// Plays one clip on an instance from the pool, which goes back when the sound ends: for a one-shot nobody holds,
    /// or one held by a <see cref="SoundHandle"/>.
    /// </summary>
    public static SoundInstance PlayPooledClip(SoundDefinition definition, SceneObject owner, AudioClip clip, Vector3 position,
        float normalizedVolume, float normalizedPitch, bool followOwner) =>
        Play(definition, owner, clip, position, normalizedVolume, normalizedPitch, followOwner, oneShot: true);

    static SoundInstance Play(SoundDefinition definition, SceneObject owner, AudioClip clip, Vector3 position,
        float normalizedVolume, float normalizedPitch, bool followOwner, bool oneShot)
    {
        var parent = container;
        var instance = oneShot ? LendOneShot(clip) : null;
        if (instance == null)
        {
            var obj = LendObject(clip) ?? new SceneObject(NameOf(clip), parent);
            instance = obj.AddComponent<SoundInstance>();
            instance.pooling = oneShot ? SoundInstance.Pooling.OneShot : SoundInstance.Pooling.Held;
        }
        instance.Init(definition, owner, clip, position, normalizedVolume, normalizedPitch, followOwner);
        return instance;
    }

    static SoundInstance? LendOneShot(AudioClip clip)
    {
        while (oneShots.Count > 0)
        {
            var instance = oneShots.Pop();
            if (instance.Exists() && Lend(instance.sceneObject, clip)) return instance;
        }
        return null;
    }

    static SceneObject? LendObject(AudioClip clip)
    {
        while (bare.Count > 0)
        {
            var obj = bare.Pop();
            if (Lend(obj, clip)) return obj;
        }
        return null;
    }

    static bool Lend(SceneObject obj, AudioClip clip)
    {
        if (!obj.Exists()) return false;
        obj.name = NameOf(clip);
        // last under the container, where a new one would go
        obj.transform.SetAsLastSibling();
        obj.SetActive(true);
        return true;
    }

    /// <summary>Objects of ended sounds waiting in the pool: as many as were ever heard at once, kept, not leaked.</summary>
    public static int waiting => oneShots.Count + bare.Count;

    /// <summary>
    /// Fills the pool up to the given number of one-shots and of objects for held sounds, made now (at a scene load)
    /// rather than by the sounds of play. Each is an inactive object that has never been active, so the first sound
    /// on it wakes its components and takes a voice in the same order as on a new object.
    /// </summary>
    public static void Reserve(int oneShotCount, int heldCount)
    {
        var parent = container;
        while (oneShots.Count < oneShotCount)
        {
            var instance = NewInactive(parent).AddComponent<SoundInstance>();
            instance.pooling = SoundInstance.Pooling.OneShot;
            instance.AddComponent<AudioSource>();
            oneShots.Push(instance);
        }
        while (bare.Count < heldCount)
        {
            var obj = NewInactive(parent);
            obj.AddComponent<AudioSource>();
            bare.Push(obj);
        }
    }

    static SceneObject NewInactive(SceneObject parent)
    {
        var obj = new SceneObject("Temp Audio", parent);
        obj.SetActive(false);
        return obj;
    }

    /// <summary>An ended one-shot, its object already inactive, kept whole for the next one-shot.</summary>
    internal static void Return(SoundInstance instance) => oneShots.Push(instance);

    /// <summary>The inactive object of an ended held sound, its instance gone, its source kept.</summary>
    internal static void Return(SceneObject obj) => bare.Push(obj);

    /// <summary>The name of a sound object playing the clip, made once per clip (for a loaded definition, as it loads).</summary>
    internal static string NameOf(AudioClip clip)
    {
        if (!names.TryGetValue(clip, out var name)) names[clip] = name = $"Temp Audio ({clip.name})";
        return name;
    }
}
