namespace Engine.Audio;

/// <summary>A stored set of group volumes of one mixer; groups it does not name keep their own volume.</summary>
public sealed class AudioMixerSnapshot
{
    internal readonly float[] volumes;

    internal AudioMixerSnapshot(AudioMixer mixer, string name, float[] volumes)
    {
        audioMixer = mixer;
        this.name = name;
        this.volumes = volumes;
    }

    public AudioMixer audioMixer { get; }
    public string name { get; }

    /// <summary>The snapshot's volume for a group in dB.</summary>
    public float GetVolume(AudioMixerGroup group) => volumes[audioMixer.IndexOf(group)];

    public void TransitionTo(float timeToReach) => audioMixer.TransitionTo(this, timeToReach);

    public override string ToString() => $"{audioMixer.name} snapshot {name}";
}
