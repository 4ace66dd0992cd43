/*
 * Measures EngineLoop.Frame on a scene built by hand in Setup. A camera, game object and table
 * come first, then a state machine whose first state holds one layer per count of perKind. Each
 * layer drifts, and its child objects carry the other helpers, several of which take the layer's
 * transform as their input. Setup runs some frames and stops with an exception if errors were
 * logged; the benchmark then advances that same scene one frame per call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.Testing;

namespace Benchmarks;

/// <summary>
/// One frame of a vignette's worth of visual helpers under a running state machine: 50 of each helper kind
/// (drift, parallax, noise wobble, tiling, following, upright, range placement, camera range, animation,
/// position sprite, toggle) and the table light. The frame must not allocate.
/// </summary>
[MemoryDiagnoser]
public class FlowBenchmarks
{
    TestHost host = null!;

    [Params(50)]
    public int perKind;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost(frameTime: 1f / 60f);
        // no shaders to warm up: the figure is the helpers' own work
        Assets.contentRoot = Directory.CreateTempSubdirectory("tt-flow-bench").FullName;
        var rig = new SceneObject("CameraRig");
        var cam = new SceneObject("Main Camera", rig).AddComponent<Camera>();
        cam.transform.localPosition = new Vector3(0, 0, -10);
        cam.orthographicSize = 0.5625f;
        new SceneObject("Game").AddComponent<Game>().mainCameraRef = cam;

        var sheet = new Texture(4, 1);
        var frames = new List<Sprite>();
        for (int i = 0; i < 4; i++) frames.Add(new Sprite(sheet, new Rect(i, 0, 1, 1), new Vector2(0.5f, 0.5f), 100f, "f" + i));

        var table = new SceneObject("Table").AddComponent<Table>();
        table.tableObject = new SceneObject("Top", table.sceneObject);
        table.blackFade = new SceneObject("Fade").AddComponent<SpriteRenderer>();
        table.alpha = 0.5f;

        var machine = new SceneObject("Vignettes");
        var state = new SceneObject("Switch", machine);
        state.AddComponent<ObjectFSMState>();
        // One range serves the whole scene: the bead in each layer is given this same object.
        var rangeObject = new SceneObject("Range", state);
        rangeObject.AddComponent<PositionRange>();
        rangeObject.AddComponent<PositionRangeFromCameraMaxWidth>().maxWidth = 1.5f;
        rangeObject.AddComponent<PositionRangeFromCamera>().cam = cam;

        // Each pass adds nine objects, the layer and eight below it, so a count of 50 puts 450
        // under the one state.
        for (int i = 0; i < perKind; i++)
        {
            var layer = new SceneObject("Layer" + i, state);
            layer.AddComponent<Move>().speed = new Vector3(0.01f, 0, 0);
            var hills = new SceneObject("Hills", layer);
            hills.AddComponent<Parallax>().strength = 0.5f;
            hills.AddComponent<PerlinNoisePos>();
            new SceneObject("Wall", layer).AddComponent<RepeatTile>();
            var follow = new SceneObject("Follow", layer).AddComponent<FollowXY>();
            // The target is the follower's own parent, which Move keeps drifting, so there is a
            // changing position to follow.
            follow.target = layer.transform;
            follow.followX = follow.followY = true;
            new SceneObject("Upright", layer).AddComponent<FixedRotation>();
            new SceneObject("Bead", layer).AddComponent<PositionOnRange>().rangeObject = rangeObject;

            var flame = new SceneObject("Flame", layer);
            flame.AddComponent<SpriteRenderer>();
            // Copying the list gives each component its own, so a change made through one cannot
            // reach the others; the sprites themselves stay shared.
            flame.AddComponent<SpriteAnimation>().sprites = new List<Sprite>(frames);
            var look = new SceneObject("Look", layer);
            look.AddComponent<SpriteRenderer>();
            var fromPos = look.AddComponent<SpriteFromPosition>();
            fromPos.source = layer.transform;
            fromPos.sprites = new List<Sprite>(frames);
            var hand = new SceneObject("Hand", layer);
            hand.AddComponent<SpriteRenderer>();
            var toggle = hand.AddComponent<ToggleSprite>();
            toggle.enabledSprite = frames[0];
            toggle.disabledSprite = frames[1];
        }
        new SceneObject("End", machine).AddComponent<ObjectFSMState>();
        // The machine component goes on last, when both states and their contents already exist
        // below it.
        machine.AddComponent<ObjectFSM>();
        // Ten frames get first-time work out of the way before timing and give a failing helper
        // the chance to show up in host.errors.
        host.Step(10);
        // a helper that throws every frame would make the figure meaningless
        if (host.errors.Count > 0) throw new InvalidOperationException("benchmark scene logs errors: " + host.errors[0]);
    }

    /// <summary>
    /// The step equals the frame time given to the host, so timed frames advance the scene as far
    /// as the warm-up ones did.
    /// </summary>
    [Benchmark]
    public void FrameOfVisualHelpers() => EngineLoop.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
