namespace Engine.Audio;

/// <summary>Where the mixed sound goes.</summary>
public enum AudioBackendKind
{
    /// <summary>The SDL device, else silent after one warning.</summary>
    Auto,
    /// <summary>The SDL device only; failing to open it is an exception.</summary>
    Device,
    /// <summary>No output; a thread keeps mixing at real-time pace so the clock and voices move on.</summary>
    Silent,
    /// <summary>Mixes only when <see cref="AudioEngine.Render(Span{float})"/> is called; for tests.</summary>
    Offline,
    /// <summary>
    /// Mixes on the main thread, exactly the samples of each frame's time, so the audio clock is game time and a run
    /// sounds the same every time: headless runs, and what runs before anything is initialized.
    /// </summary>
    FrameStepped,
}

/// <summary>A thread or device that pulls the mixer.</summary>
internal interface IAudioBackend : IDisposable
{
    AudioBackendKind kind { get; }
    string description { get; }

    /// <summary>False once the output has stopped pulling for longer than a short hitch.</summary>
    bool isAlive { get; }

    /// <summary>The first exception thrown while mixing; the main thread reports it, since the audio thread can't log.</summary>
    Exception? failure { get; }
}
