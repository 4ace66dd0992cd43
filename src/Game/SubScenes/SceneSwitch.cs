/*
 * Runs the opening room as one coroutine, Progress, which OnEnterState starts and which advances
 * mainly by waiting on NextSwitch. Each wait reuses a single WaitForSwitch, rearmed through Again.
 * The pulls first step through the titles, then alternate a lit table with a credit in the dark,
 * then play the break sounds until the cord is let loose. At the end the routine asks the parent
 * ObjectFSM for a state change and does not switch rooms itself.
 */
using System.Collections;
using Engine;
using VerletPhysics;

/// <summary>The title vignette: every pull of the switch moves it on, from the title cards through the lamp and credits to the torn-off cord.</summary>
public class SceneSwitch : Component, ISubSceneEnterHandler, ISubSceneExitHandler
{
    public SceneObject? privacyButton;
    public List<SceneObject> switchObjects = new();
    public List<SceneObject> titles = new();
    public List<SceneObject> credits = new();
    public Schalter schalter;
    public SoundDefinition? breakSoundFall;
    public SoundDefinition? breakSound;
    public CordHandle handle;

    int titleProgress, objectProgress, creditProgress, brokenProgress;
    Table? table;

    static readonly WaitSeconds wait1 = new(1f), wait2 = new(2f);
    static readonly IWaitCondition whilePressed = Wait.While(static () => InputManager.IsPressed);
    WaitForSwitch? _switched;
    readonly List<VerletBody> cordBodies = new();

    // one wait for every switch the room waits for
    WaitForSwitch NextSwitch() => (_switched ??= new WaitForSwitch(schalter)).Again();

    // made with the room, while the scene loads, so its first entry makes no routine
    IEnumerator? _firstEntry;

    /// <summary>
    /// Calling an iterator method only creates it: the body runs from its first step, so schalter,
    /// handle and the lists are not read here.
    /// </summary>
    public SceneSwitch() => _firstEntry = Progress();

    public void OnEnterState()
    {
        StartSequence(_firstEntry ?? Progress());
        // An iterator runs through only once, so the prepared one is dropped and a later entry
        // makes its own.
        _firstEntry = null;
    }

    public void OnExitState() { }

    static void ReleaseAll() => InputManager.instance?.ReleaseAll();

    // in the dark start the cord is not drawn until the handle comes down
    void HideCord(bool hidden) => handle.SetHidden(hidden, hideCord: true);

    IEnumerator Progress()
    {
        table = GetComponent<TableReference>()?.table?.GetComponent<Table>();
        if (table != null) table.alpha = 0f;
        var cam = Game.mainCameraTransform;
        if (cam != null && table != null) cam.position = table.GetCameraTargetPos(-1);
        foreach (var c in credits) c.SetActive(false);
        foreach (var o in switchObjects) o.SetActive(false);
        foreach (var t in titles) t.SetActive(false);
        privacyButton?.SetActive(false);
        HideCord(true);

        yield return wait2;
        GetComponent<StartRoundSound>()?.Play();
        yield return wait1;

        HideCord(false);
        yield return NextSwitch();
        privacyButton?.SetActive(true);
        ReleaseAll();

        // Each title takes two pulls, one to hide it and one to move on from the empty view; the
        // last of these leads to the lit table.
        for (titleProgress = 0; titleProgress < titles.Count; titleProgress++)
        {
            titles[titleProgress].SetActive(true);
            yield return NextSwitch();
            ReleaseAll();
            privacyButton?.SetActive(false);
            titles[titleProgress].SetActive(false);
            yield return NextSwitch();
            ReleaseAll();
        }

        objectProgress = -1;
        creditProgress = 0;
        // objectProgress stays one behind creditProgress, so the first lit view adds no object.
        // With two objects and two credits the views are: light, credit 0, object 0, credit 1,
        // object 1, then the break. Objects stay active once shown.
        while (objectProgress < switchObjects.Count)
        {
            if (objectProgress >= 0) switchObjects[objectProgress].SetActive(true);
            SetAlpha(1f);
            yield return NextSwitch();
            ReleaseAll();
            SetAlpha(0f);
            // Tested before indexing, with the table already dark, so running out of credits
            // leaves the light off.
            if (creditProgress == credits.Count) break;
            credits[creditProgress].SetActive(true);
            yield return NextSwitch();
            ReleaseAll();
            credits[creditProgress].SetActive(false);
            objectProgress++;
            creditProgress++;
        }

        brokenProgress = 0;
        yield return NextSwitch();
        // Three sounds take four pulls: the wait above brings the first sound, and the pull after
        // the third drops the cord.
        do
        {
            breakSound?.PlayOneShot(sceneObject, 1f, 1f);
            brokenProgress++;
            ReleaseAll();
            yield return NextSwitch();
        } while (brokenProgress < 3);

        var mount = schalter.cord.cordStart.GetComponent<VerletBody>();
        if (mount != null) mount.isPositionFixed = false;
        breakSoundFall?.PlayOneShot(sceneObject, 1f, 1f);
        var handleMount = handle.cord.cordStart.GetComponent<VerletBody>();
        if (handleMount != null) handleMount.velocity = new System.Numerics.Vector2(2f, -5f);
        if (handle.body != null) handle.body.gravityScale = 0.4f;
        handle.cord.sceneObject.GetComponentsInChildren(cordBodies);
        foreach (var b in cordBodies) b.gravityScale = 0.4f;
        cordBodies.Clear();

        // No ReleaseAll follows the last pull, so the player's own release is awaited before the
        // closing pause.
        yield return whilePressed;
        yield return wait2;
        var fsm = GetComponentInParent<ObjectFSM>();
        if (fsm != null) fsm.isStateChangeRequested = true;
    }

    void SetAlpha(float a)
    {
        if (table != null) table.alpha = a;
    }
}
