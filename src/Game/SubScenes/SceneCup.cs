using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;

/// <summary>
/// The cup vignette: one ball lies ready, every pull of the switch drops another over the cup, up to ten; the
/// next pull sends the cup away, the balls roll out of the room and the camera moves on to the next station.
/// </summary>
public class SceneCup : Component, ISubSceneEnterHandler, ISubSceneExitHandler, IPrepareAtLoad
{
    const int StartStation = 4, NextStation = 5;
    const int DroppedBalls = 9;
    const int SortingStep = 5;

    public ShadowFix shadowFix;
    public TransformSlider slider;
    public SceneObject cup;
    public CordHandle handle;
    public Schalter schalter;
    public SceneObject normalBallPrefab;
    public Transform targetPoint;
    public SoundDefinition? teleportSound;
    public List<SceneObject> objects = new();
    public int switchCount;
    public int objectCreateCount;
    public float startPointRandomX = 0.02f;

    Table? table;
    // the balls the room drops, copied from the template while the scene loads and woken one by one
    readonly List<SceneObject> readyBalls = new();
    readonly List<SpriteRenderer> ballRenderers = new();

    static readonly WaitSeconds wait2 = new(2f), waitHalf = new(0.5f);
    WaitForSwitch? _switched;

    // one wait for every switch the room waits for
    WaitForSwitch NextSwitch() => (_switched ??= new WaitForSwitch(schalter)).Again();

    /// <summary>True from the moment the cup has been sent away.</summary>
    public bool teleported { get; private set; }

    // made with the room, while the scene loads, so its first entry makes no routine
    IEnumerator? _firstEntry;

    public SceneCup() => _firstEntry = Scene();

    public void OnEnterState()
    {
        StartSequence(_firstEntry ?? Scene());
        _firstEntry = null;
    }

    // the balls roll on into the next room, so they must not go inactive with this one
    public void OnExitState()
    {
        foreach (var ball in objects)
            if (ball.Exists()) ball.transform.SetParent(null, keepWorldPose: true);
    }

    /// <summary>Copies the room's balls while the room is still asleep; each wakes where a new copy would.</summary>
    public void PrepareAtLoad()
    {
        if (normalBallPrefab == null || sceneObject.activeInHierarchy) return;
        for (int i = 0; i <= DroppedBalls; i++)
        {
            var ball = SceneObject.Instantiate(normalBallPrefab, transform);
            ball.SetActive(false);
            Physics2D.PrepareAsleep(ball);
            readyBalls.Add(ball);
        }
        // room for what dropping them adds to the lists
        objects.EnsureCapacity(objects.Count + readyBalls.Count);
        readyBalls[0].GetComponentsInChildren(ballRenderers, includeInactive: true);
        ballRenderers.Clear();
        if (!shadowFix.Exists()) return;
        int shadows = shadowFix.shadows.Count;
        foreach (var ball in readyBalls) shadows += ball.GetComponent<Ball>()?.shadows.Count ?? 0;
        shadowFix.shadows.EnsureCapacity(shadows);
    }

    public SceneObject CreateBall(SceneObject template, Vector3 pos)
    {
        objectCreateCount++;
        SceneObject ball;
        if (template == normalBallPrefab && readyBalls.Count > 0)
        {
            ball = readyBalls[0];
            readyBalls.RemoveAt(0);
            // awake at the template's pose, then moved, as a copy made now
            ball.SetActive(true);
        }
        else ball = SceneObject.Instantiate(template, transform);
        ball.transform.SetPositionAndRotation(pos, Quaternion.Identity);
        ball.SetActive(true);

        var body = ball.GetComponentInChildren<Rigidbody2D>();
        if (body != null)
        {
            body.velocity = Vector2.Zero;
            body.angularVelocity = Rng.Range(-100, 100);
        }

        ball.GetComponentsInChildren(ballRenderers, includeInactive: true);
        foreach (var r in ballRenderers) r.sortingOrder += SortingStep * objectCreateCount;
        ballRenderers.Clear();

        objects.Add(ball);
        var marker = ball.GetComponent<Ball>();
        if (marker != null && shadowFix.Exists()) shadowFix.shadows.AddRange(marker.shadows);
        return ball;
    }

    protected override void OnFrame()
    {
        for (int i = objects.Count - 1; i >= 0; i--)
            if (!objects[i].Exists()) objects.RemoveAt(i);
    }

    static void ReleaseAll() => InputManager.instance?.ReleaseAll();

    IEnumerator Scene()
    {
        table = GetComponent<TableReference>()?.table?.GetComponent<Table>();
        // the room is played lit, whichever room came before it
        if (table != null)
        {
            table.alpha = 1f;
            Game.mainCameraTransform.position = table.GetCameraTargetPos(StartStation);
        }
        handle.SetHidden(true, hideCord: true);
        var first = CreateBall(normalBallPrefab, targetPoint.position - new Vector3(startPointRandomX, 0f, 0f));
        var randomSprite = first.GetComponentInChildren<RandomizeSprite>();
        if (randomSprite != null) Destroy(randomSprite);
        yield return wait2;

        GetComponent<StartRoundSound>()?.Play();
        yield return wait2;

        handle.SetHidden(false, hideCord: true);
        while (true)
        {
            bool dropsABall = switchCount < DroppedBalls;
            yield return NextSwitch();
            if (!dropsABall) break;
            switchCount++;
            CreateBall(normalBallPrefab, targetPoint.position + new Vector3(Rng.Range(-startPointRandomX, startPointRandomX), 0f, 0f));
            ReleaseAll();
        }

        teleportSound?.PlayOneShot(sceneObject, 1f, 1f);
        cup.SetActive(false);
        teleported = true;
        if (shadowFix.Exists()) shadowFix.forceActive = true;
        if (slider.Exists()) slider.max = 1f;
        ReleaseAll();
        foreach (var ball in objects) SendOut(ball);
        yield return waitHalf;

        if (table != null) Tween.Move(Game.mainCameraTransform, table.GetCameraTargetPos(NextStation), 5f, Ease.InOutSine);
        yield return wait2;

        var fsm = GetComponentInParent<ObjectFSM>();
        if (fsm != null) fsm.isStateChangeRequested = true;
    }

    // rolling out, out of reach; thrown back no more, and gone once it has left the view
    static void SendOut(SceneObject ball)
    {
        var body = ball.GetComponentInChildren<Rigidbody2D>();
        if (body == null) return;
        var obj = body.sceneObject;
        obj.AddComponent<MoveOutTorque>();
        var grab = obj.GetComponent<Grabbable>();
        if (grab != null) grab.enabled = false;
        var thrower = ball.GetComponentInChildren<ThrowBallBackIn>();
        if (thrower != null)
        {
            thrower.enabled = false;
            ball.AddComponent<DeleteIfOffscreen>().checkObj = body;
        }
    }
}
