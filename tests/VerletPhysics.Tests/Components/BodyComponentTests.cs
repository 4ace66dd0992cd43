/*
 * Checks how a VerletBody and its scene object exchange position, rotation and velocity, and when
 * a body counts as part of the simulation. Each test opens a VerletScene, places bodies with its
 * helpers and advances frames through the host. What a test writes to the component or transform
 * often reaches internalObj only at a following step, so the number of steps between a write and
 * its check is part of what is tested. Frame times other than the default serve to land between
 * ticks or to mix frames with and without one.
 */
using System.Numerics;
using Engine;

namespace VerletPhysics.Tests.Components;

public class BodyComponentTests
{
    /// <summary>
    /// Compares component by component to the given number of decimals, for results that come out
    /// of float arithmetic and need not match exactly.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, int digits = 4)
    {
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
    }

    [Fact]
    public void A_body_starts_from_its_object_and_then_drives_it_flat()
    {
        using var scene = new VerletScene();
        var bob = new SceneObject("Bob");
        bob.transform.position = new Vector3(1f, 2f, 5f);
        bob.transform.rotation = Mathx.RotationZ(30f);
        var body = bob.AddComponent<VerletBody>();
        // No frame has run yet, so the pose must have been taken over when the component was
        // added. The object's z of 5 is left out here and becomes 0 on the object after the first
        // step.
        Assert.Equal(new Vector2(1f, 2f), body.internalObj.position);
        Assert.Equal(30f, body.internalObj.rotation, 3);
        Assert.Equal(1f, body.internalObj.drag);
        Assert.Equal(0f, body.internalObj.angularDrag);

        scene.host.Step();
        Assert.Equal(0f, body.transform.position.Z);
        // a frame right on a tick shows the pose before it
        Assert.Equal(new Vector2(1f, 2f), body.transform.position.XY());
        scene.host.Step();
        Assert.True(body.transform.position.Y < 2f);
        Assert.Contains(body, scene.system!.rigidbodies);
        Assert.Empty(scene.host.errors);
    }

    [Fact]
    public void Between_ticks_the_object_is_placed_between_the_two_simulated_poses()
    {
        using var scene = new VerletScene(frameTime: 0.01f);
        var body = VerletScene.Body("Bob", Vector3.Zero);
        // Five frames of 0.01 s end halfway through a tick of 0.02 s, which gives the blend factor
        // of 0.5 checked below.
        scene.host.Step(5);
        float t = Mathx.InverseLerp(Time.fixedTime, Time.fixedTime + Time.fixedDeltaTime, Time.time);
        Assert.Equal(0.5f, t, 3);
        var sim = body.internalObj;
        Near(Vector2.Lerp(sim.prevPosition, sim.position, 0.5f), body.transform.position.XY(), 5);

        // the turn takes the shorter arc: 350 to 10 passes through 0, not 180
        scene.host.Step();
        // The step above ended on a tick, so the next frame runs none and cannot overwrite this
        // pair. It shows the midpoint of the 20 degree arc, which is 0.
        sim.prevRotation = 350f;
        sim.rotation = 10f;
        scene.host.Step();
        Assert.Equal(0f, Mathx.DeltaAngle(0f, body.transform.eulerAngles.Z), 2);
    }

    [Fact]
    public void A_fixed_body_follows_its_object_and_ends_the_next_step_at_rest()
    {
        using var scene = new VerletScene();
        var pin = VerletScene.Body("Pin", Vector3.Zero, isFixed: true);
        scene.host.Step(2);
        pin.transform.position = new Vector3(3f, 1f, 0f);
        scene.host.Step();
        Assert.Equal(new Vector2(3f, 1f), pin.internalObj.position);
        // The step before took over the moved pose. In this one the object has not moved again, so
        // the jump of 3 units leaves no velocity behind.
        scene.host.Step();
        Assert.Equal(new Vector2(3f, 1f), pin.position);
        Assert.Equal(Vector2.Zero, pin.velocity);
    }

    [Fact]
    public void A_written_position_is_carried_on_as_velocity()
    {
        using var scene = new VerletScene();
        var body = VerletScene.Body("Bob", Vector3.Zero);
        body.gravityScale = 0f;
        body.drag = 0f;
        scene.host.Step(2);
        // Only the current position is written and the previous one stays at 0, so the step sees a
        // move of 1 unit. It repeats that move and ends at 2, and 1 unit per 0.02 s reads as a
        // velocity of 50. Gravity and drag are off so that nothing else changes the result.
        body.position = new Vector2(1f, 0f);
        Assert.Equal(new Vector3(1f, 0f, 0f), body.transform.position);
        scene.host.Step();
        Near(new Vector2(2f, 0f), body.position);
        Near(new Vector2(50f, 0f), body.velocity, 2);
    }

    [Fact]
    public void A_written_rotation_turns_the_object_now_and_the_transforms_at_the_next_step()
    {
        using var scene = new VerletScene();
        var body = VerletScene.Body("Bob", Vector3.Zero, isFixed: true);
        body.isRotationFixed = true;
        scene.host.Step();
        Near(Vector2.UnitX, body.internalObj.TransformDirection(Vector2.UnitX));
        body.rotation = 90f;
        Assert.Equal(90f, body.transform.eulerAngles.Z, 3);
        // The object has already turned, but the simulation still converts directions with the old
        // rotation until a step refreshes it.
        Near(Vector2.UnitX, body.internalObj.TransformDirection(Vector2.UnitX));
        scene.host.Step();
        Near(Vector2.UnitY, body.internalObj.TransformDirection(Vector2.UnitX));
    }

    [Fact]
    public void A_disabled_body_stops_and_restarts_from_its_object_at_rest()
    {
        using var scene = new VerletScene();
        var body = VerletScene.Body("Bob", Vector3.Zero);
        scene.host.Step(5);
        body.enabled = false;
        // One step lets the disabled state reach the simulation before the resting values are
        // recorded.
        scene.host.Step();
        var stopped = body.internalObj.position;
        var shown = body.transform.position;
        scene.host.Step(5);
        Assert.Equal(stopped, body.internalObj.position);
        Assert.Equal(shown, body.transform.position);

        // The object is moved while the body is off. On enabling, the body must start here and
        // drop the speed of its earlier fall, and with gravity off any speed left over would show.
        body.transform.position = new Vector3(4f, 0f, 0f);
        body.gravityScale = 0f;
        body.enabled = true;
        scene.host.Step(3);
        Near(new Vector2(4f, 0f), body.position);
        Assert.Equal(Vector2.Zero, body.velocity);
    }

    [Fact]
    public void Registration_follows_start_and_destroy_and_needs_a_live_system()
    {
        using var scene = new VerletScene();
        var body = VerletScene.Body("Bob", Vector3.Zero);
        var joint = VerletScene.Link(body, null, 1f);
        scene.host.Step();
        Assert.Equal(new[] { body }, scene.system!.rigidbodies);
        Assert.Equal(new VerletJoint[] { joint }, scene.system.joints);
        // The joint sits on the body's own object, so destroying that object must take both out of
        // the system's lists.
        Component.Destroy(body.sceneObject);
        scene.host.Step();
        Assert.Empty(scene.system.rigidbodies);
        Assert.Empty(scene.system.joints);

        Component.Destroy(scene.system.sceneObject);
        scene.host.Step();
        var orphan = VerletScene.Body("Orphan", Vector3.Zero);
        VerletScene.Link(orphan, null, 1f);
        scene.host.Step(3);
        Assert.Empty(scene.system.rigidbodies);
        // Gravity would have pulled the orphan down within three steps, so staying at zero shows
        // that nothing simulates it.
        Assert.Equal(Vector2.Zero, orphan.position);
        Assert.Empty(scene.host.errors);
    }

    [Fact]
    public void Frames_of_a_linked_scene_allocate_nothing()
    {
        using var scene = new VerletScene(frameTime: 1f / 60f);
        var pin = VerletScene.Body("Pin", Vector3.Zero, isFixed: true);
        VerletBody prev = pin;
        for (int i = 1; i <= 10; i++)
        {
            var link = VerletScene.Body("Link" + i, new Vector3(0.1f * i, 0f, 0f));
            VerletScene.Link(link, prev, 0.1f);
            // The extra spring to the pin brings a second kind of joint into the measured frames.
            link.AddComponent<VerletSpringJoint>().connectedBody = pin;
            prev = link;
        }
        // A warm-up, so that one-time work such as list growth and JIT compilation is over before
        // measuring. The measured 30 frames last 0.5 s and hold about 25 ticks, so frames with and
        // without a tick are both covered.
        scene.host.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.host.Step(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
