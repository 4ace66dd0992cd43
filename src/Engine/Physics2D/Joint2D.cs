using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Engine.Physics2D;

/// <summary>
/// A joint between the body on this object and <see cref="connectedBody"/>, or the world when that is empty.
/// It exists in the world while both bodies do; settings changed on the fields apply at the next step.
/// </summary>
public abstract class Joint2D : PhysicsMember
{
    public Rigidbody2D? connectedBody;
    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool enableCollision;

    internal Joint? joint;
    bool reportedMissingBody;
    Rigidbody2D? _attachedRigidbody, builtOwner, builtConnected;
    bool builtCollision;

    internal override int order => 2;

    /// <summary>The body on this object the joint holds.</summary>
    public Rigidbody2D? attachedRigidbody
    {
        get
        {
            if (!_attachedRigidbody.Exists()) _attachedRigidbody = GetComponent<Rigidbody2D>();
            return _attachedRigidbody;
        }
    }

    /// <summary>Whether the joint is acting in the world now.</summary>
    public bool isActive => joint != null;

    protected override void OnEnable()
    {
        if (!PhysicsWorld2D.joints.Contains(this)) PhysicsWorld2D.joints.Add(this);
        base.OnEnable();
    }

    internal bool Uses(Rigidbody2D rb) => joint != null && (builtOwner == rb || builtConnected == rb);

    /// <summary>Removes the library joint; the component stays and comes back when it can.</summary>
    internal void Detach()
    {
        if (joint == null) return;
        if (joint.World != null)
        {
            var a = joint.BodyA;
            var b = joint.BodyB;
            PhysicsWorld2D.world.Remove(joint);
            // a body resting in the joint's hold must notice that the hold is gone
            Wake(a);
            Wake(b);
        }
        joint = null;
        builtOwner = builtConnected = null;
    }

    static void Wake(Body? body)
    {
        if (body != null && body.World != null && body.BodyType != BodyType.Static) body.Awake = true;
    }

    internal override void Reconcile()
    {
        bool want = isWanted;
        if (!want)
        {
            Detach();
            PhysicsWorld2D.joints.Remove(this);
            return;
        }
        var owner = attachedRigidbody;
        var connected = connectedBody.Exists() ? connectedBody : null;
        if (joint != null && owner == builtOwner && connected == builtConnected && builtCollision == enableCollision && !GeometryChanged()) return;
        Detach();
        if (owner == null)
        {
            if (!reportedMissingBody) Log.Error($"{this}: a joint needs a Rigidbody2D on its object");
            reportedMissingBody = true;
            return;
        }
        // a connected body that was destroyed takes the joint with it rather than leaving it pinned to the world
        if (connectedBody is not null && connected == null) return;
        if (!owner.inWorld || (connected != null && !connected.inWorld) || owner == connected) return;
        var a = owner.body!;
        var b = connected?.body ?? PhysicsWorld2D.anchor;
        joint = Create(a, b, connected != null);
        joint.CollideConnected = enableCollision;
        joint.Tag = this;
        PhysicsWorld2D.world.Add(joint);
        builtOwner = owner;
        builtConnected = connected;
        builtCollision = enableCollision;
        RememberGeometry();
        Apply(true);
    }

    /// <summary>Whether a field the joint is built from (anchors, axis) changed since it was made.</summary>
    internal virtual bool GeometryChanged() => false;

    internal virtual void RememberGeometry() { }

    /// <summary>Makes the library joint between this object's body and the connected one (or the world anchor).</summary>
    internal abstract Joint Create(Body own, Body connected, bool hasConnectedBody);

    /// <summary>Pushes changed fields into the joint; <paramref name="all"/> pushes everything.</summary>
    internal abstract void Apply(bool all);

    internal void PreStep()
    {
        var connected = connectedBody.Exists() ? connectedBody : null;
        if (joint == null || connected != builtConnected || builtCollision != enableCollision || !builtOwner.Exists() || GeometryChanged())
        {
            if (!PhysicsWorld2D.locked) Reconcile();
            return;
        }
        Apply(false);
    }
}
