using System.Collections;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;
using VerletPhysics;

/// <summary>
/// The float vignette: the top drops onto its platform, the player spins it up with the handle until it boosts,
/// the platform drives away on its slider and the top hovers on its own spin; letting go makes it sink out of view.
/// </summary>
public sealed class SceneFloat : Component, ISubSceneEnterHandler
{
    public VerletSliderJoint handleSlider;
    public SliderJoint2D slider;
    public Granat granat;
    public List<SpriteRenderer> spritesToDisable = new();
    public CordHandle handle;
    public SoundDefinition? platformStartSound;
    public SoundDefinition? platformLoopSound;

    static readonly WaitSeconds wait01 = new(0.1f), wait2 = new(2f);
    readonly IWaitCondition untilGrounded, untilBoosting, untilPlatformAtLimit, untilHandleLetGo, untilFellOut;

    public SceneFloat()
    {
        untilGrounded = Wait.Until(IsGrounded);
        untilBoosting = Wait.Until(IsBoosting);
        untilPlatformAtLimit = Wait.Until(PlatformAtLimit);
        untilHandleLetGo = Wait.Until(HandleLetGo);
        untilFellOut = Wait.Until(FellOut);
        _firstEntry = Process();
    }

    bool IsGrounded() => granat.isGrounded;
    bool IsBoosting() => granat.isBoosting;
    bool PlatformAtLimit() => slider.limitState == JointLimitState2D.LowerLimit;
    bool HandleLetGo() => handle.grabbable?.isGrabbed != true;
    bool FellOut() => granat.position.Y < -0.6f;

    // made with the room, while the scene loads, so its first entry makes no routine
    IEnumerator? _firstEntry;

    public void OnEnterState()
    {
        StartSequence(_firstEntry ?? Process());
        _firstEntry = null;
    }

    IEnumerator Process()
    {
        SetSpritesEnabled(false);
        handle.SetHidden(true);
        granat.sceneObject.SetActive(false);
        yield return wait01;

        granat.sceneObject.SetActive(true);
        yield return untilGrounded;

        yield return wait2;
        GetComponent<StartRoundSound>()?.Play();
        yield return wait2;

        handle.SetHidden(false);
        yield return untilBoosting;

        granat.groundedY -= 10f;
        SetSpritesEnabled(true);
        var platform = slider.connectedBody;
        if (platform.Exists()) platform!.isKinematic = false;
        slider.useMotor = true;
        platformStartSound?.PlayOneShot(sceneObject, 1f, 1f);
        var platformLoop = platformLoopSound?.PlayHeld(sceneObject, 1f, 1f) ?? default;
        yield return untilPlatformAtLimit;

        platformLoop.instance?.StopAndDestroy();
        yield return untilHandleLetGo;

        granat.enableInput = false;
        handleSlider.max = 1f;
        handleSlider.springTargetPos = 1f;
        yield return untilFellOut;

        granat.sceneObject.SetActive(false);
        yield return wait2;

        var fsm = GetComponentInParent<ObjectFSM>();
        if (fsm != null) fsm.isStateChangeRequested = true;
    }

    void SetSpritesEnabled(bool enabled)
    {
        foreach (var s in spritesToDisable)
            if (s.Exists()) s.enabled = enabled;
    }
}
