namespace Engine.Physics2D;

/// <summary>
/// A component that owns something in the physics world (a body, fixtures or a joint). Enabling, disabling and
/// destroying only ask the world to reconcile it, since the world may be stepping right now.
/// </summary>
public abstract class PhysicsMember : Component
{
    bool wanted;
    internal bool queued;

    /// <summary>0 bodies, 1 colliders, 2 joints: the order in which requests are carried out.</summary>
    internal abstract int order { get; }

    /// <summary>Builds, updates or removes what this component owns in the world, as its state asks.</summary>
    internal abstract void Reconcile();

    /// <summary>Whether it should be in the world now.</summary>
    internal bool isWanted => wanted && this.Exists() && sceneObject.activeInHierarchy;

    protected override void OnEnable()
    {
        wanted = true;
        PhysicsWorld2D.Request(this);
    }

    protected override void OnDisable()
    {
        wanted = false;
        PhysicsWorld2D.Request(this);
    }

    protected override void OnDestroy()
    {
        wanted = false;
        PhysicsWorld2D.Request(this);
    }
}
