/*
 * Checks how the game's root component gives out the main camera and its parent, and how it holds
 * back sounds while a scene wakes. BuildCameraRig makes the smallest working setup and also serves
 * the table tests. The sound test uses ClickOnEnable, a component that tries to play on each
 * enabling and notes the outcome in a static list. Its clip must therefore be set, and its list
 * cleared, before the scene is activated.
 */
extern alias GameAssembly;

using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Testing;

using GameRoot = GameAssembly::Game;

namespace Game.Tests.SubScenes;

/// <summary>
/// Covers the static accessors of the root component: what they return with a full rig, what they
/// say when a piece is missing, and what is left after destruction.
/// </summary>
public class GameRootTests
{
    /// <summary>The scene's camera rig: a Game, and the camera under a holder object the vignettes move.</summary>
    public static (GameRoot game, SceneObject rig, Camera camera) BuildCameraRig(Vector3 rigPosition, float cameraZ = -10f)
    {
        var rig = new SceneObject("CameraRig");
        rig.transform.position = rigPosition;
        var camObj = new SceneObject("Main Camera", rig);
        // The depth is local to the rig, so moving the rig carries the camera along: a rig at (2,
        // 0, 0) puts the camera at (2, 0, -10).
        camObj.transform.localPosition = new Vector3(0, 0, cameraZ);
        var camera = camObj.AddComponent<Camera>();
        camera.orthographicSize = 0.5625f;
        var game = new SceneObject("Game").AddComponent<GameRoot>();
        game.mainCameraRef = camera;
        return (game, rig, camera);
    }

    [Fact]
    public void TheMainCameraTransformIsTheParentTheVignettesMoveNotTheCamera()
    {
        using var host = new TestHost();
        var (_, rig, camera) = BuildCameraRig(new Vector3(2, 0, 0));

        Assert.Same(camera, GameRoot.mainCamera);
        Assert.Same(rig.transform, GameRoot.mainCameraTransform);
        Assert.NotSame(camera.transform, GameRoot.mainCameraTransform);
    }

    [Fact]
    public void AskingForTheCameraWithoutAGameOrWithoutACameraSaysWhatIsMissing()
    {
        using var host = new TestHost();
        // The three failures are met in turn by adding one piece at a time: no Game, a Game
        // without a camera, then a camera without a parent. Each message must name the object to
        // mend.
        var err = Assert.Throws<InvalidOperationException>(() => GameRoot.mainCamera);
        Assert.Contains("no Game in the scene", err.Message);

        var game = new SceneObject("Root").AddComponent<GameRoot>();
        err = Assert.Throws<InvalidOperationException>(() => GameRoot.mainCameraTransform);
        Assert.Contains("mainCameraRef of Game on 'Root' is not set", err.Message);

        game.mainCameraRef = new SceneObject("Loose Camera").AddComponent<Camera>();
        err = Assert.Throws<InvalidOperationException>(() => GameRoot.mainCameraTransform);
        Assert.Contains("'Loose Camera' has no parent", err.Message);
    }

    [Fact]
    public void ADestroyedGameIsNoLongerTheInstance()
    {
        using var host = new TestHost();
        var (game, _, _) = BuildCameraRig(Vector3.Zero);
        Assert.Same(game, GameRoot.instance);

        Component.Destroy(game.sceneObject);
        // Destruction is given a frame to take effect before the instance is read.
        host.Step();

        // Assert.Null wants a real null reference; a leftover reference to the destroyed component
        // would fail here.
        Assert.Null(GameRoot.instance);
    }
}

/// <summary>Plays a click when woken, as a careless component might during the scene's creation.</summary>
public sealed class ClickOnEnable : Component
{
    /// <summary>
    /// Has to be set before an object with this component wakes, because OnEnable uses it without a
    /// null check.
    /// </summary>
    public static SoundDefinition? click;
    /// <summary>
    /// One entry for each enabling, in order: true if Play returned an instance, false if it
    /// declined.
    /// </summary>
    public static readonly List<bool> played = new();

    protected override void OnEnable() => played.Add(click!.Play(sceneObject, 1f, 1f) != null);
}

/// <summary>
/// Follows one click through two enablings of the same state object: the first as the scene is
/// created, the second when the state machine enters it.
/// </summary>
public class GameSoundHoldTests
{
    [Fact]
    public void SoundsAskedForWhileTheSceneWakesUpAreDeclinedAndPlayAfterTheFirstFrame()
    {
        using var host = new TestHost();
        ClickOnEnable.played.Clear();
        ClickOnEnable.click = new SoundDefinition { name = "click", spatialBlend = 0f };
        ClickOnEnable.click.clips.Add(AudioClip.Create("click", new float[480], 1, 48000));
        try
        {
            var root = new SceneObject("Scene");
            // Under an inactive root nothing wakes while the scene is put together;
            // SetActive(true) then wakes the finished tree in one go.
            root.SetActive(false);
            new SceneObject("Game", root).AddComponent<GameRoot>();
            var ears = new SceneObject("Listener", root);
            ears.AddComponent<VirtualAudioListener>().listenerTransforms.Add(ears.transform);
            var machine = new SceneObject("Vignettes", root);
            new SceneObject("Switch", machine).AddComponent<ClickOnEnable>();
            machine.AddComponent<ObjectFSM>();
            root.SetActive(true);

            Assert.Equal(new[] { false }, ClickOnEnable.played);

            // The first frame enters Switch, which enables it a second time, and now the click is
            // accepted.
            host.Step();

            // without a content folder the shader warm-up complains; that is not what this test is about
            Assert.DoesNotContain(host.errors, e => e.Contains("ClickOnEnable"));
            Assert.Equal(new[] { false, true }, ClickOnEnable.played);
        }
        finally
        {
            // The flag is static, so it is set back even after a failed assertion, or later tests
            // could find sound held.
            SoundDefinitionPlayer.soundEnabled = true;
        }
    }
}
