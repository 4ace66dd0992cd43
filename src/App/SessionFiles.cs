using Engine;

namespace Tinkertable;

/// <summary>
/// What a session writes besides the log for replaying and comparing runs: the input recording (--record) and the
/// state trace (--trace). The random seed is chosen here, so a recording can name it and its replay reuse it.
/// </summary>
sealed class SessionFiles : IDisposable
{
    InputRecorder? recorder;
    PlayTrace? trace;

    public int seed { get; }

    /// <summary>
    /// A replay takes the seed its recording names; any other headless run takes 1, so the same input gives the same
    /// picture and sound every time; a played session takes a fresh one.
    /// </summary>
    public SessionFiles(AppOptions o, ScriptedInput? script)
    {
        seed = o.seed ?? script?.seed ?? (o.headless || o.fixedStep ? 1 : Environment.TickCount & int.MaxValue);
        Rng.Seed(seed);
        if (o.headless || o.fixedStep) Time.realTimeFollowsFrames = true;
    }

    /// <summary>Opens the files asked for; the screen size is known by now. A path that can't be written throws IOException.</summary>
    public void Open(AppOptions o)
    {
        try
        {
            if (o.record != null)
            {
                recorder = new InputRecorder(o.record, seed);
                Input.recorder = recorder;
                Log.Info($"recording input to {Path.GetFullPath(o.record)}");
            }
            if (o.trace != null) trace = new PlayTrace(o.trace);
        }
        catch (UnauthorizedAccessException ex) { throw new IOException(ex.Message, ex); }
    }

    public void Dispose()
    {
        if (recorder != null)
        {
            Input.recorder = null;
            recorder.Dispose();
            Log.Info($"recorded {recorder.count} input events");
        }
        trace?.Dispose();
    }
}
