using System.Diagnostics;

namespace Engine.Audio;

/// <summary>Mixes into nothing at real-time pace, so scheduled sounds end and one-shots finish without a device.</summary>
internal sealed class SilentBackend : IAudioBackend
{
    readonly Mixer _mixer;
    readonly Thread _thread;
    volatile bool _stop;

    public SilentBackend(Mixer mixer)
    {
        _mixer = mixer;
        _thread = new Thread(Run) { IsBackground = true, Name = "audio (silent)" };
        _thread.Start();
    }

    public AudioBackendKind kind => AudioBackendKind.Silent;
    public string description => "silent";
    public bool isAlive => true;
    public Exception? failure { get; private set; }

    void Run()
    {
        try { Pace(); }
        catch (Exception ex) { failure = ex; }
    }

    void Pace()
    {
        var clock = Stopwatch.StartNew();
        long mixed = 0;
        while (!_stop)
        {
            long due = (long)(clock.Elapsed.TotalSeconds * AudioEngine.SampleRate);
            // after a long stall (a debugger, a suspended machine) skip ahead rather than race to catch up
            if (due - mixed > AudioEngine.SampleRate) mixed = due - AudioEngine.SampleRate / 10;
            if (due > mixed)
            {
                int n = (int)(due - mixed);
                _mixer.MixDiscard(n);
                mixed += n;
            }
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }
}
