using Engine;
using Engine.Platform;
using Engine.Rendering;
using Engine.Testing;

namespace Benchmarks;

/// <summary>The real game scene started at one room of the row, drawn headless into a small buffer.</summary>
sealed class GameBench : IDisposable
{
    readonly SdlWindow window;
    public readonly TestHost host;

    public GameBench(string room)
    {
        window = SdlWindow.Open(new WindowOptions { title = "bench", width = 320, height = 180, headless = true });
        host = new TestHost(frameTime: 1f / 60f, screenWidth: 320, screenHeight: 180);
        UseGameContent();
        Shader.WarmupAll();
        RenderSystem.Install();
        SceneManager.SetSceneFile(0, "scenes/start.json");
        SceneManager.SetSceneFile(1, "scenes/game.json");
        DevMode.enabled = true;
        DevMode.startVignetteName = room;
        SceneManager.LoadSceneNow(0);
    }

    /// <summary>The game's content folder, its component types and its asset loaders.</summary>
    public static void UseGameContent()
    {
        Assets.contentRoot = Content.Find();
        GameSetup.RegisterComponentsAndLoaders();
    }

    /// <summary>One whole frame: update, sound, draw submission and the wait for the GPU.</summary>
    public void Frame()
    {
        host.Step();
        GraphicsDevice.Finish();
    }

    public void Dispose()
    {
        RenderSystem.Uninstall();
        host.Dispose();
        window.Dispose();
        DevMode.enabled = false;
        DevMode.startVignetteName = null;
    }
}
