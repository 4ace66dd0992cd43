using System.Numerics;
using Engine;
using VerletPhysics;

/// <summary>
/// Drags this object's Verlet body with a pointer: a fixed grab body follows the pointer and a zero-length
/// distance joint pins the grabbed point of the body to it, while the body's origin stays inside a rectangle.
/// </summary>
public sealed class VerletGrabbable : Component, ICustomPointerGrabEvent, IPrepareAtLoad
{
    /// <summary>Turn rate towards <see cref="grabbedTargetRotation"/> while held, degrees per second.</summary>
    const float TurnSpeed = 30f;

    VerletBody? _body;
    [DataField] bool _grabOnPressed = false;

    /// <summary>World rectangle the held body's origin stays in; every handle needs one in its scene data.</summary>
    public Rect boundsRect;

    /// <summary>Rotation the body turns towards while held, degrees.</summary>
    public float grabbedTargetRotation;

    /// <summary>The grab's anchor object, kept inactive between grabs for the next one.</summary>
    [NonSerialized] public SceneObject? grabObj;
    [NonSerialized] public VerletBody? grabObjRigidbody;
    GrabAnchor? anchor;
    /// <summary>The grab point in the local space of the body's object.</summary>
    [NonSerialized] public Vector3 offset;
    [NonSerialized] public bool oldRotationFixed;

    public VerletBody? body
    {
        get
        {
            if (!_body.Exists()) _body = GetComponent<VerletBody>();
            return _body;
        }
    }

    public bool grabOnPressed => _grabOnPressed;

    /// <summary>True while the grab object is in play, which is until the end of the frame of the release.</summary>
    public bool isGrabbed => grabObj.Exists() && grabObj!.activeSelf;

    public void OnStartGrab(InputHandle handle)
    {
        var b = body ?? throw new InvalidOperationException($"{sceneObject.path}: VerletGrabbable needs a VerletBody on the same object");
        // a second finger on a held body leaves the first grab in charge
        if (!b.enabled || isGrabbed) return;

        var pointer = handle.position;
        if (!anchor.Exists()) MakeAnchor();
        // the grab's object, woken as a new one would be made: at the pointer, its body joining first
        grabObj!.transform.position = new Vector3(pointer.X, pointer.Y, 0f);
        grabObj.SetActive(true);
        var joint = anchor!.joint;
        grabObjRigidbody!.isPositionFixed = true;
        grabObjRigidbody.position = pointer.XY();

        offset = b.transform.InverseTransformPoint(pointer);

        joint.thisBody = grabObjRigidbody;
        joint.connectedBody = b;
        joint.minDistance = 0f;
        joint.maxDistance = 0f;
        joint.connectedAnchor = offset.XY();

        oldRotationFixed = b.isRotationFixed;
        b.isRotationFixed = true;
    }

    /// <summary>The grab's object is made while the scene loads, so the first grab costs no new object.</summary>
    public void PrepareAtLoad() => MakeAnchor();

    // inactive until a grab wakes it, its body and joint made for then
    void MakeAnchor()
    {
        grabObj = new SceneObject();
        grabObj.SetActive(false);
        grabObjRigidbody = grabObj.AddComponent<VerletBody>();
        var joint = grabObj.AddComponent<VerletDistanceJoint>();
        anchor = grabObj.AddComponent<GrabAnchor>();
        anchor.body = grabObjRigidbody;
        anchor.joint = joint;
        grabObjRigidbody.PrepareSimulation();
        joint.PrepareSimulation();
    }

    public void OnUpdateGrab(InputHandle handle)
    {
        if (!isGrabbed) return;
        var b = body!;
        // handed over to the rigid body while held (a string let go as a loose ball): out of the Verlet simulation
        // the grab's joint would drag the idle body about with the finger
        if (!b.isActiveAndEnabled)
        {
            LetGo();
            return;
        }
        b.rotation = Mathx.MoveTowardsAngle(b.rotation, grabbedTargetRotation, Time.deltaTime * TurnSpeed);
        var w = b.internalObj.TransformDirection(offset.XY());
        var origin = ClosestPointInRect(handle.position.XY() - w, boundsRect);
        grabObjRigidbody!.position = origin + w;
    }

    public void OnEndGrab(InputHandle handle)
    {
        if (!isGrabbed) return;
        var b = body;
        if (b != null)
        {
            b.isRotationFixed = oldRotationFixed;
            var v = handle.velocity;
            b.velocity = new Vector2(v.X, v.Y);
        }
        anchor!.Return();
    }

    // a disabled handler gets no pointer events, so it could never let go of the body later
    protected override void OnDisable() => LetGo();

    // the grab's object is a root of its own, kept between grabs: it goes with the handle it served
    protected override void OnDestroy()
    {
        if (grabObj.Exists()) Destroy(grabObj);
    }

    void LetGo()
    {
        if (!isGrabbed) return;
        if (body != null) body.isRotationFixed = oldRotationFixed;
        anchor!.Return();
    }

    static Vector2 ClosestPointInRect(Vector2 p, Rect rect) =>
        new(Mathx.Clamp(p.X, rect.xMin, rect.xMax), Mathx.Clamp(p.Y, rect.yMin, rect.yMax));
}
