using Engine.Audio;

namespace Engine;

/// <summary>
/// Everything static the engine keeps, put back as at start in one place: the test host's fresh start, so that a
/// test never depends on the one before. Static state outside the engine (a game's flags and singletons)
/// registers its own reset with <see cref="AddReset"/>, and goes back with the rest.
/// </summary>
public static class EngineState
{
    static readonly List<Action> resets = new();

    /// <summary>Adds how some static state outside the engine goes back to its start; adding one twice keeps one.</summary>
    public static void AddReset(Action reset)
    {
        if (!resets.Contains(reset)) resets.Add(reset);
    }

    /// <summary>No objects, clocks at zero, every setting at its default, nothing loaded, nothing registered but the engine's own systems.</summary>
    public static void Reset()
    {
        World.Reset();
        EngineLoop.Reset();
        Time.Reset();
        Input.Reset();
        Tween.CancelAll();
        SceneManager.Reset();
        Log.ResetRepeats();
        Layers.ResetNames();
        Physics2D.PhysicsWorld2D.Reset();
        Physics2D.Physics2D.ResetSettings();
        Assets.ClearCache();
        AudioEngine.Reset();
        DevMode.Reset();
        Rng.Reset();
        foreach (var reset in resets) reset();
    }
}
