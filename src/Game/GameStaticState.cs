using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// The game's static flags and singletons, and how each goes back to its start when the engine resets (a test's
/// fresh start). Static state added to the game gets its line here.
/// </summary>
static class GameStaticState
{
#pragma warning disable CA2255 // the game assembly hands its reset to the engine as it loads; nothing has to remember to
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => EngineState.AddReset(Reset);

    static void Reset()
    {
        Game.instance = null;
        GameSettings.instance = null;
        GameSettings.keyboardLocked = false;
        SoundDefinitionPlayer.soundEnabled = true;
    }
}
