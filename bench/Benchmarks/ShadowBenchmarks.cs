using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Testing;

namespace Benchmarks;

/// <summary>
/// One frame of a table full of drop shadows (each projected, turned and faded on the late tick), a cup that
/// fades the shadows inside it, and the scene-wide settings: the idle reset in exhibition mode, the debug toggle
/// and the cursor chooser over a mouse handle. The frame must not allocate.
/// </summary>
[MemoryDiagnoser]
public class ShadowBenchmarks
{
    TestHost host = null!;

    [Params(200)]
    public int shadows;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost(frameTime: 1f / 60f);
        Prefs.SetInt("exhibition_mode", 1);
        var settings = new SceneObject("Settings");
        settings.AddComponent<GameSettings>();
        // counting, but never reaching the reset within the benchmark's millions of frames
        settings.AddComponent<AutoReset>().resetTime = float.MaxValue;
        settings.AddComponent<ToggleDebug>().targetObject = new SceneObject("Debug Panel");

        var camObj = new SceneObject("Camera");
        camObj.transform.position = new Vector3(0f, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 0.5625f;
        var input = new SceneObject("Input").AddComponent<InputManager>();
        input.raycastCamera = cam;
        var cursors = settings.AddComponent<CursorManager>();
        cursors.normalTex = new Texture(1, 1);
        cursors.prepareGrabTex = new Texture(1, 1);
        cursors.grabbedTex = new Texture(1, 1);

        var light = new SceneObject("Light").AddComponent<ShadowSettings>();
        light.lightAngleZ = 10f;
        var table = new SceneObject("Table");
        table.transform.position = new Vector3(0f, -0.3f, 0f);
        table.transform.eulerAngles = new Vector3(0f, 0f, 2f);
        table.AddComponent<ShadowTarget>();

        var cup = new SceneObject("Cup");
        cup.transform.position = new Vector3(0.5f, -0.3f, 0f);
        cup.AddComponent<BoxCollider2D>().size = new Vector2(0.3f, 0.2f);
        var fix = cup.AddComponent<ShadowFix>();

        for (int i = 0; i < shadows; i++)
        {
            var ball = new SceneObject("Ball " + i);
            ball.transform.position = new Vector3(-1f + 2f * i / shadows, -0.2f + 0.5f * (i % 7) / 7f, 0f);
            var shadowObj = new SceneObject("Shadow", ball);
            shadowObj.AddComponent<SpriteRenderer>();
            var shadow = shadowObj.AddComponent<SimpleShadow>();
            shadow.source = ball.transform;
            shadow.shadowZOffset = 0.05f * (i % 3);
            shadow.fade = 0.5f;
            shadow.alpha = 0.6f;
            if (i % 10 == 0) fix.shadows.Add(shadow);
        }

        host.input.At(0f, ScriptEventType.MouseMove, x: 0.5f, y: 0.5f);
        host.Step(10);
        if (host.errors.Count > 0) throw new InvalidOperationException("benchmark scene logs errors: " + host.errors[0]);
    }

    [Benchmark]
    public void FrameOfShadowsAndSettings() => EngineLoop.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
