/*
 * Drives the developer overlay through a real render in a headless window and checks it by its
 * state, its text and pixels read back from the frame. Scripted key events go through the test
 * host, F1 opening the panel and F2 switching the physics drawing. The test changes static engine
 * state, so the finally block resets it; the overlay is disposed before that block runs, the host
 * and window after it.
 */
extern alias GameAssembly;

using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Platform;
using Engine.Rendering;
using Engine.Testing;
using Game.Tests.Vignettes;

using GameRoot = GameAssembly::Game;

namespace Game.Tests.Diagnostics;

public class DevOverlayTests
{
    const int W = 640, H = 360;

    [Fact]
    public void F1ShowsThePanelWithFiguresThatFollowTheGame()
    {
        using var window = SdlWindow.Open(new WindowOptions { title = "overlay", width = W, height = H, headless = true });
        using var host = new TestHost(screenWidth: W, screenHeight: H);
        Assets.ClearCache();
        Assets.contentRoot = GameRig.FindContent();
        RenderAssets.RegisterLoaders();
        DevMode.enabled = true;
        RenderSystem.Install();
        try
        {
            var rig = new SceneObject("CameraRig");
            rig.transform.position = new Vector3(0, 0, -10);
            var cam = new SceneObject("Main Camera", rig).AddComponent<Camera>();
            cam.backgroundColor = Color.Black;
            new SceneObject("Game").AddComponent<GameRoot>().mainCameraRef = cam;
            using var overlay = new DevOverlay();

            host.Step(3);
            Assert.False(overlay.visible);
            // The camera clears to black, so any red at this spot would mean the panel is drawn
            // while hidden.
            Assert.Equal(0f, GraphicsDevice.ReadPixel(100, H - 100).r, 2);

            host.input.At(host.now + 0.01f, ScriptEventType.KeyDown, key: Key.F1);
            host.input.At(host.now + 0.05f, ScriptEventType.KeyUp, key: Key.F1);
            // The run of 0.2 s covers both the press at 0.01 s and the release at 0.05 s.
            host.Run(0.2f);
            Assert.True(overlay.visible);
            Assert.Contains("rigid 0 bodies", overlay.figures);

            var ball = new SceneObject("Ball");
            ball.AddComponent<Rigidbody2D>();
            ball.AddComponent<CircleCollider2D>();
            // The longer run gives the figures time to pick up the new body.
            host.Run(0.5f);
            Assert.Contains("rigid 1 bodies", overlay.figures);
            Assert.Contains("vignette -", overlay.figures);

            // the panel is drawn over the black view, its text lighter still
            var panel = GraphicsDevice.ReadPixel(300, H - 300);
            Assert.InRange(panel.r, 0.02f, 0.2f);
            int lit = 0;
            for (int x = 20; x < 380; x += 2)
                for (int y = H - 300; y < H - 130; y += 2)
                    if (GraphicsDevice.ReadPixel(x, y).r > 0.6f) lit++;
            // The loops sample every second pixel, 180 by 85 or 15300 points, so 200 is little
            // more than one percent of them.
            Assert.True(lit > 200, $"only {lit} bright pixels of text in the panel");

            Assert.True(DebugDraw.showPhysics);
            host.input.At(host.now + 0.01f, ScriptEventType.KeyDown, key: Key.F2);
            host.Run(0.1f);
            Assert.False(DebugDraw.showPhysics);
        }
        finally
        {
            // F2 has left this static flag off, and it would stay so for later tests.
            DebugDraw.showPhysics = true;
            DevMode.enabled = false;
            RenderSystem.Uninstall();
            Assets.ClearCache();
        }
    }
}
