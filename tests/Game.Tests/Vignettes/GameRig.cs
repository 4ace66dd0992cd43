extern alias GameAssembly;

using Engine;
using Engine.Rendering;
using Engine.Testing;

namespace Game.Tests.Vignettes;

/// <summary>The real game scenes from content/, run headless at a fixed frame time, with the autoplay player if asked.</summary>
public sealed class GameRig : IDisposable
{
    public readonly TestHost host;
    public Autoplay? bot;

    /// <param name="startState">The name of the vignette's state to begin with (as in development mode); null for the title.</param>
    public GameRig(float frameTime = 1f / 60f, bool autoplay = false, string? dataDirectory = null, string? startState = null)
    {
        host = new TestHost(frameTime, dataDirectory: dataDirectory);
        Assets.contentRoot = FindContent();
        Assets.ClearCache();
        GameAssembly::GameSetup.RegisterComponentsAndLoaders();
        Rng.Seed(7);
        SceneManager.SetSceneFile(0, "scenes/start.json");
        SceneManager.SetSceneFile(1, "scenes/game.json");
        if (autoplay) bot = Autoplay.Install(host.input);
        if (startState != null)
        {
            DevMode.enabled = true;
            DevMode.startVignetteName = startState;
        }
        SceneManager.LoadSceneNow(0);
    }

    // the checkout these tests were built from, wherever their output went
    internal static string FindContent([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (var d = new DirectoryInfo(Path.GetDirectoryName(source)!); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "scenes", "game.json"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException($"content/scenes/game.json not found above {source}");
    }

    public void Dispose()
    {
        if (bot != null) bot.Uninstall();
        DevMode.enabled = false;
        DevMode.startVignetteName = null;
        SceneManager.scenes.Remove(0);
        SceneManager.scenes.Remove(1);
        Assets.ClearCache();
        host.Dispose();
    }
}
