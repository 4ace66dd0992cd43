using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;
using VerletPhysics;

/// <summary>
/// The string vignette: plucking pushes one reaction object after another across the view, each with its own
/// handle; then the strings let go last to first, their handles drop as balls, and the last ball thrown out at the
/// top pops up again in slow motion one screen higher before the next vignette begins.
/// </summary>
public class SceneSaite : Component, ISubSceneEnterHandler, ISubSceneExitHandler
{
    public SceneObject? saiteHintObject;
    public SceneObject? saiteGroupObject;
    public List<SaiteReaction> reactionObjs = new();
    public SoundDefinition? slowmoSound;
    public SceneObject? atmoSoundSource;
    public SoundDefinition? dropHandleSound;

    const float SlowMotion = 0.2f;

    int finishCount;
    Transform? cameraTransform;
    Camera? cam;
    SaiteGroup? saiteGroup;
    int stringsReleased;
    SceneObject? lastBall;
    // the released handle the room waits to see gone
    SceneObject? falling;
    readonly IWaitCondition untilThrough, whileFalling, untilOutOnTop, untilInFromTop;
    SoundHandle slowmoHeld;
    bool slowMotionSet;

    static readonly WaitSeconds wait1 = new(1f), wait2 = new(2f);

    /// <summary>The step the sequence has reached, for tests and the built-in player.</summary>
    public int reactionIndex => finishCount;
    public SceneObject? thrownBall => lastBall;
    public bool inSlowMotion => slowMotionSet;

    // made with the room, while the scene loads, so its first entry makes no routine
    IEnumerator? _firstEntry;

    public SceneSaite()
    {
        untilThrough = Wait.Until(() => IsThrough(reactionObjs[finishCount]) || GetDebugSkip());
        whileFalling = Wait.While(() => falling.Exists());
        untilOutOnTop = Wait.Until(() => !lastBall.Exists() || IsOutOnTop(lastBall!, cam!));
        untilInFromTop = Wait.Until(() => !lastBall.Exists() || IsInFromTop(lastBall!, cam!));
        _firstEntry = Progress();
    }

    public void OnEnterState()
    {
        var input = saiteGroupObject.Exists() ? saiteGroupObject!.GetComponent<SaiteGroupInput>() : null;
        if (input != null)
        {
            input.lastPlayInputTime = Time.time;
            input.lastGrabInputTime = Time.time;
        }
        saiteHintObject?.SetActive(true);
        StartSequence(_firstEntry ?? Progress());
        _firstEntry = null;
    }

    public void OnExitState() => EndSlowMotion();

    // leaving by any other way (a restart, a scene load) must not leave the game slowed down
    protected override void OnDisable() => EndSlowMotion();

    void EndSlowMotion()
    {
        if (slowMotionSet) Time.timeScale = 1f;
        slowMotionSet = false;
        slowmoHeld.instance?.StopAndDestroy();
        slowmoHeld = default;
    }

    /// <summary>In the editor only: the key A skips one step.</summary>
    public static bool GetDebugSkip() => DevMode.enabled && Input.GetKeyDown(Key.A);

    /// <summary>The whole ball is above the top edge of the view.</summary>
    public static bool IsOutOnTop(SceneObject obj, Camera cam)
    {
        var vp = cam.WorldToViewportPoint(obj.transform.position - new Vector3(0f, Radius(obj), 0f));
        return vp.X > 0f && vp.X < 1f && vp.Y > 1f;
    }

    /// <summary>The whole ball is below the bottom edge of the view.</summary>
    public static bool IsInFromTop(SceneObject obj, Camera cam)
    {
        var vp = cam.WorldToViewportPoint(obj.transform.position + new Vector3(0f, Radius(obj), 0f));
        return vp.Y < 0f;
    }

    static float Radius(SceneObject obj) => obj.GetComponent<CircleCollider2D>()?.radius ?? 0f;

    IEnumerator Progress()
    {
        cam = Game.mainCamera;
        cameraTransform = cam.transform;
        var table = TableOf(this);
        saiteGroup = saiteGroupObject.Exists() ? saiteGroupObject!.GetComponent<SaiteGroup>() : null;
        if (saiteGroup == null) throw new InvalidOperationException($"{sceneObject.path}: saiteGroupObject has no SaiteGroup");
        var strings = saiteGroup.strings;
        foreach (var s in strings) s.handle?.SetHidden(true);
        foreach (var r in reactionObjs) SetReactionActive(r, false);
        if (table != null) table.alpha = 1f;

        yield return wait1;
        GetComponent<StartRoundSound>()?.Play();
        yield return wait2;

        for (finishCount = 0; finishCount < reactionObjs.Count; finishCount++)
        {
            var reaction = reactionObjs[finishCount];
            SetReactionActive(reaction, true);
            var rolling = reaction.rollingObj;
            var p = reaction.transform.position;
            if (rolling != null) reaction.transform.position = new Vector3(rolling.GetMinPos(Game.mainCameraTransform, cam), p.Y, p.Z);
            if (finishCount < strings.Count) strings[finishCount].handle?.SetHidden(false);

            yield return untilThrough;
            bool skipped = GetDebugSkip();
            SetReactionActive(reactionObjs[finishCount], false);
            // one press skips one object, not every one left
            if (skipped) yield return null;
        }
        saiteHintObject?.SetActive(false);

        for (stringsReleased = strings.Count - 1; stringsReleased >= 0; stringsReleased--)
        {
            var handle = Release(strings[stringsReleased]);
            if (stringsReleased > 0 && handle != null)
            {
                handle.AddComponent<DeleteIfOffscreen>();
                falling = handle;
                yield return whileFalling;
            }
        }

        lastBall = strings.Count > 0 ? strings[0].handle?.sceneObject : null;
        if (lastBall == null) throw new InvalidOperationException($"{sceneObject.path}: the first string has no handle to throw");
        lastBall.AddComponent<ThrowBallBackIn>();
        yield return untilOutOnTop;
        if (lastBall.Exists()) StartSlowMotion(strings);

        yield return untilInFromTop;
        EndSlowMotion();
        var fsm = GetComponentInParent<ObjectFSM>();
        if (fsm != null) fsm.isStateChangeRequested = true;
    }

    static Table? TableOf(Component c)
    {
        var reference = c.GetComponent<TableReference>();
        return (reference != null && reference.table.Exists() ? reference.table!.GetComponent<Table>() : null) ?? World.FindFirst<Table>();
    }

    bool IsThrough(SaiteReaction reaction)
    {
        var rolling = reaction.rollingObj;
        return rolling == null || rolling.IsBeyondMaxPos(reaction.transform.position.X, Game.mainCameraTransform, cam!);
    }

    static void SetReactionActive(SaiteReaction reaction, bool active)
    {
        reaction.sceneObject.SetActive(active);
        reaction.shadowObj?.SetActive(active);
    }

    /// <summary>Lets one string go: its handle falls as a loose ball and the cord is drawn up out of the view.</summary>
    SceneObject? Release(Saite s)
    {
        s.enabled = false;
        var handle = s.handle;
        if (handle == null) return null;
        var obj = handle.sceneObject;
        obj.GetComponent<VerletRigidbodySwitch>()?.Switch(false);
        var collider = obj.GetComponent<CircleCollider2D>();
        if (collider != null) collider.isTrigger = false;

        // the cord's end whips away, and the ball is pushed the same way: at rest on the flat table it would never
        // roll out of the view
        var push = new Vector2(Rng.value > 0.5f ? 100f : -100f, 0f);
        obj.GetComponent<VerletJoint>()?.connectedBody?.AddForce(push);
        obj.GetComponent<Rigidbody2D>()?.AddForce(push);

        var c = s.cord;
        var slider = c != null && c.cordStart.Exists() ? c.cordStart.GetComponent<TransformSlider>() : null;
        if (slider != null)
        {
            slider.notGrabbedSpeed = 0.5f;
            slider.max = 5f;
        }
        var attachment = s.cordAttachment.Exists() ? s.cordAttachment!.GetComponent<VerletDistanceJoint>() : null;
        var end = c != null && c.cordEnd.Exists() ? c.cordEnd.GetComponent<VerletBody>() : null;
        if (attachment != null && end != null)
        {
            attachment.connectedBody = end;
            attachment.connectedAnchor = Vector2.Zero;
            attachment.maxDistance = Vector2.Distance(end.position, attachment.transform.position.XY());
        }
        dropHandleSound?.PlayOneShot(obj, 1f, 1f);
        return obj;
    }

    void StartSlowMotion(List<Saite> strings)
    {
        var ball = lastBall!;
        float r = Radius(ball);
        var rig = Game.mainCameraTransform;
        rig.position += new Vector3(0f, 2f * cam!.orthographicSize + 2f * r, 0f);
        foreach (var s in strings)
        {
            var c = s.cord;
            if (c != null) c.sceneObject.SetActive(false);
        }

        var body = ball.GetComponent<Rigidbody2D>();
        var grab = ball.GetComponent<Grabbable>();
        if (grab != null) grab.enabled = false;
        var bottom = cam.ViewportToWorldPoint(Vector3.Zero);
        var at = new Vector3(rig.position.X, bottom.Y - r, ball.transform.position.Z);
        if (body != null)
        {
            var v = body.velocity;
            body.velocity = new Vector2(Mathx.Sign(v.X) * MathF.Min(0.2f, MathF.Abs(v.X)), 4.5f);
            body.position = at.XY();
        }
        ball.transform.position = at;

        Time.timeScale = SlowMotion;
        slowMotionSet = true;
        slowmoHeld = slowmoSound?.PlayHeld(sceneObject, 1f, 1f) ?? default;
        var atmo = atmoSoundSource.Exists() ? atmoSoundSource!.GetComponent<SoundSource>() : null;
        if (atmo != null && atmo.instance.Exists()) atmo.instance!.normalizedVolume = 0f;
    }
}
