using Engine;
using VerletPhysics;

/// <summary>
/// The object a <see cref="VerletGrabbable"/> pins its body to while held. Let go, it goes inactive in turn with the
/// destroys, its body and joint leave the simulation there as destroyed ones would, and it waits for the next grab.
/// </summary>
public sealed class GrabAnchor : Component
{
    [NonSerialized] public VerletBody body = null!;
    [NonSerialized] public VerletDistanceJoint joint = null!;
    bool returning;

    /// <summary>Ends the grab at the end of the frame; the object stays for the next one.</summary>
    public void Return()
    {
        if (returning) return;
        returning = true;
        DeactivateAtEndOfFrame(sceneObject);
    }

    protected override void OnDisable()
    {
        if (!returning) return;
        returning = false;
        // in the order a destroyed object lets go: the joint first
        joint.Recycle();
        body.Recycle();
        body.isPositionFixed = false;
    }
}
