using Engine;
using Engine.Rendering;

/// <summary>
/// The game scene's root: every vignette asks it for the main camera, and it keeps all sounds back while the
/// scene wakes every vignette once at creation.
/// </summary>
public sealed class Game : Component, IPrepareAtLoad
{
    public static Game? instance;

    public Camera? mainCameraRef;

    /// <summary>Sound objects made while the scene loads: the most one-shots and held sounds heard at once in a game.</summary>
    public int reservedOneShots = 24, reservedHeldSounds = 8;

    public static Camera mainCamera
    {
        get
        {
            var game = instance.Exists() ? instance! : throw new InvalidOperationException("the main camera was asked for, but there is no Game in the scene");
            return game.mainCameraRef.Exists() ? game.mainCameraRef! : throw new InvalidOperationException($"mainCameraRef of Game on '{game.sceneObject.path}' is not set");
        }
    }

    /// <summary>The camera's parent: vignettes move this to move the view.</summary>
    public static Transform mainCameraTransform
    {
        get
        {
            var cam = mainCamera;
            return cam.transform.parent ?? throw new InvalidOperationException($"main camera '{cam.sceneObject.path}' has no parent to move the view with");
        }
    }

    public void PrepareAtLoad() => SoundDefinitionUtils.Reserve(reservedOneShots, reservedHeldSounds);

    protected override void OnCreate()
    {
        instance = this;
        // off before anything else, so a failing shader can't leave the scene's wake-up audible
        SoundDefinitionPlayer.soundEnabled = false;
        // every game starts at normal speed, whatever slow motion the last one ended in
        Time.timeScale = 1f;
        Shader.WarmupAll();
    }

    protected override void OnStart() => SoundDefinitionPlayer.soundEnabled = true;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
