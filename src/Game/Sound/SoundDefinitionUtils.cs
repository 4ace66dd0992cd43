using System.Numerics;
using Engine;
using Engine.Audio;

/// <summary>Makes sound instances under "__SOUNDS", which outlives scene loads.</summary>
public static class SoundDefinitionUtils
{
    static SceneObject? _container;

    public static SceneObject container
    {
        get
        {
            if (!_container.Exists())
            {
                _container = new SceneObject("__SOUNDS");
                _container.KeepAcrossLoads();
            }
            return _container!;
        }
    }

    /// <summary>Plays one clip of a definition without the player's checks.</summary>
    public static SoundInstance PlayClip(SoundDefinition definition, SceneObject owner, AudioClip clip, Vector3 position,
        float normalizedVolume, float normalizedPitch, bool followOwner)
    {
        var obj = new SceneObject(string.Format("Temp Audio ({0})", clip.name), container);
        var instance = obj.AddComponent<SoundInstance>();
        instance.Init(definition, owner, clip, position, normalizedVolume, normalizedPitch, followOwner);
        return instance;
    }
}
