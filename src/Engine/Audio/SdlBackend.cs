using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Engine.Audio;

/// <summary>An SDL3 audio device stream, 48 kHz stereo float, filled from SDL's audio thread.</summary>
internal sealed unsafe class SdlBackend : IAudioBackend
{
    const int BufferFrames = 4096;
    readonly Mixer _mixer;
    readonly float[] _buffer = new float[BufferFrames * 2];
    GCHandle _self, _pin;
    SDL_AudioStream* _stream;
    long _lastPull;
    readonly string _driver;

    SdlBackend(Mixer mixer, string driver)
    {
        _mixer = mixer;
        _driver = driver;
    }

    public AudioBackendKind kind => AudioBackendKind.Device;
    public string description => $"SDL audio ({_driver})";

    /// <summary>Pulled within the last two seconds; a lost device stops calling back.</summary>
    public bool isAlive => Stopwatch.GetElapsedTime(Volatile.Read(ref _lastPull)).TotalSeconds < 2.0;

    public Exception? failure { get; private set; }

    /// <summary>Opens the default playback device; the reason for a failure comes back in the message.</summary>
    public static SdlBackend Open(Mixer mixer)
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            throw new InvalidOperationException($"SDL audio init failed: {SDL_GetError()}");
        var b = new SdlBackend(mixer, SDL_GetCurrentAudioDriver() ?? "unknown");
        try
        {
            b._self = GCHandle.Alloc(b);
            b._pin = GCHandle.Alloc(b._buffer, GCHandleType.Pinned);
            var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = AudioEngine.SampleRate };
            b._lastPull = Stopwatch.GetTimestamp();
            b._stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, &Callback, GCHandle.ToIntPtr(b._self));
            if (b._stream == null) throw new InvalidOperationException($"no audio device ({b._driver}): {SDL_GetError()}");
            if (!SDL_ResumeAudioStreamDevice(b._stream)) throw new InvalidOperationException($"audio device ({b._driver}) won't start: {SDL_GetError()}");
            return b;
        }
        catch
        {
            b.Dispose();
            throw;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Callback(IntPtr userdata, SDL_AudioStream* stream, int additional, int total)
    {
        if (GCHandle.FromIntPtr(userdata).Target is SdlBackend b) b.Fill(stream, additional);
    }

    // an exception must not cross into SDL's thread: keep the first for the main thread and go on with silence
    void Fill(SDL_AudioStream* stream, int bytes)
    {
        Volatile.Write(ref _lastPull, Stopwatch.GetTimestamp());
        if (failure != null) return;
        try { FillMixed(stream, bytes); }
        catch (Exception ex) { failure = ex; }
    }

    void FillMixed(SDL_AudioStream* stream, int bytes)
    {
        int frames = (bytes + 2 * sizeof(float) - 1) / (2 * sizeof(float));
        var ptr = _pin.AddrOfPinnedObject();
        while (frames > 0)
        {
            int n = Math.Min(frames, BufferFrames);
            _mixer.Mix(_buffer, n);
            OutputVolume.Apply(_buffer, n);
            SDL_PutAudioStreamData(stream, ptr, n * 2 * sizeof(float));
            frames -= n;
        }
    }

    public void Dispose()
    {
        // destroying the stream closes its device and waits out a running callback
        if (_stream != null) { SDL_DestroyAudioStream(_stream); _stream = null; }
        if (_pin.IsAllocated) _pin.Free();
        if (_self.IsAllocated) _self.Free();
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }
}
