using System.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// The audio engine: one mixer at 48 kHz stereo float, fed to a device, a silent clock, or offline renders.
/// Sources, listeners and mixer groups talk to it from the main thread only.
/// </summary>
public static class AudioEngine
{
    public const int SampleRate = 48000;

    internal static readonly Mixer mixer = new();
    static readonly MixerView view = new();
    static bool _viewStale = true;

    static IAudioBackend? _backend;
    static AudioBackendKind _mode = AudioBackendKind.FrameStepped;
    static double _steppedFrames;
    static bool _registered, _warnedNoDevice, _warnedFull, _warnedSlots;

    // commands that found the ring full wait here in order until the mixer makes room: none is ever dropped,
    // since a lost stop or release would leave a voice playing that nobody owns
    static readonly Queue<AudioCommand> overflow = new();

    static readonly Stack<int> freeSlots = new();
    internal static readonly List<AudioSource> sources = new();
    // by mixer index; the index of an unregistered group is free for the next one
    internal static readonly List<AudioMixerGroup?> groups = new();
    static readonly Stack<int> freeGroups = new();
    static long _seq;

    static readonly Action frameUpdate = FrameUpdate;

    // after a lost device: when to try opening it again (a Stopwatch timestamp, 0 for never) and the wait after that
    // A device lost again soon after it came back (one that opens but never plays) goes on from the last wait
    // rather than from the first, and once the waits are at their longest it comes and goes without a log line.
    const double FirstReopenDelay = 0.5, MaxReopenDelay = 30, StableSeconds = 60;
    static long _reopenAt, _reopenedAt;
    static double _reopenDelay;
    // two seconds: the device mixes a few thousand frames per callback, the main thread takes them every frame
    const int TapFrames = 2 * SampleRate;
    static AudioTap? _tap;
    static WavWriter? _recording;
    static bool _warnedDropped;

    static AudioEngine() => ResetSlots();

    /// <summary>What is mixing now.</summary>
    public static AudioBackendKind backend => _mode;

    public static string backendDescription => _backend?.description ?? _mode.ToString().ToLowerInvariant();

    /// <summary>The audio clock: seconds of output the mixer has delivered; monotonic, sample-accurate.</summary>
    public static double dspTime => View.clock / (double)SampleRate;

    /// <summary>Samples the mixer produced that were not finite (it silences them); anything above 0 is a fault.</summary>
    public static long nonFiniteSamples => Volatile.Read(ref mixer.nonFiniteSamples);

    /// <summary>Sources the engine knows of (playing or not).</summary>
    public static int sourceCount => sources.Count;

    /// <summary>Voices playing now, heard or not (for the development overlay).</summary>
    public static int playingVoices
    {
        get
        {
            var v = View;
            int n = 0;
            for (int s = 0; s <= v.slotHigh && s < v.state.Length; s++) if (v.state[s] == (byte)VoiceState.Playing) n++;
            return n;
        }
    }

    /// <summary>The audio clock in frames.</summary>
    public static long dspFrames => View.clock;

    /// <summary>How many voices are mixed at once; the rest run on silently, lowest priority and quietest first.</summary>
    public static int maxRealVoices
    {
        get => mixer.maxRealVoices;
        set => mixer.maxRealVoices = Math.Clamp(value, 0, Mixer.MaxSlots);
    }

    /// <summary>
    /// Starts the output. <see cref="AudioBackendKind.Auto"/> tries the SDL device (the SDL_AUDIO_DRIVER environment
    /// variable picks its driver, e.g. "disk") and goes on silent with one warning when none opens.
    /// </summary>
    public static void Initialize(AudioBackendKind kind = AudioBackendKind.Auto)
    {
        EnsureRegistered();
        StopBackend();
        _reopenAt = _reopenedAt = 0;
        switch (kind)
        {
            case AudioBackendKind.Offline:
                ResetMixer();
                _mode = kind;
                return;
            case AudioBackendKind.FrameStepped:
                _mode = kind;
                return;
            case AudioBackendKind.Auto:
            case AudioBackendKind.Device:
                try
                {
                    _backend = SdlBackend.Open(mixer);
                    _mode = AudioBackendKind.Device;
                    Log.Info($"audio: {_backend.description}, {SampleRate} Hz stereo");
                    return;
                }
                catch (Exception ex) when (kind == AudioBackendKind.Auto && ex is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
                {
                    WarnSilent(ex.Message);
                }
                break;
        }
        _backend = new SilentBackend(mixer);
        _mode = AudioBackendKind.Silent;
    }

    /// <summary>
    /// Closes the output and any recording; sound goes on being mixed by frame time so the game never waits on a
    /// clock that stopped.
    /// </summary>
    public static void Shutdown()
    {
        StopBackend();
        _mode = AudioBackendKind.FrameStepped;
        _warnedNoDevice = false;
        _reopenAt = _reopenedAt = 0;
        StopRecording();
    }

    /// <summary>
    /// Writes everything mixed from now on to a 48 kHz stereo WAV file, whatever the output; a file that can't be
    /// created is an exception here. The main thread writes the file, at each frame.
    /// </summary>
    public static void StartRecording(string path)
    {
        StopRecording();
        var writer = new WavWriter(path);
        _recording = writer;
        _tap = new AudioTap(TapFrames);
        _warnedDropped = false;
        mixer.tap = _tap;
    }

    /// <summary>The file being recorded, if any.</summary>
    public static string? recordingPath => _recording?.path;

    /// <summary>Writes what has been mixed since the last frame to the recording; for loops that skip frames (a minimized window).</summary>
    public static void DrainRecording()
    {
        if (_recording == null || _tap == null) return;
        _tap.DrainTo(_recording);
        if (!_warnedDropped && _tap.dropped > 0)
        {
            _warnedDropped = true;
            Log.Warning($"audio: the recording {_recording.path} missed {_tap.dropped} frames; the main thread fell behind the output");
        }
    }

    /// <summary>Finishes the recording: the rest of what was mixed goes in and the file is closed.</summary>
    public static void StopRecording()
    {
        if (_recording == null) return;
        mixer.tap = null;
        DrainRecording();
        _recording.Dispose();
        _recording = null;
        _tap = null;
    }

    /// <summary>
    /// The device went away (the platform's removal event, or it stopped pulling): go on silent after a warning and
    /// try to open it again after half a second, then at doubling waits up to half a minute (a headset plugged back
    /// in, a device that woke up).
    /// </summary>
    public static void DeviceLost(string reason = "the audio device was removed") => LoseDevice(reason, reopen: true);

    static void LoseDevice(string reason, bool reopen)
    {
        if (_mode != AudioBackendKind.Device) return;
        StopBackend();
        _backend = new SilentBackend(mixer);
        _mode = AudioBackendKind.Silent;
        if (!reopen)
        {
            WarnSilent(reason);
            return;
        }
        bool soonAgain = _reopenedAt != 0 && Stopwatch.GetElapsedTime(_reopenedAt).TotalSeconds < StableSeconds;
        double wait = soonAgain ? Math.Min(_reopenDelay * 2, MaxReopenDelay) : FirstReopenDelay;
        if (!(soonAgain && _reopenDelay >= MaxReopenDelay))
            Log.Warning($"audio: {reason}; silent, trying the device again in {wait:0.#} s");
        ScheduleReopen(wait);
    }

    static void ScheduleReopen(double seconds)
    {
        _reopenDelay = seconds;
        _reopenAt = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
    }

    // the mixer keeps its voices and clock across the change; only the thread that pulls it changes
    static void TryReopen()
    {
        StopBackend();
        try
        {
            _backend = SdlBackend.Open(mixer);
            _mode = AudioBackendKind.Device;
            _reopenAt = 0;
            _reopenedAt = Stopwatch.GetTimestamp();
            _warnedNoDevice = false;
            if (_reopenDelay < MaxReopenDelay) Log.Info($"audio: the device is back: {_backend.description}");
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            _backend = new SilentBackend(mixer);
            double next = Math.Min(_reopenDelay * 2, MaxReopenDelay);
            // quiet once the waits are at their longest, so an unattended table's log stays short
            if (_reopenDelay < MaxReopenDelay) Log.Info($"audio: can't open the device again ({ex.Message}); next try in {next:0.#} s");
            ScheduleReopen(next);
        }
    }

    /// <summary>Offline only: mixes interleaved stereo frames into the buffer and advances the clock by them.</summary>
    public static void Render(Span<float> interleavedStereo)
    {
        if (_mode != AudioBackendKind.Offline)
            throw new InvalidOperationException($"AudioEngine.Render needs the offline backend; the engine runs {_mode}");
        if (interleavedStereo.Length % 2 != 0) throw new ArgumentException($"a stereo buffer needs an even length, got {interleavedStereo.Length}");
        SyncSources();
        MoveOverflow();
        mixer.commands.Flush();
        // in pieces the recording's ring can hold
        int frames = interleavedStereo.Length / 2;
        for (int done = 0; done < frames;)
        {
            int n = Math.Min(frames - done, TapFrames);
            mixer.Mix(interleavedStereo.Slice(done * 2, n * 2), n);
            DrainRecording();
            done += n;
        }
        _viewStale = true;
    }

    /// <summary>Offline only: renders the given number of frames into a new interleaved stereo array.</summary>
    public static float[] Render(int frames)
    {
        var buffer = new float[frames * 2];
        Render(buffer);
        return buffer;
    }

    public static float[] RenderSeconds(double seconds) => Render((int)Math.Round(seconds * SampleRate));

    // copied once per frame, so that a position and the clock read in one frame belong to the same instant
    internal static MixerView View
    {
        get
        {
            if (_viewStale)
            {
                mixer.ReadPublished(view);
                _viewStale = false;
            }
            return view;
        }
    }

    // after the late ticks, where sounds take their places for the frame
    internal static void EnsureRegistered()
    {
        if (_registered) return;
        _registered = true;
        EngineLoop.AddBuiltInSystem(EngineLoop.drawSystems, frameUpdate);
    }

    static void FrameUpdate()
    {
        SyncSources();
        MoveOverflow();
        mixer.commands.Flush();
        if (_mode == AudioBackendKind.FrameStepped)
        {
            _steppedFrames += Time.unscaledDeltaTime * (double)SampleRate;
            int n = (int)_steppedFrames;
            _steppedFrames -= n;
            while (n > 0)
            {
                int m = Math.Min(n, TapFrames);
                mixer.MixDiscard(m);
                DrainRecording();
                n -= m;
            }
        }
        else if (_backend is { failure: { } ex })
        {
            Log.Exception(ex, $"audio: mixing on {_backend.description} failed");
            // the fault is in the mixing, not the device: opening it again would only fail again
            if (_mode == AudioBackendKind.Device) LoseDevice("mixing failed", reopen: false);
            else Shutdown();
        }
        else if (_mode == AudioBackendKind.Device && _backend is { isAlive: false })
            DeviceLost("the audio device stopped taking sound");
        else if (_mode == AudioBackendKind.Silent && _reopenAt != 0 && Stopwatch.GetTimestamp() >= _reopenAt)
            TryReopen();
        if (_mode != AudioBackendKind.FrameStepped) DrainRecording();
        _viewStale = true;
    }

    /// <summary>Pushes every source's parameters and gains that changed since the last push.</summary>
    internal static void SyncSources()
    {
        var listener = AudioListener.active;
        for (int i = 0; i < sources.Count; i++) sources[i].Sync(listener);
    }

    internal static long Send(ref AudioCommand c)
    {
        c.seq = ++_seq;
        if (overflow.Count == 0 && mixer.commands.TryEnqueue(in c)) return c.seq;
        if (overflow.Count == 0 && !_warnedFull)
        {
            _warnedFull = true;
            Log.Warning($"audio: command queue full ({mixer.commands.Count} waiting, backend {_mode}); further commands wait for the mixer");
        }
        overflow.Enqueue(c);
        // let the mixer see what the ring holds, so that it makes room
        mixer.commands.Flush();
        MoveOverflow();
        return c.seq;
    }

    /// <summary>
    /// Moves waiting commands into the ring, in order. Where nothing else mixes (offline, frame-stepped), the main
    /// thread applies what the ring holds to make room; a mixing thread makes room by itself within a block.
    /// </summary>
    static void MoveOverflow()
    {
        while (overflow.Count > 0)
        {
            if (mixer.commands.TryEnqueue(overflow.Peek()))
            {
                overflow.Dequeue();
                continue;
            }
            if (_backend != null) return;
            mixer.commands.Flush();
            mixer.ApplyCommands();
        }
    }

    internal static int AcquireSlot()
    {
        if (freeSlots.Count > 0) return freeSlots.Pop();
        if (!_warnedSlots)
        {
            _warnedSlots = true;
            Log.Warning($"audio: all {Mixer.MaxSlots} voices are in use; further sources stay silent");
        }
        return -1;
    }

    internal static void ReleaseSlot(int slot)
    {
        var c = new AudioCommand { kind = CommandKind.Release, slot = slot };
        Send(ref c);
        freeSlots.Push(slot);
    }

    internal static int RegisterGroup(AudioMixerGroup g)
    {
        EnsureRegistered();
        if (freeGroups.Count > 0)
        {
            int free = freeGroups.Pop();
            groups[free] = g;
            return free;
        }
        if (groups.Count >= Mixer.MaxGroups)
            throw new InvalidOperationException($"mixer group \"{g.name}\": more than {Mixer.MaxGroups} mixer groups");
        groups.Add(g);
        return groups.Count - 1;
    }

    /// <summary>Frees the group's index; the mixer plays it as a plain 0 dB bus until the index is taken again.</summary>
    internal static void UnregisterGroup(AudioMixerGroup g)
    {
        int i = g.index;
        if (i < 0 || i >= groups.Count || groups[i] != g) return;
        groups[i] = null;
        freeGroups.Push(i);
        var c = new AudioCommand { kind = CommandKind.DefineGroup, i0 = i, i1 = -1, a = 0f, flag = false };
        Send(ref c);
    }

    internal static void DefineGroup(AudioMixerGroup g)
    {
        var c = new AudioCommand { kind = CommandKind.DefineGroup, i0 = g.index, i1 = g.parent?.index ?? -1, a = g.volume, flag = g.mute };
        Send(ref c);
    }

    internal static void SetGroupTarget(AudioMixerGroup g, float db, float seconds)
    {
        var c = new AudioCommand { kind = CommandKind.GroupTarget, i0 = g.index, a = db, position = seconds };
        Send(ref c);
    }

    internal static void SetGroupMute(AudioMixerGroup g)
    {
        var c = new AudioCommand { kind = CommandKind.GroupMute, i0 = g.index, flag = g.mute };
        Send(ref c);
    }

    static void WarnSilent(string reason)
    {
        if (_warnedNoDevice) return;
        _warnedNoDevice = true;
        Log.Warning($"audio: {reason}; the game goes on without sound");
    }

    static void StopBackend()
    {
        var b = _backend;
        _backend = null;
        b?.Dispose();
        _viewStale = true;
    }

    // offline runs start from silence and a zero clock, so renders are repeatable
    static void ResetMixer()
    {
        mixer.Reset();
        overflow.Clear();
        _viewStale = true;
        for (int i = 0; i < sources.Count; i++) sources[i].DropSlot();
        sources.Clear();
        ResetSlots();
        _steppedFrames = 0;
        _warnedFull = _warnedSlots = false;
        for (int i = 0; i < groups.Count; i++)
            if (groups[i] is { } g) DefineGroup(g);
    }

    // part of EngineState.Reset: no output, no sources, no groups
    internal static void Reset()
    {
        StopRecording();
        StopBackend();
        _mode = AudioBackendKind.FrameStepped;
        _warnedNoDevice = false;
        _reopenAt = _reopenedAt = 0;
        groups.Clear();
        freeGroups.Clear();
        ResetMixer();
    }

    static void ResetSlots()
    {
        freeSlots.Clear();
        for (int s = Mixer.MaxSlots - 1; s >= 0; s--) freeSlots.Push(s);
    }
}
