/*
 * Tests grabbing and dragging a verlet body with a pointer, from the press through the drag to the
 * release. VerletGrabbable makes an anchor object with its own body and a joint, the anchor
 * follows the finger within the bounds, and the joint pulls the grabbed body after it. The helpers
 * build bodies, a grabbable handle and a scene with the physics system, which has to exist for the
 * bodies to be simulated. Many tests step extra frames before asserting, since the body needs time
 * to catch up with its anchor.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;
using VerletPhysics;

namespace Game.Tests.Pointers;

public class VerletGrabbableTests
{
    static VerletBody Body(string name, Vector2 at, float gravityScale = 1f)
    {
        var obj = new SceneObject(name);
        obj.transform.position = at.ToVector3();
        var body = obj.AddComponent<VerletBody>();
        body.gravityScale = gravityScale;
        return body;
    }

    /// <summary>A pickable handle body with a grab handler that may roam the given rectangle.</summary>
    static VerletGrabbable Handle(Vector2 at, Rect bounds, float gravityScale = 1f)
    {
        var body = Body("Handle", at, gravityScale);
        body.sceneObject.AddComponent<CircleCollider2D>().radius = 0.3f;
        var grab = body.sceneObject.AddComponent<VerletGrabbable>();
        grab.boundsRect = bounds;
        return grab;
    }

    /// <summary>
    /// Counts the grabs in progress by looking for active root objects named "Object", the name the
    /// anchor goes by. A test must not give that name to a root object of its own, or the count is
    /// off.
    /// </summary>
    static int GrabObjects()
    {
        int n = 0;
        // a let-go grab's object waits inactive for the next grab
        foreach (var r in World.Roots) if (r.name == "Object" && r.activeSelf) n++;
        return n;
    }

    static PointerScene Scene(float frameTime = 0.02f)
    {
        var s = new PointerScene(frameTime);
        new SceneObject("Physics").AddComponent<VerletPhysicsSystem>();
        return s;
    }

    [Fact]
    public void DraggedOutsideItsBoundsTheBodyStopsAtTheEdgeWithTheGrabPointOffset()
    {
        using var s = Scene();
        // The rectangle is given as corner and size, so it runs from -1 to 1 on both axes.
        var grab = Handle(Vector2.Zero, new Rect(-1f, -1f, 2f, 2f), gravityScale: 0f);
        var grabPoint = new Vector2(0.2f, 0f);

        s.Down(1, grabPoint);
        s.host.Step(2);
        Assert.True(grab.isGrabbed);
        Assert.Equal(0.2f, grab.offset.X, 3);

        s.Slide(1, grabPoint, new Vector2(3f, 0.5f), 20);
        s.host.Step(30);
        var pinned = grab.grabObjRigidbody!.position;
        // The bounds limit the body's centre, and the anchor sits at that limit plus the grab
        // offset: 1 + 0.2 = 1.2. The finger's y of 0.5 is inside the bounds and passes unchanged.
        Assert.Equal(1.2f, pinned.X, 3);
        Assert.Equal(0.5f, pinned.Y, 3);
        // The body follows through the joint and only has to be close, so it is compared to one
        // decimal, the anchor to three.
        Assert.Equal(1f, grab.body!.position.X, 1);
        Assert.Equal(0.5f, grab.body.position.Y, 1);
        Assert.Empty(s.host.errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHeldBodyTurnsTowardsItsTargetAndGetsItsRotationSettingBack(bool rotationFixed)
    {
        using var s = Scene(frameTime: 1f / 60f);
        var grab = Handle(Vector2.Zero, new Rect(-5f, -5f, 10f, 10f), gravityScale: 0f);
        var body = grab.body!;
        body.isRotationFixed = rotationFixed;
        body.rotation = 90f;
        grab.grabbedTargetRotation = 0f;

        s.Down(1, Vector2.Zero);
        s.host.Step(2);
        // While held, the rotation is fixed in both cases, because the grab turns the body itself;
        // the setting from before has to come back after the release.
        Assert.True(body.isRotationFixed);
        s.host.Run(1f);
        // 30 degrees a second, from 90 towards 0
        Assert.InRange(body.rotation, 58f, 61f);

        s.Up(1, Vector2.Zero);
        s.host.Step(3);
        Assert.Equal(rotationFixed, body.isRotationFixed);
        Assert.Equal(0, GrabObjects());
    }

    [Fact]
    public void ADraggedHandlePullsAHangingChainAndFlingsItOnRelease()
    {
        using var s = Scene();
        var top = Body("Top", new Vector2(0f, 3f));
        top.isPositionFixed = true;
        var previous = top;
        const int links = 6;
        const float spacing = 0.4f, handleTop = 0.15f;
        var chain = new List<VerletBody>();
        var joints = new List<VerletDistanceJoint>();
        for (int i = 1; i <= links; i++)
        {
            bool last = i == links;
            // Links hang 0.4 apart below the top at y 3. The handle's centre lies 0.15 lower
            // still, at 3 - 2.4 - 0.15 = 0.45, because its joint is anchored at its top edge.
            var at = new Vector2(0f, 3f - spacing * i - (last ? handleTop : 0f));
            var link = last ? Handle(at, new Rect(-6f, -4f, 12f, 8f)).body! : Body("Link " + i, at);
            // links hang from their centres and may not turn; the free handle hangs from its top edge
            link.isRotationFixed = !last;
            var joint = link.sceneObject.AddComponent<VerletDistanceJoint>();
            joint.thisBody = link;
            joint.connectedBody = previous;
            joint.anchor = last ? new Vector2(0f, handleTop) : Vector2.Zero;
            joint.minDistance = 0f;
            // With a minimum of 0 the joint acts like a string: it may go slack but not grow
            // longer than the spacing.
            joint.maxDistance = spacing;
            chain.Add(link);
            joints.Add(joint);
            previous = link;
        }
        var handle = chain[^1];
        var grab = handle.GetComponent<VerletGrabbable>()!;
        // Two seconds let the chain settle under gravity, so the grab starts from rest.
        s.host.Run(2f);
        var rest = handle.position;
        Assert.Equal(0f, rest.X, 2);
        Assert.Equal(3f - spacing * links - handleTop, rest.Y, 1);

        // pull the end up and to the right: the links follow, the chain stays within its length
        var pulled = new Vector2(1f, 1.2f);
        s.Down(1, rest);
        s.host.Step(2);
        s.Slide(1, rest, pulled, 25);
        s.host.Step(25);
        Assert.True(grab.isGrabbed);
        Assert.Equal(pulled.X, handle.position.X, 1);
        Assert.Equal(pulled.Y, handle.position.Y, 1);
        Assert.True(chain[2].position.X > 0.1f, $"the middle of the chain should lean towards the pull, at {chain[2].position}");
        foreach (var joint in joints)
            Assert.True(Vector2.Distance(joint.worldAnchor, joint.worldConnectedAnchor) <= spacing + 0.02f, $"{joint.name} is stretched");

        // a quick flick to the left and the release: the handle flies on with the pointer's velocity
        var flung = pulled - new Vector2(0.6f, 0f);
        // 0.6 units in 3 frames of 0.02 s is 10 units per second to the left.
        s.Slide(1, pulled, flung, 3);
        var pointer = s.Handle(1)!;
        // Read before the finger goes up, while the handle is still in play.
        var releaseVelocity = pointer.velocity;
        Assert.Equal(-10f, releaseVelocity.X, 0);
        s.Up(1, flung);
        s.host.Step(2);
        Assert.Equal(0, GrabObjects());
        Assert.False(handle.isRotationFixed);
        var released = handle.position;
        s.host.Step(3);
        // At 10 units per second three frames would cover 0.6, so asking for 0.1 leaves room for
        // drag and for the pull of the chain.
        Assert.True(handle.position.X < released.X - 0.1f, $"the handle should fly on to the left, from {released} to {handle.position}");
        Assert.Empty(s.host.errors);
    }

    [Fact]
    public void ASecondFingerOnAHeldHandleIsIgnoredAndTheFirstReleaseEndsTheGrab()
    {
        using var s = Scene();
        var grab = Handle(Vector2.Zero, new Rect(-5f, -5f, 10f, 10f), gravityScale: 0f);
        s.Down(1, new Vector2(-0.1f, 0f));
        s.host.Step(2);
        s.Down(2, new Vector2(0.1f, 0f));
        s.host.Step(2);
        // The second finger made no anchor of its own.
        Assert.Equal(1, GrabObjects());

        s.Up(2, new Vector2(0.1f, 0f));
        s.host.Step(3);
        // Finger 1 is still down here, yet lifting finger 2 has ended the grab. The later release
        // of finger 1 must then pass without an error.
        Assert.False(grab.isGrabbed);
        s.Up(1, new Vector2(-0.1f, 0f));
        s.host.Step(3);
        Assert.Equal(0, GrabObjects());
        Assert.Empty(s.host.errors);
    }

    [Fact]
    public void ABodyHandedToTheRigidBodyWhileHeldIsLetGoAndTheFingerMovesNothingAfter()
    {
        using var s = Scene();
        var grab = Handle(Vector2.Zero, new Rect(-5f, -5f, 10f, 10f), gravityScale: 0f);
        var obj = grab.sceneObject;
        var rigid = obj.AddComponent<Rigidbody2D>();
        // Without gravity, any movement of the loose ball could only come from the finger.
        rigid.gravityScale = 0f;
        var change = obj.AddComponent<VerletRigidbodySwitch>();
        s.Down(1, Vector2.Zero);
        s.host.Step(2);
        Assert.True(grab.isGrabbed);

        // the room lets the handle go as a loose ball while the finger still holds it, then the finger sweeps about
        change.Switch(false);
        var left = grab.body!.position;
        s.Slide(1, Vector2.Zero, new Vector2(4f, -3f), 10);
        // The second sweep is much faster, about 3.3 units a frame, and passes over the middle
        // again, where the ball lies.
        s.Slide(1, new Vector2(4f, -3f), new Vector2(-4f, 3f), 3);
        s.host.Step(20);
        Assert.Equal(0, GrabObjects());
        Assert.False(grab.isGrabbed);
        Assert.True(Vector2.Distance(left, grab.body.position) < 1e-3f, $"the body out of the simulation moved from {left} to {grab.body.position}");
        Assert.True(rigid.position.Length() < 0.1f, $"the finger dragged the loose ball to {rigid.position}");
        Assert.Empty(s.host.errors);
    }

    [Fact]
    public void TheNextGrabWakesTheLastGrabsObjectWhichJoinsTheSimulationAsANewOneWould()
    {
        using var s = Scene();
        var system = VerletPhysicsSystem.instance!;
        var grab = Handle(Vector2.Zero, new Rect(-1f, -1f, 2f, 2f), gravityScale: 0f);
        s.Down(1, new Vector2(0.2f, 0f));
        s.host.Step(2);
        var anchorObj = grab.grabObj!;
        var anchorBody = grab.grabObjRigidbody!;
        // The references are kept from the first grab so that the second one can be shown to use
        // the same objects again.
        var firstSimulated = anchorBody.internalObj;
        var joint = anchorObj.GetComponent<VerletDistanceJoint>()!;
        Assert.Contains(anchorBody, system.rigidbodies);
        s.Up(1, new Vector2(0.2f, 0f));
        s.host.Step(2);
        Assert.False(grab.isGrabbed);
        // The release takes the anchor's body and joint out of the simulation's lists, although
        // the object itself is kept.
        Assert.DoesNotContain(anchorBody, system.rigidbodies);
        Assert.DoesNotContain(joint, system.joints);

        // a body that joins in between comes before the grab's, as it would before a new grab's
        var late = Body("Late", new Vector2(3f, 3f), gravityScale: 0f);
        s.host.Step();
        s.Down(2, new Vector2(-0.1f, 0.1f));
        s.host.Step(2);
        Assert.Same(anchorObj, grab.grabObj);
        // Order matters in these lists: the woken anchor has to join at the end, after the late
        // body, and not return to its old place.
        Assert.Equal(new[] { late, anchorBody }, system.rigidbodies.Skip(system.rigidbodies.Count - 2));
        Assert.Same(joint, system.joints[^1]);
        // its simulated body is the last grab's, put back as new
        Assert.Same(firstSimulated, anchorBody.internalObj);
        Assert.Equal(-0.1f, grab.offset.X, 3);

        // and drags as the first one did
        s.Slide(2, new Vector2(-0.1f, 0.1f), new Vector2(3f, 0.6f), 20);
        s.host.Step(30);
        // The new offset is (-0.1, 0.1). On x the centre stops at 1, which puts the anchor at 0.9;
        // on y the centre would be at 0.5, inside the bounds, so the anchor stays at the finger's
        // 0.6.
        Assert.Equal(0.9f, anchorBody.position.X, 3);
        Assert.Equal(0.6f, anchorBody.position.Y, 3);
        s.Up(2, new Vector2(3f, 0.6f));
        s.host.Step(2);
        Assert.Equal(0, GrabObjects());
        Assert.Empty(s.host.errors);
    }

    [Fact]
    public void AGrabObjectMadeAtLoadDragsExactlyAsOneMadeByTheGrab()
    {
        // Runs one fixed drag and returns the positions of body and anchor after each move. It
        // also reports how many root objects the grab added.
        List<Vector2> Drag(bool prepared, out int roots)
        {
            using var s = Scene();
            var grab = Handle(Vector2.Zero, new Rect(-1f, -1f, 2f, 2f));
            if (prepared) grab.PrepareAtLoad();
            s.host.Step();
            // Counted after the preparation, so a prepared anchor is already in the number and
            // only objects made later show up as new.
            int before = World.Roots.Count;
            var path = new List<Vector2>();
            s.Down(1, new Vector2(0.2f, 0f));
            s.host.Step(2);
            for (int i = 0; i < 20; i++)
            {
                // The finger ends at x 2.1, past the 1.2 where the anchor stops, so the recorded
                // path covers both free and limited dragging.
                s.Move(1, new Vector2(0.2f + i * 0.1f, i * 0.05f));
                s.host.Step();
                path.Add(grab.body!.position);
                path.Add(grab.grabObjRigidbody!.position);
            }
            s.Up(1, new Vector2(2.1f, 0.95f));
            s.host.Step(10);
            path.Add(grab.body!.position);
            roots = World.Roots.Count - before;
            Assert.Empty(s.host.errors);
            return path;
        }
        var made = Drag(prepared: false, out int madeRoots);
        var prepared = Drag(prepared: true, out int preparedRoots);
        // The anchor made by the grab stays in the world after the release, hence one more root;
        // the prepared run adds none.
        Assert.Equal(1, madeRoots);
        Assert.Equal(0, preparedRoots);
        // Compared exactly, without a tolerance: preparing ahead may not change the motion at all.
        Assert.Equal(made, prepared);
    }
}
