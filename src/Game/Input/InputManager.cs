using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;

/// <summary>
/// Keeps one <see cref="InputHandle"/> per listed finger and one for the mouse, as children of its own object,
/// and picks the object under a pointer ray.
/// </summary>
public sealed class InputManager : Component, IPrepareAtLoad
{
    /// <summary>The id of the mouse handle; every other id is a finger of the touch list.</summary>
    public const int MouseId = -1;

    public const string HandleName = "Input Handle";

    static InputManager? _instance;

    public Camera raycastCamera;
    public bool ignorePressedGrab;
    public bool useMouse = true;
    public RaycastMode raycastMode = RaycastMode.Raycast2D;
    /// <summary>Handles made while the scene loads, for the pointers down at once in play (up to ten fingers and the mouse).</summary>
    public int reservedHandles = 12;

    /// <summary>Ids of the registered handles in the order they registered.</summary>
    public readonly List<int> inputHandleIds = new();

    public readonly Dictionary<int, InputHandle> inputHandles = new();

    // handles of pointers that have gone, lent again to new ones: a finger costs no new object
    readonly Stack<InputHandle> spareHandles = new();

    /// <summary>The scene's manager from its first frame on; none before that and once it is destroyed.</summary>
    public static InputManager? instance => _instance.Exists() ? _instance : null;

    /// <summary>The plane all pointer positions lie on, through the origin and facing the manager's depth axis.</summary>
    public static Plane inputPlane { get; private set; } = new(Vector3.UnitZ, 0f);

    /// <summary>The most recently registered handle.</summary>
    public static InputHandle? firstInput
    {
        get
        {
            var m = instance;
            if (m == null || m.inputHandleIds.Count == 0) return null;
            return m.inputHandles.TryGetValue(m.inputHandleIds[^1], out var h) ? h : null;
        }
    }

    /// <summary>Whether the device holds <see cref="firstInput"/> pressed.</summary>
    public static bool IsPressed => firstInput is { } h && h.IsPressed();

    /// <summary>Whether <see cref="firstInput"/> held a press at some time in this frame, a click or tap quicker than a frame included.</summary>
    public static bool PressedThisFrame => firstInput is { } h && h.pressedFrame == Time.frameCount;

    public static Vector3 worldPos => firstInput is { } h ? h.position : Vector3.Zero;

    /// <summary>Device finger ids are 64-bit; handles key them by their low 32 bits.</summary>
    public static int ToInputId(long fingerId) => unchecked((int)fingerId);

    /// <summary>
    /// Makes the reserved handles as children that have never been active, so a pointer wakes one in the same order
    /// as a new one would be made.
    /// </summary>
    public void PrepareAtLoad()
    {
        while (spareHandles.Count < reservedHandles)
        {
            var obj = new SceneObject(HandleName, sceneObject);
            obj.SetActive(false);
            var handle = obj.AddComponent<InputHandle>();
            handle.lender = this;
            spareHandles.Push(handle);
        }
    }

    protected override void OnStart() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void OnFrame()
    {
        inputPlane = new Plane(Mathx.Normalize(transform.forward), 0f);

        int touches = Engine.Input.touchCount;
        for (int i = 0; i < touches; i++)
        {
            var touch = Engine.Input.GetTouch(i);
            EnsureInput(ToInputId(touch.fingerId))?.Follow(touch);
        }

        if (useMouse && Engine.Input.mousePresent)
        {
            if (touches > 0) EnsureNoInput(MouseId);
            else EnsureInput(MouseId);
        }
    }

    public InputHandle GetInputHandle(int fingerId) =>
        inputHandles.TryGetValue(fingerId, out var h)
            ? h
            : throw new KeyNotFoundException($"{sceneObject.path}: no input handle is registered under id {fingerId}");

    public void AddInputHandle(InputHandle handle)
    {
        inputHandleIds.Add(handle.inputId);
        inputHandles[handle.inputId] = handle;
    }

    public void RemoveInputHandle(InputHandle handle)
    {
        // an id another handle holds now must keep that handle
        if (!inputHandles.TryGetValue(handle.inputId, out var registered) || registered != handle) return;
        inputHandleIds.Remove(handle.inputId);
        inputHandles.Remove(handle.inputId);
    }

    /// <summary>Makes every pointer let go: each ends its press once and starts nothing until pressed anew.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < inputHandleIds.Count; i++)
            if (inputHandles.TryGetValue(inputHandleIds[i], out var h)) h.Release();
    }

    /// <summary>The object under a pointer ray: the first 2D collider's body object, or the collider's own object, after redirection.</summary>
    public SceneObject? Raycast(Ray ray)
    {
        if (raycastMode != RaycastMode.Raycast2D) return null;
        var origin = new Vector2(ray.origin.X, ray.origin.Y);
        var direction = new Vector2(ray.direction.X, ray.direction.Y);
        // a camera looking along the depth axis casts with no 2D direction: that cast is the point query, asked directly
        var collider = Mathx.Normalize(direction) == Vector2.Zero
            ? Physics2D.OverlapPoint(origin, Physics2D.DefaultRaycastLayers)
            : Physics2D.Raycast(origin, direction, float.PositiveInfinity, Physics2D.DefaultRaycastLayers).collider;
        if (collider == null) return null;
        var body = collider.attachedRigidbody;
        var candidate = body != null ? body.sceneObject : collider.sceneObject;
        var redirect = candidate.GetComponent<InputRedirect>();
        if (redirect == null) return candidate;
        return redirect.target.Exists() ? redirect.target : null;
    }

    /// <summary>The handle made for the id, or none when one is registered already.</summary>
    InputHandle? EnsureInput(int id)
    {
        // a new handle registers before its first frame, which comes before this tick runs again
        if (inputHandles.ContainsKey(id)) return null;
        InputHandle handle;
        if (spareHandles.Count > 0)
        {
            handle = spareHandles.Pop();
            handle.sceneObject.SetActive(true);
        }
        else
        {
            handle = new SceneObject(HandleName, sceneObject).AddComponent<InputHandle>();
            handle.lender = this;
        }
        handle.inputId = id;
        handle.cam = raycastCamera;
        return handle;
    }

    /// <summary>A handle that left, inactive and as new, for the next pointer.</summary>
    internal void ReturnHandle(InputHandle handle) => spareHandles.Push(handle);

    void EnsureNoInput(int id)
    {
        for (int i = 0; i < inputHandleIds.Count; i++)
            if (inputHandleIds[i] == id && inputHandles.TryGetValue(id, out var h)) h.DestroySelf();
    }
}
