using System.Numerics;
using DebugDrawing;
using Engine;
using VerletPhysics.Internal;

namespace VerletPhysics;

/// <summary>
/// Owns one simulation joint between <see cref="thisBody"/> and <see cref="connectedBody"/> (empty: the connected
/// anchor is a world point). Settings reach the simulation joint at every refresh, before each step.
/// </summary>
public abstract class VerletJoint : Component, IPrepareAtLoad
{
    VerletJointInternal? _internalObj;
    // a recycled joint's simulation joint, put back as new where a new one would be made
    VerletJointInternal? _kept;
    public Vector2 anchor;
    public Vector2 connectedAnchor;
    public VerletBody? thisBody;
    public VerletBody? connectedBody;
    public bool debug;

    public VerletJointInternal internalObj
    {
        get
        {
            if (_internalObj == null)
            {
                _internalObj = _kept != null && _kept.ResetToNew() ? _kept : CreateInternalObj();
                _kept = null;
                UpdateInternalProperties();
            }
            return _internalObj;
        }
    }

    public Vector2 worldAnchor => internalObj.worldAnchor;

    public Vector2 worldConnectedAnchor => internalObj.worldConnectedAnchor;

    protected virtual VerletJointInternal CreateInternalObj() =>
        throw new NotImplementedException($"{GetType().Name} on '{(this.Exists() ? sceneObject.path : "?")}' has no joint kind to create");

    /// <summary>Development drawing shown whenever joints are drawn; in the current drawing colour.</summary>
    public virtual void DrawEditor() { }

    /// <summary>Development drawing of a picked joint: both anchors and the link between them.</summary>
    public virtual void DrawEditorSelected()
    {
        UpdateInternalProperties();
        var previous = EditorLines.matrix;
        EditorLines.matrix = Matrix4x4.Identity;
        var wa = new Vector3(worldAnchor, 0f);
        var wc = new Vector3(worldConnectedAnchor, 0f);
        if (connectedBody != null) VerletDebugExtension.DrawArrow2D(wc, wa - wc, Color.Yellow, 0.01f);
        VerletDebugExtension.DrawPoint(wc, Color.Yellow, 0.02f);
        VerletDebugExtension.DrawPoint(wa, Color.Yellow, 0.02f);
        EditorLines.matrix = previous;
    }

    /// <summary>
    /// Makes the simulation joint while the scene loads rather than as the joint first starts, where its bodies have
    /// theirs already (a body's own is made with its position, which must wait for its creation).
    /// </summary>
    public void PrepareAtLoad()
    {
        if ((thisBody == null || thisBody.hasInternalObj) && (connectedBody == null || connectedBody.hasInternalObj)) _ = internalObj;
    }

    /// <summary>
    /// Makes the simulation joint ahead (while a scene loads) for a joint that first joins later, of a kind that is
    /// put back as new when it does; any other kind makes its own then.
    /// </summary>
    public void PrepareSimulation()
    {
        if (_internalObj != null || _kept != null) return;
        var joint = CreateInternalObj();
        if (joint.ResetToNew()) _kept = joint;
    }

    protected override void OnStart()
    {
        UpdateInternalProperties();
        var system = VerletPhysicsSystem.instance;
        if (system.Exists()) system!.AddJoint(this);
    }

    protected override void OnDestroy()
    {
        var system = VerletPhysicsSystem.instance;
        if (system.Exists()) system!.RemoveJoint(this);
        // one handed on is out of this joint's reach
        if (_internalObj != null && ReleaseInternalObj(_internalObj)) _internalObj = null;
        if (_kept != null && ReleaseInternalObj(_kept)) _kept = null;
    }

    /// <summary>Lets a destroyed joint's simulation joint go to the pool of its kind, if its kind has one (true).</summary>
    private protected virtual bool ReleaseInternalObj(VerletJointInternal joint) => false;

    /// <summary>
    /// For a pool, while not enabled: leaves the simulation as a destroyed joint does and drops its simulated
    /// state, so that when enabled again it joins as a new joint would. Its settings stay as they are; a joint kind
    /// that can be put back as new keeps its simulation joint for then.
    /// </summary>
    public void Recycle()
    {
        var system = VerletPhysicsSystem.instance;
        if (system.Exists() && _internalObj != null) system!.RemoveJoint(this);
        _kept = _internalObj ?? _kept;
        _internalObj = null;
        StartAnewWhenEnabled();
    }

    /// <summary>Editor reset: an empty first body becomes the one on this object, if any.</summary>
    public virtual void Reset()
    {
        if (thisBody == null) thisBody = GetComponent<VerletBody>();
    }

    internal virtual void UpdateInternalProperties()
    {
        var joint = internalObj;
        joint.debug = debug;
        joint.enabled = enabled && sceneObject.activeInHierarchy;
        // differences below the shared vector tolerance are not copied, so the cached world anchors stay valid
        if (!Mathx.Same(joint.anchor, anchor))
        {
            joint.anchor = anchor;
            joint.UpdateAnchor();
        }
        if (!Mathx.Same(joint.connectedAnchor, connectedAnchor))
        {
            joint.connectedAnchor = connectedAnchor;
            joint.UpdateConnectedAnchor();
        }
        joint.thisBody = thisBody.Exists() ? thisBody!.internalObj : null;
        joint.connectedBody = connectedBody.Exists() ? connectedBody!.internalObj : null;
    }
}
