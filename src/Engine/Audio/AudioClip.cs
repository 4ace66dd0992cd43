namespace Engine.Audio;

/// <summary>Decoded sound: interleaved float frames at the mixer's rate, mono or stereo.</summary>
public sealed class AudioClip : Asset
{
    readonly float[] _data;

    AudioClip(string name, float[] data, int channels)
    {
        this.name = name;
        _data = data;
        this.channels = channels;
        samples = data.Length / channels;
    }

    /// <summary>Frames per channel.</summary>
    public int samples { get; }
    public int channels { get; }

    /// <summary>Frames per second; always the mixer's rate, since clips are resampled when made.</summary>
    public int frequency => AudioEngine.SampleRate;

    public float length => samples / (float)AudioEngine.SampleRate;

    /// <summary>Interleaved samples, channel by channel within each frame.</summary>
    public ReadOnlySpan<float> data => _data;

    internal float[] rawData => _data;

    /// <summary>Makes a clip from interleaved samples at any rate; resampled to the mixer's rate when it differs.</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, $"clip \"{name}\": only mono or stereo clips are supported");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"clip \"{name}\": sample rate must be positive");
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"clip \"{name}\": {interleaved.Length} samples is not a whole number of {channels}-channel frames", nameof(interleaved));
        var data = frequency == AudioEngine.SampleRate ? interleaved : Resampler.Resample(interleaved, channels, frequency, AudioEngine.SampleRate);
        for (int i = 0; i < data.Length; i++)
            if (!float.IsFinite(data[i])) data[i] = 0f;
        return new AudioClip(name, data, channels);
    }

    public override string ToString() => $"{name} ({channels} ch, {samples} frames)";
}
