using System.Numerics;
using Engine;
using Engine.Physics2D;

/// <summary>
/// Drags this object's engine body with a pointer: a kinematic grab object follows the pointer and a relative
/// joint pulls the body after it, so the body is moved by its physics and never set directly.
/// </summary>
public sealed class Grabbable : Component, ICustomPointerGrabEvent
{
    Rigidbody2D? _rb2d;
    [DataField] bool _grabOnPressed = false;

    public Vector2 velocityMulti = Vector2.One;

    [NonSerialized] public SceneObject? grabObj;
    [NonSerialized] public Rigidbody2D? grabObjRigidbody;

    public Rigidbody2D? rb2d
    {
        get
        {
            if (!_rb2d.Exists()) _rb2d = GetComponent<Rigidbody2D>();
            return _rb2d;
        }
    }

    public bool grabOnPressed => _grabOnPressed;

    /// <summary>True while the grab object exists, which is until the end of the frame of the release.</summary>
    public bool isGrabbed => grabObj.Exists();

    public void OnStartGrab(InputHandle handle)
    {
        var body = rb2d ?? throw new InvalidOperationException($"{sceneObject.path}: Grabbable needs a Rigidbody2D on the same object");
        // a second finger on a held object leaves the first grab in charge
        if (body.isKinematic || !enabled || isGrabbed) return;

        var pointer = handle.position;
        grabObj = new SceneObject();
        grabObj.transform.position = new Vector3(pointer.X, pointer.Y, 0f);
        grabObjRigidbody = grabObj.AddComponent<Rigidbody2D>();
        grabObjRigidbody.bodyType = RigidbodyType2D.Kinematic;
        grabObjRigidbody.position = pointer.XY();

        var joint = grabObj.AddComponent<RelativeJoint2D>();
        joint.connectedBody = body;
        joint.autoConfigureOffset = false;
        joint.linearOffset = -(pointer - transform.position).XY();
        joint.correctionScale = 0.7f;
        joint.maxTorque = 0f;
    }

    public void OnUpdateGrab(InputHandle handle)
    {
        if (isGrabbed) grabObjRigidbody!.position = handle.position.XY();
    }

    public void OnEndGrab(InputHandle handle)
    {
        if (!isGrabbed) return;
        var v = handle.velocity;
        if (enabled && rb2d != null) rb2d.velocity = new Vector2(v.X * velocityMulti.X, v.Y * velocityMulti.Y);
        Destroy(grabObj);
    }

    // a disabled handler gets no pointer events, so it could never let go of the body later
    protected override void OnDisable()
    {
        if (isGrabbed) Destroy(grabObj);
    }
}
