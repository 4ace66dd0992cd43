using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics2D;

/// <summary>
/// A rigid body of the 2D physics. It moves its object after every step; a pose set on the transform from
/// outside is taken over at the next step (a teleport). Colliders on the object and its children belong to it.
/// Angles are degrees, angular velocity degrees per second; forces and torques are in newtons and newton-metres.
/// </summary>
public sealed class Rigidbody2D : PhysicsMember, IPrepareAtLoad
{
    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    public float mass = 1f;
    public float gravityScale = 1f;
    public float linearDrag;
    public float angularDrag = 0.05f;
    public RigidbodyConstraints2D constraints;
    public RigidbodyInterpolation2D interpolation;

    internal Body? body;
    internal bool inWorld;
    bool massDirty;
    internal readonly List<Collider2D> attached = new();
    static readonly List<Collider2D> leaving = new(), joining = new();

    // what the body was last given, so changed fields are applied once
    RigidbodyType2D appliedType;
    float appliedMass = float.NaN, appliedGravityScale = float.NaN, appliedLinearDrag = float.NaN, appliedAngularDrag = float.NaN;
    RigidbodyConstraints2D appliedConstraints;
    Vector2 frozenPosition;

    // the pose this body last wrote to its transform, read back; anything else there is a teleport
    Vector3 writtenPosition;
    Quaternion writtenRotation;
    bool hasWritten;

    Vector2 previousPosition, currentPosition;
    float previousAngle, currentAngle;

    // of the thinnest shape and the farthest point, for deciding when a step must sweep
    float thickness = float.MaxValue, reach;
    // in a step that sweeps: whether this body moves fast, and its centre of mass and angle at the start
    internal bool sweeping;
    internal AVector2 sweepCenter;
    internal float sweepAngle;

    bool movingLinear, movingAngular;
    Vector2 velocityBeforeMove;
    float angularVelocityBeforeMove;

    // state kept while the body is not in the world
    Vector2 _velocity;
    float _angularVelocity;

    internal override int order => 0;

    public bool isKinematic
    {
        get => bodyType == RigidbodyType2D.Kinematic;
        set { bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic; ApplySettings(); }
    }

    /// <summary>The body's world position; setting it teleports the body and its object.</summary>
    public Vector2 position
    {
        get => body != null && inWorld ? body.Position.ToNumerics() : new Vector2(transform.position.X, transform.position.Y);
        set => Teleport(value, rotationRadians);
    }

    /// <summary>Degrees, counter-clockwise, not wrapped.</summary>
    public float rotation
    {
        get => rotationRadians * Mathx.Rad2Deg;
        set => Teleport(position, value * Mathx.Deg2Rad);
    }

    float rotationRadians => body != null && inWorld ? body.Rotation : Convert2D.AngleZ(transform.rotation);

    public Vector2 velocity
    {
        get => body != null && inWorld ? body.LinearVelocity.ToNumerics() : _velocity;
        set
        {
            _velocity = value;
            if (body != null && inWorld && bodyType != RigidbodyType2D.Static) body.LinearVelocity = value.ToAether();
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        get => body != null && inWorld ? body.AngularVelocity * Mathx.Rad2Deg : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (body != null && inWorld && bodyType != RigidbodyType2D.Static) body.AngularVelocity = value * Mathx.Deg2Rad;
        }
    }

    public Vector2 worldCenterOfMass => body != null && inWorld ? body.WorldCenter.ToNumerics() : position;

    public bool IsAwake() => body != null && inWorld && body.Awake;
    public bool IsSleeping() => !IsAwake();
    public void WakeUp() { if (body != null && inWorld && bodyType != RigidbodyType2D.Static) body.Awake = true; }
    public void Sleep() { if (body != null && inWorld) body.Awake = false; }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!CanPush()) return;
        if (mode == ForceMode2D.Impulse) body!.ApplyLinearImpulse(force.ToAether());
        else body!.ApplyForce(force.ToAether());
    }

    /// <summary>A force given in the body's own frame, turning with it.</summary>
    public void AddRelativeForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!CanPush()) return;
        AddForce(body!.GetWorldVector(force.ToAether()).ToNumerics(), mode);
    }

    /// <summary>A force at a world point: it pushes and, off the centre of mass, turns.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!CanPush()) return;
        if (mode == ForceMode2D.Impulse) body!.ApplyLinearImpulse(force.ToAether(), worldPoint.ToAether());
        else body!.ApplyForce(force.ToAether(), worldPoint.ToAether());
    }

    /// <summary>Counter-clockwise torque in newton-metres (radian based, as the solver uses it).</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!CanPush() || (constraints & RigidbodyConstraints2D.FreezeRotation) != 0) return;
        if (mode == ForceMode2D.Impulse) body!.ApplyAngularImpulse(torque);
        else body!.ApplyTorque(torque);
    }

    /// <summary>Moves to the point during the next step and stops there, pushing what is in the way.</summary>
    public void MovePosition(Vector2 target)
    {
        if (body == null || !inWorld || bodyType == RigidbodyType2D.Static) { position = target; return; }
        if (!movingLinear) velocityBeforeMove = body.LinearVelocity.ToNumerics();
        movingLinear = true;
        body.LinearVelocity = ((target - body.Position.ToNumerics()) / Time.fixedDeltaTime).ToAether();
        body.Awake = true;
    }

    /// <summary>Turns to the angle (degrees) during the next step and stops there.</summary>
    public void MoveRotation(float degrees)
    {
        if (body == null || !inWorld || bodyType == RigidbodyType2D.Static) { rotation = degrees; return; }
        if (!movingAngular) angularVelocityBeforeMove = body.AngularVelocity;
        movingAngular = true;
        body.AngularVelocity = (degrees * Mathx.Deg2Rad - body.Rotation) / Time.fixedDeltaTime;
        body.Awake = true;
    }

    /// <summary>A world point in the body's own frame; <see cref="GetRelativePoint"/> goes the other way.</summary>
    public Vector2 GetPoint(Vector2 world) => body != null && inWorld ? body.GetLocalPoint(world.ToAether()).ToNumerics() : world - position;
    public Vector2 GetRelativePoint(Vector2 local) => body != null && inWorld ? body.GetWorldPoint(local.ToAether()).ToNumerics() : local + position;
    public Vector2 GetPointVelocity(Vector2 worldPoint) =>
        body != null && inWorld ? body.GetLinearVelocityFromWorldPoint(worldPoint.ToAether()).ToNumerics() : velocity;

    bool CanPush() => body != null && inWorld && bodyType == RigidbodyType2D.Dynamic;

    internal override void Reconcile()
    {
        bool want = isWanted;
        if (want == inWorld) return;
        if (want) Join();
        else Leave();
    }

    /// <summary>A body whose room is asleep makes its library body now; it joins the world when the room wakes.</summary>
    void IPrepareAtLoad.PrepareAtLoad()
    {
        if (inWorld) return;
        body ??= BodyPool.Take(this);
        attached.EnsureCapacity(4);
    }

    // out of the world by now, unless it is stepping; a load destroying it hands the library body to the next scene
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!inWorld && !queued && BodyPool.Release(body)) body = null;
    }

    void Join()
    {
        body ??= BodyPool.Take(this);
        PhysicsWorld2D.world.Add(body);
        var p = transform.position;
        body.SetTransform(new AVector2(p.X, p.Y), Convert2D.AngleZ(transform.rotation));
        inWorld = true;
        PhysicsWorld2D.bodies.Add(this);
        appliedMass = float.NaN;
        appliedType = (RigidbodyType2D)(-1);
        appliedConstraints = (RigidbodyConstraints2D)(-1);
        appliedGravityScale = appliedLinearDrag = appliedAngularDrag = float.NaN;
        ApplySettings();
        if (bodyType != RigidbodyType2D.Static)
        {
            body.LinearVelocity = _velocity.ToAether();
            body.AngularVelocity = _angularVelocity * Mathx.Deg2Rad;
        }
        ResetPoseHistory();
        RememberWrittenPose();
        // a join runs while the world carries out its requests, so these only queue and the buffer is not reentered
        joining.Clear();
        sceneObject.CollectInChildren(joining, includeInactive: false);
        for (int i = 0; i < joining.Count; i++) PhysicsWorld2D.Request(joining[i]);
        joining.Clear();
        for (int i = 0; i < PhysicsWorld2D.joints.Count; i++) PhysicsWorld2D.Request(PhysicsWorld2D.joints[i]);
    }

    void Leave()
    {
        _velocity = velocity;
        _angularVelocity = angularVelocity;
        inWorld = false;
        PhysicsWorld2D.bodies.Remove(this);
        for (int i = PhysicsWorld2D.joints.Count - 1; i >= 0; i--)
        {
            var j = PhysicsWorld2D.joints[i];
            if (j.Uses(this)) { j.Detach(); PhysicsWorld2D.Request(j); }
        }
        leaving.Clear();
        leaving.AddRange(attached);
        for (int i = 0; i < leaving.Count; i++) leaving[i].Detach();
        attached.Clear();
        PhysicsWorld2D.world.Remove(body!);
        // they may belong to a body further up, or stand alone as static colliders
        for (int i = 0; i < leaving.Count; i++) PhysicsWorld2D.Request(leaving[i]);
        leaving.Clear();
    }

    /// <summary>Pushes changed public fields into the body.</summary>
    internal void ApplySettings()
    {
        if (body == null || !inWorld) return;
        if (appliedType != bodyType)
        {
            appliedType = bodyType;
            body.BodyType = bodyType switch
            {
                RigidbodyType2D.Kinematic => BodyType.Kinematic,
                RigidbodyType2D.Static => BodyType.Static,
                _ => BodyType.Dynamic,
            };
            massDirty = true;
            appliedConstraints = (RigidbodyConstraints2D)(-1);
        }
        if (appliedConstraints != constraints)
        {
            var was = appliedConstraints;
            appliedConstraints = constraints;
            bool fixedRotation = (constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
            if (body.FixedRotation != fixedRotation) { body.FixedRotation = fixedRotation; massDirty = true; }
            if ((int)was == -1 || (constraints & ~was & RigidbodyConstraints2D.FreezePosition) != 0) frozenPosition = body.Position.ToNumerics();
        }
        if (appliedGravityScale != gravityScale)
        {
            appliedGravityScale = gravityScale;
            body.IgnoreGravity = gravityScale != 1f;
        }
        if (appliedLinearDrag != linearDrag) { appliedLinearDrag = linearDrag; body.LinearDamping = MathF.Max(0f, linearDrag); }
        if (appliedAngularDrag != angularDrag) { appliedAngularDrag = angularDrag; body.AngularDamping = MathF.Max(0f, angularDrag); }
        if (appliedMass != mass) { appliedMass = mass; massDirty = true; }
        UpdateMassIfDirty();
    }

    internal void MarkMassDirty() => massDirty = true;

    /// <summary>
    /// Whether this step could carry the body visibly into a wall or through a thin one: a move of more than
    /// twice the solver's slop, or of most of its thinnest shape.
    /// </summary>
    internal bool MovesFast(float dt)
    {
        if (body == null || bodyType == RigidbodyType2D.Static || !body.Awake || attached.Count == 0) return false;
        float travel = (body.LinearVelocity.Length() + MathF.Abs(body.AngularVelocity) * reach) * dt;
        return travel > MathF.Min(0.75f * thickness, 2f * nkast.Aether.Physics2D.Settings.LinearSlop);
    }

    /// <summary>Mass as set, with the rotational inertia the colliders' shapes give at that mass.</summary>
    internal void UpdateMassIfDirty()
    {
        if (!massDirty || body == null || !inWorld || PhysicsWorld2D.locked) return;
        massDirty = false;
        thickness = float.MaxValue;
        reach = 0f;
        for (int i = 0; i < attached.Count; i++)
        {
            thickness = MathF.Min(thickness, attached[i].thickness);
            reach = MathF.Max(reach, attached[i].reach);
        }
        if (body.BodyType != BodyType.Dynamic) return;
        if (!(mass > 0f))
        {
            Log.Error($"{this}: mass must be above 0, got {mass}; using 1");
            mass = appliedMass = 1f;
        }
        body.ResetMassData();
        float shapeMass = body.Mass;
        float inertia = body.Inertia;
        body.Mass = mass;
        if (!body.FixedRotation && shapeMass > 0f && inertia > 0f) body.Inertia = inertia * mass / shapeMass;
    }

    internal void PreStep()
    {
        ApplySettings();
        ReadTransform();
        if (bodyType != RigidbodyType2D.Dynamic || !body!.Awake) return;
        if (gravityScale != 1f && gravityScale != 0f)
            body.ApplyForce((Physics2D.gravity * gravityScale * body.Mass).ToAether());
        if ((constraints & RigidbodyConstraints2D.FreezePosition) != 0)
        {
            var v = body.LinearVelocity;
            if ((constraints & RigidbodyConstraints2D.FreezePositionX) != 0) v.X = 0f;
            if ((constraints & RigidbodyConstraints2D.FreezePositionY) != 0) v.Y = 0f;
            body.LinearVelocity = v;
        }
    }

    internal void PostStep()
    {
        // a move lasts one step; afterwards the body goes on as it did before
        if (movingLinear) { movingLinear = false; body!.LinearVelocity = velocityBeforeMove.ToAether(); }
        if (movingAngular) { movingAngular = false; body!.AngularVelocity = angularVelocityBeforeMove; }
        if (bodyType != RigidbodyType2D.Static && (constraints & RigidbodyConstraints2D.FreezePosition) != 0) HoldFrozenAxes();
        previousPosition = currentPosition;
        previousAngle = currentAngle;
        currentPosition = body!.Position.ToNumerics();
        currentAngle = body.Rotation;
        if (currentPosition != previousPosition || currentAngle != previousAngle || !hasWritten) WritePose(currentPosition, currentAngle);
    }

    void HoldFrozenAxes()
    {
        var p = body!.Position;
        var v = body.LinearVelocity;
        bool moved = false;
        if ((constraints & RigidbodyConstraints2D.FreezePositionX) != 0 && (p.X != frozenPosition.X || v.X != 0f)) { p.X = frozenPosition.X; v.X = 0f; moved = true; }
        if ((constraints & RigidbodyConstraints2D.FreezePositionY) != 0 && (p.Y != frozenPosition.Y || v.Y != 0f)) { p.Y = frozenPosition.Y; v.Y = 0f; moved = true; }
        if (!moved) return;
        body.SetTransformIgnoreContacts(ref p, body.Rotation);
        body.LinearVelocity = v;
    }

    /// <summary>Takes over a pose someone set on the transform since this body last wrote it.</summary>
    internal void ReadTransform()
    {
        if (body == null || !inWorld) return;
        var t = transform;
        var p = t.position;
        var r = t.rotation;
        if (hasWritten && p == writtenPosition && r == writtenRotation) return;
        float angle = body.Rotation + Mathx.DeltaAngle(body.Rotation * Mathx.Rad2Deg, Convert2D.AngleZ(r) * Mathx.Rad2Deg) * Mathx.Deg2Rad;
        MoveBody(new Vector2(p.X, p.Y), angle);
        RememberWrittenPose();
    }

    void Teleport(Vector2 p, float angle)
    {
        if (body == null || !inWorld)
        {
            var pos = transform.position;
            transform.SetPositionAndRotation(new Vector3(p, pos.Z), Mathx.RotationZ(angle * Mathx.Rad2Deg));
            return;
        }
        MoveBody(p, angle);
        WritePose(p, angle);
    }

    void MoveBody(Vector2 p, float angle)
    {
        body!.SetTransform(p.ToAether(), angle);
        if (bodyType != RigidbodyType2D.Static) body.Awake = true;
        frozenPosition = p;
        ResetPoseHistory();
    }

    void ResetPoseHistory()
    {
        currentPosition = previousPosition = body!.Position.ToNumerics();
        currentAngle = previousAngle = body.Rotation;
    }

    void WritePose(Vector2 p, float angle)
    {
        var t = transform;
        t.SetPositionAndRotation(new Vector3(p, t.position.Z), Mathx.RotationZ(angle * Mathx.Rad2Deg));
        RememberWrittenPose();
    }

    void RememberWrittenPose()
    {
        writtenPosition = transform.position;
        writtenRotation = transform.rotation;
        hasWritten = true;
    }

    /// <summary>Places the object between the last two steps' poses, unless something else moved it meanwhile.</summary>
    internal void WriteInterpolated(float alpha)
    {
        if (interpolation != RigidbodyInterpolation2D.Interpolate || body == null || !inWorld) return;
        if (previousPosition == currentPosition && previousAngle == currentAngle) return;
        var t = transform;
        if (t.position != writtenPosition || t.rotation != writtenRotation) return;
        WritePose(Vector2.Lerp(previousPosition, currentPosition, alpha), previousAngle + (currentAngle - previousAngle) * alpha);
    }

    internal void Attach(Collider2D c)
    {
        if (!attached.Contains(c)) attached.Add(c);
        massDirty = true;
    }

    internal void Release(Collider2D c)
    {
        attached.Remove(c);
        massDirty = true;
    }
}
