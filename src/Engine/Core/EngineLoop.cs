namespace Engine;

/// <summary>
/// One frame in a fixed order: input → starts → physics ticks → frame ticks → tweens → sequences →
/// late ticks → drawing → end-of-frame waits, destroys, scene loads.
/// </summary>
public static class EngineLoop
{
    static double accumulator;

    // the engine's own systems, registered once; a reset takes out every other
    static readonly HashSet<Action> builtInSystems = new();

    /// <summary>Engine systems that step after the components' physics ticks (the rigid-body world, contact reports).</summary>
    public static readonly List<Action> physicsSystems = new();

    /// <summary>Systems that run after the frame ticks, before sequences (tweens, the autoplay player).</summary>
    public static readonly List<Action> frameSystems = new();

    /// <summary>Systems that run after the late ticks (sound positions and commands, drawing).</summary>
    public static readonly List<Action> drawSystems = new();

    /// <summary>Told as each part of a frame ends, for --stats; without one the loop only checks for it.</summary>
    public static IFrameProbe? probe;

    /// <summary>Input is polled from here at the start of each frame.</summary>
    public static IInputSource? inputSource;

    /// <summary>
    /// From the frame's last pass of starts to its end: a component that starts now first ticks in the next frame,
    /// while one enabled again after its start ticks at once. A pool that lends started objects mimics new ones by it.
    /// </summary>
    public static bool startsOver { get; private set; }

    /// <summary>Physics ticks run in the last frame; for tests and the hitch cap.</summary>
    public static int lastPhysicsTicks { get; private set; }

    /// <summary>Ticks that catch up the longest frame at the current time scale.</summary>
    public static int maxPhysicsTicksPerFrame => (int)MathF.Ceiling(Time.maximumDeltaTime * Time.timeScale / Time.fixedDeltaTime + 0.001f);

    /// <summary>Advances the game by one frame of the given real duration.</summary>
    public static void Frame(float realDeltaSeconds)
    {
        if (!(realDeltaSeconds >= 0f)) realDeltaSeconds = 0f;
        float unscaled = MathF.Min(realDeltaSeconds, Time.maximumDeltaTime);
        Time._unscaledDeltaTime = unscaled;
        Time._deltaTime = unscaled * Time.timeScale;
        int cap = maxPhysicsTicksPerFrame;
        Time._unscaledTime += unscaled;
        Time._time += Time._deltaTime;
        Time.frameCount++;
        startsOver = false;

        Input.BeginFrame();
        if (inputSource != null)
        {
            try { inputSource.Poll(Input.state); }
            catch (Exception ex) { Log.Exception(ex, "input"); }
        }

        World.RunStarts();
        probe?.StageEnded("input and starts");

        accumulator += Time._deltaTime;
        int ticks = 0;
        while (accumulator >= Time.fixedDeltaTime - 1e-7 && ticks < cap)
        {
            accumulator -= Time.fixedDeltaTime;
            Time._fixedTime += Time.fixedDeltaTime;
            Time.inPhysicsTick = true;
            try
            {
                World.RunPhysicsTicks();
                probe?.StageEnded("physics ticks");
                RunSystems(physicsSystems, "physics");
            }
            finally { Time.inPhysicsTick = false; }
            ticks++;
        }
        if (ticks == cap && accumulator >= Time.fixedDeltaTime - 1e-7)
        {
            // the cap cut the catch-up short (the step was shortened at run time): drop the whole steps left, from
            // game time too, so the next frames don't burst and the physics clock stays with game time
            double keep = accumulator % Time.fixedDeltaTime;
            if (keep >= Time.fixedDeltaTime - 1e-7) keep = 0;
            Time._time -= accumulator - keep;
            Time._deltaTime -= (float)(accumulator - keep);
            accumulator = keep;
        }
        // fixed time never runs ahead of frame time
        if (Time._fixedTime > Time._time) Time._fixedTime = Time._time;
        lastPhysicsTicks = ticks;

        World.RunStarts();
        startsOver = true;
        World.RunFrameTicks();
        probe?.StageEnded("frame ticks");
        RunSystems(frameSystems, "frame");
        World.sequences.Resume();
        probe?.StageEnded("sequences");
        World.RunLateTicks();
        probe?.StageEnded("late ticks");
        RunSystems(drawSystems, "draw");

        World.sequences.ResumeEndOfFrame();
        World.RunDestroys();
        SceneManager.ProcessPendingLoad();
        probe?.StageEnded("end of frame");
    }

    /// <summary>Tells every interested component that the app gained or lost focus.</summary>
    public static void SetFocus(bool hasFocus) => World.SendFocus(hasFocus);

    static void RunSystems(List<Action> systems, string phase)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            // a system may take itself out of the list
            var system = systems[i];
            try { system(); }
            catch (Exception ex) { Log.Exception(ex, $"{phase} system"); }
            probe?.SystemEnded(phase, system);
        }
    }

    /// <summary>Adds one of the engine's own systems, which stays through <see cref="EngineState.Reset"/>.</summary>
    internal static void AddBuiltInSystem(List<Action> systems, Action system)
    {
        systems.Add(system);
        builtInSystems.Add(system);
    }

    // part of EngineState.Reset: the loop's own state, and the system lists back to the engine's own
    internal static void Reset()
    {
        ResetCatchUp();
        lastPhysicsTicks = 0;
        startsOver = false;
        probe = null;
        inputSource = null;
        physicsSystems.RemoveAll(static s => !builtInSystems.Contains(s));
        frameSystems.RemoveAll(static s => !builtInSystems.Contains(s));
        drawSystems.RemoveAll(static s => !builtInSystems.Contains(s));
    }

    internal static void ResetCatchUp() => accumulator = 0;
}

/// <summary>Hears where the parts of a frame end, so their cost can be told apart.</summary>
public interface IFrameProbe
{
    /// <summary>A stage of the loop ended: starts, one kind of component tick, or the end-of-frame work.</summary>
    void StageEnded(string stage);

    /// <summary>One engine system of the phase ("physics", "frame", "draw") returned.</summary>
    void SystemEnded(string phase, Action system);
}
