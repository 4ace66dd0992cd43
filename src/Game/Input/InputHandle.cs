using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// One pointer, a finger or the mouse: follows it on the input plane, measures its velocity, and sends pointer
/// and grab events to the object under it.
/// </summary>
public sealed class InputHandle : Component
{
    public Vector3 lastPosition;
    public Vector3 currVelocity;
    public Vector3 prevVelocity;
    public int inputId;
    public Camera cam;
    public SceneObject? currentPointerObj;
    public SceneObject? lastPointerObj;
    public SceneObject? pointerDownObj;
    public SceneObject? grabbedObj;
    public bool lastPointerPressed;
    public bool pointerPressed;
    /// <summary>The frame of the last update that held a press; a tap quicker than a frame is held only in the handle's first update.</summary>
    public int pressedFrame = -1;
    public Vector3 inputPosition;
    public Ray mouseRay;
    public bool started;
    public bool forceReleased;
    public Touch t;

    bool _registered;
    bool _leaving;
    bool _lastRawPressed;
    bool _tapPending;
    int _lastUpdateFrame = -1;
    /// <summary>The manager whose pool the handle goes back to.</summary>
    internal InputManager? lender;
    // a leave's wait for the end of the frame: made with the handle, started again at each leave on the last one
    readonly LeaveAtEndOfFrame _leaveRoutine;
    Sequence? _leave;

    public InputHandle() => _leaveRoutine = new LeaveAtEndOfFrame(this);

    /// <summary>World position on the input plane.</summary>
    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    /// <summary>The larger of the last two measured frame velocities, so a release keeps the swing of the throw.</summary>
    public Vector3 velocity => currVelocity.LengthSquared() > prevVelocity.LengthSquared() ? currVelocity : prevVelocity;

    bool isMouse => inputId == InputManager.MouseId;

    /// <summary>The raw device state: the primary button for the mouse; for a finger, whether it is listed at all.</summary>
    public bool IsPressed() => isMouse ? Engine.Input.GetMouseButton(0) : FindTouch(out _);

    /// <summary>
    /// Starts from the touch the handle was made for, so a tap that has ended before the handle's first update
    /// still presses it once; a cancelled touch does not.
    /// </summary>
    internal void Follow(Touch touch)
    {
        t = touch;
        inputPosition = new Vector3(touch.position.X, touch.position.Y, 0f);
        _tapPending = touch.phase != TouchPhase.Canceled;
    }

    /// <summary>The next update ends the press as if the pointer had been lifted.</summary>
    public void Release() => forceReleased = true;

    /// <summary>
    /// Leaves at the end of the frame: the handle's object goes inactive in turn with the destroys and back to its
    /// manager's pool. One that holds a grab, and the mouse's (a finger may take over its press in the same frame),
    /// let go after every tick of the frame, as a destroyed handle would.
    /// </summary>
    public void DestroySelf()
    {
        if (_leaving) return;
        _leaving = true;
        if (isMouse || grabbedObj.Exists())
        {
            _leaveRoutine.Reset();
            _leave = StartSequence(_leaveRoutine, _leave);
        }
        else DeactivateAtEndOfFrame(sceneObject);
    }

    void LeaveNow()
    {
        EndGrabOnLeave();
        DeactivateAtEndOfFrame(sceneObject);
    }

    /// <summary>Waits for the end of the frame, then lets the handle leave.</summary>
    sealed class LeaveAtEndOfFrame(InputHandle handle) : IEnumerator
    {
        bool waited;

        public object Current => Wait.EndOfFrame;

        public bool MoveNext()
        {
            if (waited)
            {
                handle.LeaveNow();
                return false;
            }
            waited = true;
            return true;
        }

        public void Reset() => waited = false;
    }

    // back to the pool: unregistered and as new, to start again when lent
    protected override void OnDisable()
    {
        if (!_leaving) return;
        EndGrabOnLeave();
        if (_registered) InputManager.instance?.RemoveInputHandle(this);
        var pool = lender;
        ForgetUse();
        StartAnewWhenEnabled();
        if (pool.Exists()) pool!.ReturnHandle(this);
    }

    /// <summary>Every field as a new handle has it, and the object at its manager's origin.</summary>
    void ForgetUse()
    {
        lastPosition = currVelocity = prevVelocity = inputPosition = default;
        inputId = 0;
        cam = null!;
        currentPointerObj = lastPointerObj = pointerDownObj = grabbedObj = null;
        lastPointerPressed = pointerPressed = started = forceReleased = false;
        mouseRay = default;
        t = default;
        _registered = _leaving = _lastRawPressed = _tapPending = false;
        _lastUpdateFrame = pressedFrame = -1;
        transform.localPosition = Vector3.Zero;
        transform.localRotation = Quaternion.Identity;
        transform.localScale = Vector3.One;
    }

    protected override void OnStart()
    {
        var manager = InputManager.instance;
        if (manager != null)
        {
            manager.AddInputHandle(this);
            _registered = true;
        }
        UpdateHandle();
        started = true;
    }

    protected override void OnFrame() => UpdateHandle();

    protected override void OnDestroy()
    {
        EndGrabOnLeave();
        if (_registered) InputManager.instance?.RemoveInputHandle(this);
    }

    /// <summary>A handle that goes while holding a grab (the mouse handle removed with its button held) lets go first.</summary>
    void EndGrabOnLeave()
    {
        if (!grabbedObj.Exists()) return;
        var held = grabbedObj;
        grabbedObj = null;
        Dispatch.Send<ICustomPointerGrabEvent, InputHandle>(held, this, static (c, h) => c.OnEndGrab(h));
    }

    bool FindTouch(out Touch touch)
    {
        int n = Engine.Input.touchCount;
        for (int i = 0; i < n; i++)
        {
            touch = Engine.Input.GetTouch(i);
            if (InputManager.ToInputId(touch.fingerId) == inputId) return true;
        }
        touch = default;
        return false;
    }

    /// <summary>
    /// Whether the pointer was let go and pressed again since the previous frame: a finger id the device reused,
    /// or a second mouse press. Either starts a new press, not a continuation of the old one.
    /// </summary>
    bool PressedAgain()
    {
        if (isMouse) return Engine.Input.GetMouseButtonDown(0);
        return FindTouch(out var touch) && touch.phase == TouchPhase.Began;
    }

    Vector3 GetPosition()
    {
        int n = Engine.Input.touchCount;
        for (int i = 0; i < n; i++)
        {
            t = Engine.Input.GetTouch(i);
            if (InputManager.ToInputId(t.fingerId) == inputId) return new Vector3(t.position.X, t.position.Y, 0f);
        }
        if (!isMouse || n > 0) return inputPosition;
        var m = Engine.Input.mousePosition;
        return new Vector3(m.X, m.Y, 0f);
    }

    void UpdateHandle()
    {
        if (cam == null) throw new InvalidOperationException($"{sceneObject.path}: input handle {inputId} has no camera (cam is not set)");

        bool firstThisFrame = _lastUpdateFrame != Time.frameCount;
        _lastUpdateFrame = Time.frameCount;

        lastPointerPressed = pointerPressed;
        bool p = IsPressed();
        // the press edge of the device lasts a whole frame, so only the frame's first update may read it
        bool pressedAgain = p && firstThisFrame && _lastRawPressed && PressedAgain();
        if (pressedAgain) p = false;
        // a click or tap quicker than a frame still counts: it is held for this update and let go at the next
        else if (!p && firstThisFrame && !_lastRawPressed && (isMouse ? Engine.Input.GetMouseButtonDown(0) : _tapPending)) p = true;
        _tapPending = false;
        _lastRawPressed = p;
        pointerPressed = p;

        bool down, up;
        if (forceReleased)
        {
            if (p) pointerPressed = false;
            else forceReleased = false;
            down = false;
            up = lastPointerPressed;
        }
        else if (p)
        {
            down = !lastPointerPressed;
            up = false;
        }
        else
        {
            down = false;
            up = lastPointerPressed;
        }

        if (pointerPressed) pressedFrame = Time.frameCount;

        // the old press ends where it was; the new one is picked up from the next update
        if (!pressedAgain) inputPosition = GetPosition();
        mouseRay = cam.ScreenPointToRay(inputPosition);
        var manager = InputManager.instance;
        // the UI takes a pointer over one of its raycast targets: the world behind it is not reached
        var hit = UIElement.RaycastTargetAt(new Vector2(inputPosition.X, inputPosition.Y)) != null ? null : manager?.Raycast(mouseRay);

        if (!up)
        {
            var plane = InputManager.inputPlane;
            float facing = Vector3.Dot(mouseRay.direction, plane.Normal);
            float enter = facing == 0f ? 0f : -(Vector3.Dot(mouseRay.origin, plane.Normal) + plane.D) / facing;
            lastPosition = position;
            position = mouseRay.origin + mouseRay.direction * enter;
            if (!started) lastPosition = position;
            prevVelocity = currVelocity;
            float dt = Time.deltaTime;
            if (dt > 0f) currVelocity = (position - lastPosition) / dt;
        }

        lastPointerObj = currentPointerObj;
        if (hit != currentPointerObj)
        {
            if (lastPointerObj.Exists()) Dispatch.Send<ICustomPointerOutEvent, InputHandle>(lastPointerObj, this, static (c, h) => c.OnPointerOut(h));
            currentPointerObj = hit;
            if (hit.Exists()) Dispatch.Send<ICustomPointerOverEvent, InputHandle>(hit, this, static (c, h) => c.OnPointerOver(h));
        }

        if (down)
        {
            Dispatch.Send<ICustomPointerDownEvent, InputHandle>(currentPointerObj, this, static (c, h) => c.OnPointerDown(h));
            pointerDownObj = currentPointerObj;
            if (!grabbedObj.Exists() && Dispatch.CanHandle<ICustomPointerGrabEvent>(currentPointerObj)) StartGrab(currentPointerObj!);
        }

        if (pointerPressed)
        {
            Dispatch.Send<ICustomPointerPressEvent, InputHandle>(hit, this, static (c, h) => c.OnPointerPressed(h));
            if (manager != null && !manager.ignorePressedGrab && !grabbedObj.Exists() &&
                Dispatch.CanHandle<ICustomPointerGrabEvent>(currentPointerObj) && GrabsOnPressed(currentPointerObj!))
                StartGrab(currentPointerObj!);
            if (grabbedObj.Exists())
                Dispatch.Send<ICustomPointerGrabEvent, InputHandle>(grabbedObj, this, static (c, h) => c.OnUpdateGrab(h));
        }

        if (up)
        {
            Dispatch.Send<ICustomPointerUpEvent, InputHandle>(currentPointerObj, this, static (c, h) => c.OnPointerUp(h));
            if (SameObject(pointerDownObj, currentPointerObj))
                Dispatch.Send<ICustomPointerClickEvent, InputHandle>(currentPointerObj, this, static (c, h) => c.OnPointerClicked(h));
            if (grabbedObj.Exists())
                Dispatch.Send<ICustomPointerGrabEvent, InputHandle>(grabbedObj, this, static (c, h) => c.OnEndGrab(h));
            grabbedObj = null;
        }

        if (!p && !isMouse) DestroySelf();

        if (DebugDraw.enabled) DrawDebug();
    }

    void StartGrab(SceneObject target)
    {
        grabbedObj = target;
        Dispatch.Send<ICustomPointerGrabEvent, InputHandle>(target, this, static (c, h) => c.OnStartGrab(h));
    }

    /// <summary>The answer of the object's first grab handler, enabled or not.</summary>
    static bool GrabsOnPressed(SceneObject obj)
    {
        var list = obj.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ICustomPointerGrabEvent g && list[i].Exists()) return g.grabOnPressed;
        return false;
    }

    /// <summary>A destroyed object counts as none, so a missing down object equals a missing current one.</summary>
    static bool SameObject(SceneObject? a, SceneObject? b) => (a.Exists() ? a : null) == (b.Exists() ? b : null);

    void DrawDebug()
    {
        var here = position;
        DrawPoint(here, IsPressed() ? Color.Green : Color.Yellow);
        if (currentPointerObj.Exists()) DrawPoint(currentPointerObj!.transform.position, Color.Blue);
        if (grabbedObj.Exists()) DrawCircle(grabbedObj!.transform.position, 1f, Color.Green);
        if (pointerDownObj.Exists()) DrawPoint(pointerDownObj!.transform.position, Color.Cyan);
        DebugDraw.DrawRay(mouseRay.origin, (here - mouseRay.origin) * 0.9f, Color.White);
    }

    static void DrawPoint(Vector3 p, Color color)
    {
        const float half = 0.5f;
        DebugDraw.DrawLine(p - new Vector3(half, 0f, 0f), p + new Vector3(half, 0f, 0f), color);
        DebugDraw.DrawLine(p - new Vector3(0f, half, 0f), p + new Vector3(0f, half, 0f), color);
        DebugDraw.DrawLine(p - new Vector3(0f, 0f, half), p + new Vector3(0f, 0f, half), color);
    }

    static void DrawCircle(Vector3 center, float radius, Color color)
    {
        const int segments = 32;
        var prev = center + new Vector3(radius, 0f, 0f);
        for (int i = 1; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var next = center + new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f);
            DebugDraw.DrawLine(prev, next, color);
            prev = next;
        }
    }
}
