namespace Engine.Audio;

/// <summary>A bus of a mixer: its own volume in dB and mute, under its parent's. Scene data names it "mixers/x.json#Group".</summary>
public sealed class AudioMixerGroup : Asset
{
    float _volume;
    bool _mute;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, float volume, bool mute)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
        _volume = volume;
        _mute = mute;
        index = AudioEngine.RegisterGroup(this);
        AudioEngine.DefineGroup(this);
    }

    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; }
    /// <summary>Its bus in the mixer; -1 once its mixer is unloaded.</summary>
    internal int index { get; private set; }

    internal void Unregister()
    {
        AudioEngine.UnregisterGroup(this);
        index = -1;
    }

    /// <summary>The group's resting volume in dB; setting it moves the group there at once.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? value : AudioMixer.SilentDb;
            AudioEngine.SetGroupTarget(this, _volume, 0f);
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            AudioEngine.SetGroupMute(this);
        }
    }

    /// <summary>The volume in dB the mixer applies right now, snapshot transitions included.</summary>
    public float currentVolume
    {
        get
        {
            var v = AudioEngine.View;
            return index < v.groupCount ? v.groupDb[index] : _volume;
        }
    }

    public override string ToString() => $"{audioMixer.name}#{name}";
}
