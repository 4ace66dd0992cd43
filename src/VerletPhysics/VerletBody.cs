using System.Numerics;
using Engine;
using VerletPhysics.Internal;

namespace VerletPhysics;

/// <summary>
/// Gives a scene object a simulated body. A fixed body follows its object; a free one drives it, placed on every
/// frame between the previous and the current simulated pose.
/// </summary>
public class VerletBody : Component
{
    public float gravityScale = 1f;
    public bool isPositionFixed;
    public bool isRotationFixed;
    public float mass = 1f;
    public float drag = 1f;
    public float angularDrag;
    public bool debug;

    VerletBodyInternal? _internalObj;
    // a recycled body's simulated body, put back as new where a new one would be made
    VerletBodyInternal? _kept;

    public VerletBodyInternal internalObj
    {
        get
        {
            if (_internalObj == null)
            {
                if (_kept != null)
                {
                    _internalObj = _kept;
                    _kept = null;
                    _internalObj.ResetToNew();
                }
                else _internalObj = NewInternalObj();
                SyncPosition();
                UpdateInternalProperties();
            }
            return _internalObj;
        }
    }

    internal bool hasInternalObj => _internalObj != null;

    /// <summary>
    /// For a pool, while not enabled: leaves the simulation as a destroyed body does and drops its simulated state,
    /// so that when enabled again it joins as a new body would. Its settings stay as they are; the simulated body
    /// is kept and put back as new then.
    /// </summary>
    public void Recycle()
    {
        var system = VerletPhysicsSystem.instance;
        if (system.Exists() && _internalObj != null) system!.RemoveObject(this);
        _kept = _internalObj ?? _kept;
        _internalObj = null;
        StartAnewWhenEnabled();
    }

    /// <summary>
    /// Makes the simulated body ahead (while a scene loads) for a body that first joins later: it is put back as
    /// new when it does, so it joins exactly as one made then.
    /// </summary>
    public void PrepareSimulation()
    {
        if (_internalObj == null) _kept ??= NewInternalObj();
    }

    // the old scene's simulated bodies, kept by a load for the bodies of the new one
    static readonly LoadPool<VerletBodyInternal> pool = new();

    static VerletBodyInternal NewInternalObj()
    {
        var kept = pool.Take();
        if (kept == null) return new VerletBodyInternal();
        kept.ResetToNew(newOwner: true);
        return kept;
    }

    public Vector2 position
    {
        get => internalObj.position;
        // the previous position stays, so the jump is carried into the next step as velocity
        set
        {
            var body = internalObj;
            body.position = value;
            transform.position = new Vector3(value.X, value.Y, 0f);
            body.SetTransformChanged();
        }
    }

    /// <summary>Degrees. The body's transforms follow at the next marking, which every step does.</summary>
    public float rotation
    {
        get => internalObj.rotation;
        set
        {
            internalObj.rotation = value;
            transform.rotation = Mathx.RotationZ(value);
        }
    }

    /// <summary>Writing it before the body's first step has no effect.</summary>
    public Vector2 velocity
    {
        get => internalObj.velocity;
        set => internalObj.velocity = value;
    }

    public float angularVelocity
    {
        get => internalObj.angularVelocity;
        set => internalObj.angularVelocity = value;
    }

    /// <summary>Acts in the next step only.</summary>
    public void AddForce(Vector2 force) => internalObj.AddForce(force);

    protected override void OnCreate()
    {
        SyncPosition();
        UpdateInternalProperties();
    }

    protected override void OnEnable()
    {
        SyncPosition();
        UpdateInternalProperties();
    }

    protected override void OnStart()
    {
        SyncPosition();
        UpdateInternalProperties();
        var system = VerletPhysicsSystem.instance;
        if (system.Exists()) system!.AddObject(this);
    }

    protected override void OnDestroy()
    {
        var system = VerletPhysicsSystem.instance;
        if (system.Exists()) system!.RemoveObject(this);
        // one handed on is out of this body's reach
        if (pool.Release(_internalObj)) _internalObj = null;
        if (pool.Release(_kept)) _kept = null;
    }

    protected override void OnFrame()
    {
        UpdateInternalProperties();
        if (isPositionFixed || !DevMode.isPlaying)
        {
            SyncPosition();
            return;
        }
        var body = internalObj;
        float t = Time.physicsInterpolation;
        Vector2 p = Mathx.Lerp(body.prevPosition, body.position, t);
        float turn = Mathx.DeltaAngle(body.prevRotation, body.rotation);
        transform.SetPositionAndRotation(new Vector3(p, 0f), Mathx.RotationZ(body.prevRotation + turn * t));
    }

    protected override void OnPhysicsTick()
    {
        if (!debug) return;
        var body = internalObj;
        var at = new Vector3(body.position, 0f);
        float dt = Time.fixedDeltaTime;
        VerletDebugExtension.DebugPoint(at, Color.Blue, 0.1f, 1f, true);
        VerletDebugExtension.DebugArrow(at, new Vector3(body.velocity * dt, 0f), Color.Red, 0f, true);
        VerletDebugExtension.DebugArrow(at, new Vector3(body.lastForce * dt, 0f), Color.Green, 0f, true);
    }

    void SyncPosition()
    {
        var body = internalObj;
        Vector3 p = transform.position;
        body.SetPosition(new Vector2(p.X, p.Y));
        body.SetRotation(transform.eulerAngles.Z);
    }

    internal void UpdateInternalProperties()
    {
        var body = internalObj;
        body.debug = debug;
        body.drag = drag;
        body.angularDrag = angularDrag;
        body.mass = mass;
        body.isPositionFixed = isPositionFixed;
        body.isRotationFixed = isRotationFixed;
        body.gravityScale = gravityScale;
        body.scale = transform.lossyScale;
        body.enabled = enabled && sceneObject.activeInHierarchy;
    }
}
