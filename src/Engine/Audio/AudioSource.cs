using System.Numerics;

namespace Engine.Audio;

/// <summary>
/// Plays one clip through the mixer: volume, pitch, loop, distance roll-off and panning relative to the listener,
/// priority, an output group, and starts and ends scheduled on the audio clock. Main thread only.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    [DataField] float _volume = 1f;
    /// <summary>Playback speed; negative plays backwards, 0 holds the position in silence.</summary>
    public float pitch = 1f;
    public bool loop;
    public bool mute;
    public bool playOnEnable;
    /// <summary>0 = plain stereo, 1 = fully positional.</summary>
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Linear;
    /// <summary>0 is the most important, 256 the least; decides who is heard beyond the voice limit.</summary>
    public int priority = 128;
    public AudioMixerGroup? output;

    int _slot = -1;
    // until the mixer has applied the last play, stop or seek sent, reads answer with what was asked for
    long _pendingSeq;
    bool _localPlaying, _paused;
    double _localPos, _startPos;
    float _sentL = -1f, _sentR = -1f, _sentPitch = float.NaN;
    bool _sentLoop;
    int _sentPriority = int.MinValue, _sentGroup = int.MinValue;

    /// <summary>0 … 1; other values are clamped.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool isPlaying
    {
        get
        {
            if (_slot < 0) return false;
            var v = AudioEngine.View;
            return v.applied[_slot] >= _pendingSeq ? v.state[_slot] == (byte)VoiceState.Playing : _localPlaying;
        }
    }

    /// <summary>Playback position in frames of the clip.</summary>
    public int timeSamples
    {
        get => (int)Position;
        set => Seek(value);
    }

    /// <summary>Playback position in seconds.</summary>
    public float time
    {
        get => (float)(Position / AudioEngine.SampleRate);
        set => Seek(value * (double)AudioEngine.SampleRate);
    }

    double Position
    {
        get
        {
            if (_slot < 0) return _startPos;
            var v = AudioEngine.View;
            return v.applied[_slot] >= _pendingSeq ? v.pos[_slot] : _localPos;
        }
    }

    public void Play() => Start(long.MinValue);

    /// <summary>Starts on the exact sample of the audio-clock time; a time already past starts at once.</summary>
    public void PlayScheduled(double dspTime) => Start(ToFrame(dspTime));

    /// <summary>Moves the start of a scheduled source that has not started yet.</summary>
    public void SetScheduledStartTime(double dspTime)
    {
        if (_slot < 0) return;
        var c = new AudioCommand { kind = CommandKind.ScheduleStart, slot = _slot, frame = ToFrame(dspTime) };
        AudioEngine.Send(ref c);
    }

    /// <summary>Stops on the exact sample of the audio-clock time.</summary>
    public void SetScheduledEndTime(double dspTime)
    {
        if (_slot < 0) return;
        var c = new AudioCommand { kind = CommandKind.ScheduleEnd, slot = _slot, frame = ToFrame(dspTime) };
        AudioEngine.Send(ref c);
    }

    /// <summary>
    /// Ends this looping source at an audio-clock time on one of its pass boundaries and starts <paramref name="next"/>
    /// on that same sample. Should the request reach the audio side only after that time (a long hitch), both move
    /// to the loop's next boundary instead: the loop is never cut inside a pass, and nothing overlaps or falls
    /// silent between the two.
    /// </summary>
    public void HandOverAtLoopBoundary(AudioSource? next, double dspTime)
    {
        if (_slot < 0) return;
        var c = new AudioCommand { kind = CommandKind.ScheduleEnd, slot = _slot, frame = ToFrame(dspTime), flag = true };
        AudioEngine.Send(ref c);
        next?.Start(ToFrame(dspTime), _slot);
    }

    public void Stop()
    {
        _startPos = 0;
        if (_slot < 0) return;
        var c = new AudioCommand { kind = CommandKind.Stop, slot = _slot };
        Transport(ref c, false, 0);
    }

    public void Pause()
    {
        if (_slot < 0 || !isPlaying) return;
        double at = Position;
        var c = new AudioCommand { kind = CommandKind.Pause, slot = _slot };
        Transport(ref c, false, at);
        _startPos = at;
        _paused = true;
    }

    public void UnPause()
    {
        if (_slot < 0 || !_paused) return;
        _paused = false;
        double at = Position;
        var c = new AudioCommand { kind = CommandKind.Resume, slot = _slot };
        Transport(ref c, true, at);
    }

    // follows: a slot whose scheduled end this start keeps to, wherever the audio side moved it
    void Start(long frame, int follows = -1)
    {
        if (clip == null || clip.samples == 0) return;
        if (!isActiveAndEnabled)
        {
            Log.Warning($"{this}: can't play \"{clip.name}\" while the source is disabled or its object inactive");
            return;
        }
        if (_slot < 0)
        {
            _slot = AudioEngine.AcquireSlot();
            if (_slot < 0) return;
            AudioEngine.EnsureRegistered();
            AudioEngine.sources.Add(this);
        }
        double at = _startPos;
        if (pitch < 0f && at <= 0) at = clip.samples - 1;
        _startPos = 0;
        Sync(AudioListener.active, force: true);
        var c = new AudioCommand { kind = CommandKind.Play, slot = _slot, clip = clip, position = at, frame = frame, i0 = follows, flag = follows >= 0 };
        Transport(ref c, true, at);
    }

    /// <summary>
    /// Moves the playback to where another source is in the mixer when the mixer applies it, to the frame: a clip
    /// taking over from another goes on seamlessly even while the main thread's view of the mixer lags behind.
    /// Beyond this clip's end it stops. Without a voice on either side it is a plain seek to the other's position.
    /// </summary>
    public void SeekToPositionOf(AudioSource other)
    {
        if (_slot < 0 || other._slot < 0)
        {
            Seek(other.Position);
            return;
        }
        var c = new AudioCommand { kind = CommandKind.Seek, slot = _slot, flag = true, i0 = other._slot };
        Transport(ref c, isPlaying, other.Position);
    }

    void Seek(double frames)
    {
        if (!double.IsFinite(frames)) frames = 0;
        int length = clip?.samples ?? 0;
        frames = Math.Clamp(frames, 0, length);
        if (_slot < 0) { _startPos = frames; return; }
        bool playing = isPlaying;
        if (!playing) _startPos = frames;
        var c = new AudioCommand { kind = CommandKind.Seek, slot = _slot, position = frames };
        Transport(ref c, playing, frames);
    }

    void Transport(ref AudioCommand c, bool playing, double position)
    {
        if (c.kind != CommandKind.Seek) _paused = false;
        _pendingSeq = AudioEngine.Send(ref c);
        _localPlaying = playing;
        _localPos = position;
    }

    static long ToFrame(double dspTime) => double.IsFinite(dspTime) ? (long)Math.Round(dspTime * AudioEngine.SampleRate) : long.MaxValue;

    /// <summary>Sends what changed: pitch, loop, priority and group, then the two channel gains.</summary>
    internal void Sync(AudioListener? listener, bool force = false)
    {
        if (_slot < 0) return;
        int group = output?.index ?? -1;
        float p = float.IsFinite(pitch) ? pitch : 0f;
        int prio = Math.Clamp(priority, 0, 256);
        if (force || p != _sentPitch || loop != _sentLoop || prio != _sentPriority || group != _sentGroup)
        {
            _sentPitch = p; _sentLoop = loop; _sentPriority = prio; _sentGroup = group;
            var c = new AudioCommand { kind = CommandKind.Params, slot = _slot, a = p, flag = loop, i0 = prio, i1 = group };
            AudioEngine.Send(ref c);
        }
        Gains(listener, out float l, out float r);
        if (force || MathF.Abs(l - _sentL) > 1e-6f || MathF.Abs(r - _sentR) > 1e-6f)
        {
            _sentL = l; _sentR = r;
            var c = new AudioCommand { kind = CommandKind.Gains, slot = _slot, a = l, b = r };
            AudioEngine.Send(ref c);
        }
    }

    /// <summary>Volume with roll-off by distance and panning by the listener-relative offset, blended by spatialBlend.</summary>
    internal void Gains(AudioListener? listener, out float left, out float right)
    {
        float v = mute || !isActiveAndEnabled ? 0f : _volume;
        float blend = Mathx.Clamp01(float.IsNaN(spatialBlend) ? 0f : spatialBlend);
        float att = 1f, pan = 0f;
        if (blend > 0f && listener.Exists())
        {
            Vector3 offset = transform.position - listener!.transform.position;
            float d = offset.Length();
            att = Attenuation(d);
            if (d > 1e-6f) pan = Math.Clamp(listener.transform.InverseTransformDirection(offset).X / d, -1f, 1f);
        }
        float gain = v * Mathx.Lerp(1f, att, blend);
        pan *= blend;
        if (pan == 0f) { left = right = gain; return; }
        // equal-power pan scaled so the centre keeps full level on both sides
        float angle = (pan + 1f) * MathF.PI / 4f;
        left = gain * MathF.Min(1f, MathF.Sqrt(2f) * MathF.Cos(angle));
        right = gain * MathF.Min(1f, MathF.Sqrt(2f) * MathF.Sin(angle));
    }

    float Attenuation(float d)
    {
        float min = MathF.Max(0f, minDistance), max = MathF.Max(min, maxDistance);
        if (d <= min) return 1f;
        if (d >= max) return 0f;
        return rolloffMode == AudioRolloffMode.Linear ? (max - d) / (max - min) : min > 0f ? min / d : 0f;
    }

    protected override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => GiveBackSlot();

    /// <summary>
    /// Stops and gives the mixer its voice back, as destroying the source would; the next play takes a voice anew.
    /// For a pool that keeps its sources between sounds.
    /// </summary>
    public void FreeVoice()
    {
        Stop();
        GiveBackSlot();
        DropSlot();
    }

    void GiveBackSlot()
    {
        if (_slot < 0) return;
        AudioEngine.sources.Remove(this);
        AudioEngine.ReleaseSlot(_slot);
        _slot = -1;
    }

    /// <summary>The mixer was reset under this source: it holds no voice any more.</summary>
    internal void DropSlot()
    {
        _slot = -1;
        _localPlaying = false;
        _localPos = _startPos = 0;
    }
}
