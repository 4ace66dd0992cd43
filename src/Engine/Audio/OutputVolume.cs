namespace Engine.Audio;

/// <summary>
/// The player's master volume and mute, applied to what goes to the sound device (offline renders and
/// --audio-out files keep the full mix). Every change ramps, so neither a key press nor a minimized window clicks.
/// </summary>
public static class OutputVolume
{
    const float QuickRampSeconds = 0.05f;
    const float FadeSeconds = 0.5f;

    static float _volume = 1f;
    static bool _muted, _faded;

    // written by the main thread, read by the audio thread; a float is read and written whole
    static volatile float _target = 1f;
    static volatile float _step = 1f / (QuickRampSeconds * AudioEngine.SampleRate);
    static float _gain = 1f;   // audio thread only

    /// <summary>0 … 1; what the player hears follows its square, so equal steps sound about equally loud.</summary>
    public static float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            Retarget(QuickRampSeconds);
        }
    }

    public static bool muted
    {
        get => _muted;
        set
        {
            _muted = value;
            Retarget(QuickRampSeconds);
        }
    }

    /// <summary>Fades all sound out (the window was minimized) or back in, over half a second.</summary>
    public static bool fadedOut
    {
        get => _faded;
        set
        {
            _faded = value;
            Retarget(FadeSeconds);
        }
    }

    /// <summary>The gain the output is heading for.</summary>
    public static float targetGain => _target;

    static void Retarget(float seconds)
    {
        _step = 1f / (seconds * AudioEngine.SampleRate);
        _target = _muted || _faded ? 0f : _volume * _volume;
    }

    /// <summary>Back to full volume, unmuted, at once (between tests and sessions).</summary>
    public static void Reset()
    {
        _volume = 1f;
        _muted = _faded = false;
        _step = 1f / (QuickRampSeconds * AudioEngine.SampleRate);
        _target = 1f;
        _gain = 1f;
    }

    /// <summary>Audio thread: scales interleaved stereo frames, moving the gain towards its target a step a frame.</summary>
    public static void Apply(Span<float> interleaved, int frames)
    {
        float target = _target, g = _gain;
        if (g == target)
        {
            if (g == 1f) return;
            for (int k = 0; k < frames * 2; k++) interleaved[k] *= g;
            return;
        }
        float step = _step;
        for (int k = 0; k < frames * 2; k += 2)
        {
            g = g < target ? MathF.Min(target, g + step) : MathF.Max(target, g - step);
            interleaved[k] *= g;
            interleaved[k + 1] *= g;
        }
        _gain = g;
    }
}
