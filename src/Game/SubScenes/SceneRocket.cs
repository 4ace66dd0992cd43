using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Physics2D;
using Engine.Rendering;

/// <summary>
/// The last vignette: the platform brings the rocket up into view, both thrusters are fired, the rocket climbs into
/// space, the closing title shows, and the next touch fades to black and ends the game.
/// </summary>
public sealed class SceneRocket : Component, ISubSceneEnterHandler, ISubSceneExitHandler
{
    public Move? nebula;
    public float minFadePos = 5.5f;
    public float maxFadePos = 6.5f;
    public SpriteRenderer? rocketShadow;
    public SpriteRenderer? burn;
    public CanvasGroup? endFade;
    public CanvasGroup? fine;
    public SceneObject? tableObjects;
    public SceneObject? spaceObjects;
    public SliderJoint2D? slider;
    public Rigidbody2D? platform;
    public Rocket? rocket;
    public List<CordHandle> handles = new();
    public List<SpriteRenderer> spritesToDisable = new();
    public SoundDefinition? rocketStartMusicSound;
    public SoundDefinition? rocketStartSound;
    public SoundDefinition? platformStartSound;
    public SoundDefinition? platformStopSound;
    public SoundDefinition? platformLoopSound;
    public SoundDefinition? platformClickSound;
    SoundHandle platformLoopHeld;
    public SoundInstance? platformLoopSoundInstance => platformLoopHeld.instance;

    public const string StartSnapshot = "Start";
    public const string EndSnapshot = "End";

    const float ClickDistance = 0.002f;      // platform travel per click
    const float FullClickSpeed = 0.2f;       // units per second at which a click is at full volume and pitch
    const float MixTime = 0.3f;
    const float SpaceHeight = 1f;
    const float MaxFollowSpeed = 0.35f;
    const float LightUpTime = 2f;

    Table? table;
    float sliderMovementTotal;
    readonly AudioMixerSnapshot[] snapshots = new AudioMixerSnapshot[2];
    readonly float[] weights = new float[2];
    AudioMixer? mixer;
    Camera? cam;
    Transform? camTransform;
    PerlinNoisePos? cameraShake;
    SoundHandle rocketStartSoundHeld, rocketStartMusicHeld;

    bool leftCompletelyActive, rightCompletelyActive;
    float leftActiveTime, rightActiveTime;
    float minActiveTime = 1f;

    readonly IWaitCondition untilMouseLaunch, untilTouchLaunch;
    static readonly IWaitCondition untilPressed = Wait.Until(static () => InputManager.PressedThisFrame);

    public SceneRocket()
    {
        untilMouseLaunch = Wait.Until(MouseCondition);
        untilTouchLaunch = Wait.Until(TouchCondition);
        _firstEntry = StartSequence();
    }
    static readonly WaitSeconds wait01 = new(0.1f), wait2 = new(2f), wait3 = new(3f), wait4 = new(4f);

    /// <summary>Both sides counted as fully active with the mouse (each held for more than a second without a break).</summary>
    public bool leftActive => leftCompletelyActive;
    public bool rightActive => rightCompletelyActive;

    /// <summary>Where the sequence is, for the player and the tests.</summary>
    public RocketPhase phase { get; private set; }

    // a game that ended mid-flight must not leave the next one with the platform's end mix
    protected override void OnCreate() => ResetMix();

    // made with the room, while the scene loads, so its first entry makes no routine
    IEnumerator? _firstEntry;

    public void OnEnterState()
    {
        StartSequence(_firstEntry ?? StartSequence());
        _firstEntry = null;
    }

    public void OnExitState()
    {
        platformLoopSoundInstance?.StopAndDestroy();
        platformLoopHeld = default;
    }

    void ResetMix()
    {
        var m = platformClickSound?.mixerGroup?.audioMixer;
        m?.FindSnapshot(StartSnapshot)?.TransitionTo(0f);
    }

    IEnumerator StartSequence()
    {
        phase = RocketPhase.Rising;
        // a room kept in its own file can't point at the table in the game scene; there is one table
        table = GetComponent<TableReference>()?.table?.GetComponent<Table>() ?? World.FindFirst<Table>();
        rocket!.spaceSpriteObj?.SetActive(false);
        burn?.sceneObject.SetActive(false);
        endFade?.sceneObject.SetActive(false);
        fine?.sceneObject.SetActive(false);
        spaceObjects?.SetActive(false);
        slider!.useMotor = false;
        float travel = slider.limits.max - slider.limits.min;
        platform!.position -= new Vector2(0f, travel);
        var rocketBody = rocket.rb2d!;
        rocketBody.position -= new Vector2(0f, travel);
        foreach (var h in handles) h.SetHidden(true);
        ComeToStation();
        yield return wait2;

        slider.useMotor = true;
        platformStartSound?.PlayOneShotFollowing(platform.sceneObject, 1f, 1f);
        sliderMovementTotal = 0f;
        FindSnapshots();
        platformLoopHeld = platformLoopSound?.PlayHeldFollowing(platform.sceneObject, 1f, 1f) ?? default;

        while (slider.limitState != JointLimitState2D.UpperLimit)
        {
            float s = platform.velocity.Length();
            sliderMovementTotal += s * Time.deltaTime;
            float t = Mathx.InverseLerp(slider.limits.min, slider.limits.max, slider.jointTranslation);
            if (mixer != null)
            {
                weights[0] = 1f - t;
                weights[1] = t;
                mixer.TransitionToSnapshots(snapshots, weights, MixTime);
            }
            if (sliderMovementTotal > ClickDistance)
            {
                float k = Mathx.InverseLerp(0f, FullClickSpeed, s);
                platformClickSound?.PlayOneShot(platform.sceneObject, k, k);
                sliderMovementTotal = 0f;
            }
            yield return null;
        }

        platformLoopSoundInstance?.StopAndDestroy();
        platformLoopHeld = default;
        platformStopSound?.PlayOneShotFollowing(platform.sceneObject, 1f, 1f);
        foreach (var r in spritesToDisable) if (r.Exists()) r.enabled = false;
        yield return wait2;

        GetComponent<StartRoundSound>()?.Play();
        yield return wait2;

        foreach (var h in handles) ShowHandle(h);
        phase = RocketPhase.WaitingForThrusters;
        if (Engine.Input.mousePresent)
        {
            leftCompletelyActive = rightCompletelyActive = false;
            leftActiveTime = rightActiveTime = 0f;
            minActiveTime = 1f;
            yield return untilMouseLaunch;
            yield return wait01;
        }
        else yield return untilTouchLaunch;

        phase = RocketPhase.Launching;
        if (rocket.leftSlider.Exists()) rocket.leftSlider!.useSpring = true;
        if (rocket.rightSlider.Exists()) rocket.rightSlider!.useSpring = true;
        cam = Game.mainCamera;
        camTransform = Game.mainCameraTransform;
        cameraShake = cam.GetComponent<PerlinNoisePos>();
        if (cameraShake != null) cameraShake.enabled = true;
        rocket.started = true;
        var rocketShake = rocket.GetComponentInChildren<PerlinNoisePos>(true);
        if (rocketShake != null) rocketShake.enabled = true;
        if (burn != null)
        {
            burn.sceneObject.SetActive(true);
            SetAlpha(burn, 0f);
            Tween.Value(sceneObject, 0f, 1f, 5f, BurnIn, Ease.InOutCubic);
        }
        rocketStartSoundHeld = rocketStartSound?.PlayHeld(rocket.sceneObject, 1f, 1f) ?? default;
        rocketStartMusicHeld = rocketStartMusicSound?.PlayHeld(sceneObject, 1f, 1f) ?? default;
        while (rocket.transform.position.Y <= SpaceHeight) yield return null;

        phase = RocketPhase.Space;
        if (rocket.leftThruster.Exists()) rocket.leftThruster!.enabled = false;
        if (rocket.rightThruster.Exists()) rocket.rightThruster!.enabled = false;
        rocket.startSpriteObj?.SetActive(false);
        rocket.spaceSpriteObj?.SetActive(true);
        spaceObjects?.SetActive(true);
        table?.sceneObject.SetActive(false);
        tableObjects?.SetActive(false);
        cam.orthographicSize *= 2f;
        if (cameraShake != null) cameraShake.enabled = false;
        var push = rocket.constantForce;
        if (push != null) push.force += new Vector2(0f, 2f);
        var camPos = camTransform.position;
        rocketBody.position = new Vector2(camPos.X, rocketBody.position.Y);
        rocketBody.rotation = 0f;
        rocketBody.angularVelocity = 0f;
        rocketBody.constraints = RigidbodyConstraints2D.FreezePositionX;
        var rp = rocket.transform.position;
        camTransform.position = new Vector3(rp.X, rp.Y + 1.5f * cam.orthographicSize, camPos.Z);
        if (fine != null)
        {
            fine.sceneObject.SetActive(true);
            fine.alpha = 0f;
        }
        StartSequence(MoveCamera());
        while (rocket.transform.position.Y < minFadePos) yield return null;

        phase = RocketPhase.Title;
        if (fine != null) Tween.Value(sceneObject, 0f, 1f, 3f, FineIn, Ease.InOutCubic);
        yield return wait4;

        phase = RocketPhase.WaitingForTouch;
        // a tap that began and ended within one slow frame ends the game too
        yield return untilPressed;

        phase = RocketPhase.FadingOut;
        if (endFade != null)
        {
            endFade.sceneObject.SetActive(true);
            endFade.alpha = 0f;
            Tween.Value(sceneObject, 0f, 1f, 3f, EndFadeIn, Ease.InOutCubic);
        }
        rocketStartMusicHeld.instance?.StopAndDestroy();
        rocketStartSoundHeld.instance?.StopAndDestroy();
        yield return wait3;

        phase = RocketPhase.Done;
        var fsm = GetComponentInParent<ObjectFSM>();
        if (fsm != null) fsm.isStateChangeRequested = true;
    }

    IEnumerator MoveCamera()
    {
        Vector3 nebulaSpeed = nebula.Exists() ? nebula!.speed : Vector3.Zero;
        var body = rocket!.rb2d;
        while (true)
        {
            float f = Mathx.InverseLerp(minFadePos, maxFadePos, rocket.transform.position.Y);
            if (nebula.Exists()) nebula!.speed = Vector3.Lerp(nebulaSpeed, Vector3.Zero, f);
            float vy = body != null ? body.velocity.Y : 0f;
            if (camTransform.Exists()) camTransform!.position += new Vector3(0f, Time.deltaTime * vy * Mathx.Lerp(MaxFollowSpeed, 0f, f), 0f);
            yield return null;
        }
    }

    /// <summary>
    /// The rooms before this one normally leave the camera here with the table lit; should one of them be missing,
    /// the view glides over and the light comes up while the platform waits below.
    /// </summary>
    void ComeToStation()
    {
        if (!Game.instance.Exists()) return;
        var rig = Game.mainCameraTransform;
        var station = new Vector3(rocket!.transform.parent?.position.X ?? rocket.transform.position.X, rig.position.Y, rig.position.Z);
        if (MathF.Abs(rig.position.X - station.X) > 0.01f) Tween.Move(rig, station, LightUpTime);
        if (table != null && table.alpha < 1f) Tween.Value(sceneObject, table.alpha, 1f, LightUpTime, LightUp, Ease.InOutSine);
    }

    /// <summary>
    /// A slider clamps a handle let go far outside its range in one step, and the jump carries on as speed that
    /// slams it to the firing end; so the handle comes back at rest where it began.
    /// </summary>
    static void ShowHandle(CordHandle h)
    {
        var b = h.body;
        if (b != null)
        {
            b.position = h.startPos;
            b.velocity = Vector2.Zero;
        }
        h.SetHidden(false);
    }

    void LightUp(float a)
    {
        if (table.Exists()) table!.alpha = a;
    }

    void FindSnapshots()
    {
        mixer = null;
        var m = platformClickSound?.mixerGroup?.audioMixer;
        if (m == null) return;
        var start = m.FindSnapshot(StartSnapshot);
        var end = m.FindSnapshot(EndSnapshot);
        if (start == null || end == null)
        {
            Log.Warning($"{sceneObject.path}: mixer \"{m.name}\" needs the snapshots \"{StartSnapshot}\" and \"{EndSnapshot}\"; the platform is not cross-faded");
            return;
        }
        snapshots[0] = start;
        snapshots[1] = end;
        weights[0] = 1f;
        weights[1] = 0f;
        mixer = m;
    }

    bool TouchCondition()
    {
        if (DevMode.enabled && Engine.Input.GetKey(Key.A)) return true;
        return Activation(rocket!.leftThruster) > 0.5f && Activation(rocket.rightThruster) > 0.5f;
    }

    /// <summary>Once per frame while waiting: each side counts once its thruster has been held active for more than a second without a break.</summary>
    bool MouseCondition()
    {
        float dt = Time.deltaTime;
        if (!leftCompletelyActive)
            leftCompletelyActive = HoldSide(rocket!.leftThruster, rocket.leftSlider, ref leftActiveTime, dt);
        if (!rightCompletelyActive)
            rightCompletelyActive = HoldSide(rocket!.rightThruster, rocket.rightSlider, ref rightActiveTime, dt);
        if (DevMode.enabled && Engine.Input.GetKey(Key.A)) return true;
        return leftCompletelyActive && rightCompletelyActive;
    }

    bool HoldSide(Thruster? thruster, VerletPhysics.VerletSliderJoint? sideSlider, ref float activeTime, float dt)
    {
        activeTime = Activation(thruster) > 0.5f ? activeTime + dt : 0f;
        if (activeTime <= minActiveTime) return false;
        // the handle stays down: its spring no longer pulls it back
        if (sideSlider.Exists()) sideSlider!.useSpring = false;
        thruster?.Burst();
        return true;
    }

    static float Activation(Thruster? t) => t.Exists() ? t!.normalizedActivation : 0f;

    void BurnIn(float v)
    {
        if (burn.Exists()) SetAlpha(burn!, v);
        if (rocketShadow.Exists()) SetAlpha(rocketShadow!, 1f - v);
    }

    void FineIn(float v)
    {
        if (fine.Exists()) fine!.alpha = v;
    }

    void EndFadeIn(float v)
    {
        if (endFade.Exists()) endFade!.alpha = v;
    }

    static void SetAlpha(SpriteRenderer r, float a)
    {
        var c = r.color;
        c.a = a;
        r.color = c;
    }
}
