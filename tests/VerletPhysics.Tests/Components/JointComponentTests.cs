/*
 * Checks how the joint components hand their settings and bodies to their simulation joints, and
 * what they report back. Each test links bodies in a VerletScene, steps the host, and compares the
 * component with its internalObj. Settings are copied when the simulation ticks, so a change is
 * checked only after another step. Most bodies are fixed where a test needs known distances, so
 * that the expected numbers follow from the layout alone.
 */
using System.Numerics;
using Engine;
using VerletPhysics.Internal;
using Mode = VerletPhysics.Internal.VerletSliderJointInternal.MinMaxMode;

namespace VerletPhysics.Tests.Components;

public class JointComponentTests
{
    /// <summary>
    /// Adds nothing to the base class, so it has no way to make a simulation joint. Reading
    /// internalObj must then throw an error that names both the type and the object.
    /// </summary>
    sealed class KindlessJoint : VerletJoint { }

    [Fact]
    public void Settings_reach_the_simulation_joints_at_the_next_tick()
    {
        using var scene = new VerletScene();
        var a = VerletScene.Body("A", Vector3.Zero, isFixed: true);
        var b = VerletScene.Body("B", new Vector3(0f, -1f, 0f));
        var distance = VerletScene.Link(b, a, 1f);
        var friction = b.AddComponent<VerletFrictionJoint>();
        var spring = b.AddComponent<VerletSpringJoint>();
        var slider = b.AddComponent<VerletSliderJoint>();
        // This step runs with the settings from creation. The changes below therefore test the
        // copying in a running simulation, not the first setup.
        scene.host.Step();

        distance.anchor = new Vector2(0.000001f, 0f);
        distance.connectedAnchor = new Vector2(0f, 0.5f);
        distance.maxDistance = 1.5f;
        friction.friction = 7f;
        spring.springForce = 3f;
        spring.springDamper = 0.5f;
        spring.targetDistance = 2f;
        // The two ends are assigned the other way round from the distance joint: the fixed A is
        // the slider's frame and B is what slides.
        slider.thisBody = a;
        slider.connectedBody = b;
        slider.min = -1f;
        slider.max = 2f;
        slider.minMaxFadeDist = 3f;
        slider.minMaxMode = Mode.FreeOutside;
        slider.useSpring = slider.useMotor = true;
        slider.springTargetPos = 0.5f;
        slider.motorTargetSpeed = 1f;
        slider.motorForce = 4f;
        slider.damping = 0.1f;
        scene.host.Step();

        // a change below the vector tolerance is not copied
        Assert.Equal(Vector2.Zero, distance.internalObj.anchor);
        Assert.Equal(new Vector2(0f, 0.5f), distance.internalObj.connectedAnchor);
        // The minimum of 1 still comes from the link, because only the maximum was changed.
        Assert.Equal((1f, 1.5f), (distance.internalObj.minDistance, distance.internalObj.maxDistance));
        Assert.Same(a.internalObj, distance.internalObj.connectedBody);
        Assert.Equal(7f, friction.internalObj.friction);
        Assert.Equal((3f, 0.5f, 2f), (spring.internalObj.springForce, spring.internalObj.springDamper, spring.internalObj.targetDistance));
        var s = slider.internalObj;
        Assert.Equal((-1f, 2f, Mode.FreeOutside), (s.min, s.max, s.minMaxMode));
        // the scene's fade distance is not passed on
        Assert.Equal(1f, s.minMaxFadeDist);
        Assert.Equal((true, true, 0.5f, 1f, 4f, 0.1f), (s.useSpring, s.useMotor, s.springTargetPos, s.motorTargetSpeed, s.motorForce, s.damping));
        Assert.True(distance.internalObj.enabled);

        distance.enabled = false;
        // Deactivating the object must switch its body off in the simulation just as clearing
        // enabled does for the joint above.
        b.sceneObject.SetActive(false);
        scene.host.Step();
        Assert.False(distance.internalObj.enabled);
        Assert.False(b.internalObj.enabled);
    }

    [Fact]
    public void A_destroyed_body_leaves_the_joint_with_a_world_point()
    {
        using var scene = new VerletScene();
        var a = VerletScene.Body("A", new Vector3(2f, 0f, 0f), isFixed: true);
        var b = VerletScene.Body("B", new Vector3(2f, -1f, 0f));
        var link = VerletScene.Link(b, a, 1f);
        link.connectedAnchor = new Vector2(5f, 5f);
        scene.host.Step();
        Component.Destroy(a.sceneObject);
        scene.host.Step(2);
        Assert.Null(link.internalObj.connectedBody);
        // Without a connected body the anchor is read as a world point unchanged. Taken relative
        // to A at (2, 0), it would have been (7, 5).
        Assert.Equal(new Vector2(5f, 5f), link.worldConnectedAnchor);
    }

    [Fact]
    public void A_joint_without_a_kind_cannot_make_its_simulation_joint()
    {
        using var scene = new VerletScene();
        var o = new SceneObject("Bare");
        var joint = o.AddComponent<KindlessJoint>();
        var ex = Assert.Throws<NotImplementedException>(() => joint.internalObj);
        Assert.Contains("KindlessJoint", ex.Message);
        Assert.Contains("Bare", ex.Message);
    }

    [Fact]
    public void Reset_fills_an_empty_first_body_from_the_same_object()
    {
        using var scene = new VerletScene();
        var body = VerletScene.Body("A", Vector3.Zero);
        var joint = body.AddComponent<VerletSpringJoint>();
        joint.Reset();
        Assert.Same(body, joint.thisBody);
        var other = VerletScene.Body("B", Vector3.Zero);
        // A body that is already set must survive Reset, even though it belongs to another object.
        joint.thisBody = other;
        joint.Reset();
        Assert.Same(other, joint.thisBody);
    }

    [Fact]
    public void A_pulley_can_measure_its_own_span_at_start()
    {
        using var scene = new VerletScene();
        var left = new SceneObject("Left");
        left.transform.position = new Vector3(0f, 3f, 4f);
        var right = new SceneObject("Right");
        right.transform.position = new Vector3(6f, 0f, 0f);
        var a = VerletScene.Body("A", Vector3.Zero, isFixed: true);
        var b = VerletScene.Body("B", new Vector3(2f, 0f, 0f), isFixed: true);
        var pulley = a.AddComponent<VerletPulleyJoint>();
        pulley.thisBody = a;
        pulley.connectedBody = b;
        pulley.thisTarget = left;
        pulley.connectedTarget = right;
        // With this on, the length is measured from the scene, replacing whatever maxDistance held
        // before.
        pulley.autoConfigure = true;
        scene.host.Step(2);
        // 5 to the first target (its z counts), 4 to the second
        Assert.Equal(9f, pulley.maxDistance, 4);
        Assert.Equal(9f, pulley.internalObj.maxDistance, 4);
        // the measure itself is flat: 3 and 4
        Assert.Equal(new Vector2(0f, 3f), pulley.internalObj.thisTargetPos);
        // The result is the first side's share of the current flat length, 3 / (3 + 4), and not of
        // the maximum of 9, which would give a third.
        Assert.Equal(3f / 7f, pulley.GetNormalizedDistance(), 4);
    }

    [Fact]
    public void A_slider_reports_its_position_and_speed_from_the_last_step()
    {
        using var scene = new VerletScene();
        var frame = VerletScene.Body("Frame", Vector3.Zero, isFixed: true);
        frame.transform.rotation = Mathx.RotationZ(90f);
        // The frame's turn maps local y to world -x, so the puck starts at +0.5 along the axis.
        var puck = VerletScene.Body("Puck", new Vector3(-0.5f, 0f, 0f));
        // Without gravity and drag only the motor can move the puck, so its progress and speed can
        // be bounded.
        puck.gravityScale = 0f;
        puck.drag = 0f;
        var slider = puck.AddComponent<VerletSliderJoint>();
        slider.thisBody = frame;
        slider.connectedBody = puck;
        slider.minMaxMode = Mode.Constrain;
        slider.max = 1f;
        slider.useMotor = true;
        slider.motorTargetSpeed = 1f;
        slider.motorForce = 10f;
        scene.host.Run(0.5f);
        // At the full 1 unit per second, half a second would bring the puck from 0.5 to the limit
        // of 1. The lower bound allows for the time the motor takes to speed up, and the upper one
        // for a slight overshoot of the limit.
        Assert.InRange(slider.GetSliderPosition(), 0.6f, 1.01f);
        Assert.InRange(slider.GetSpeedAlongSliderDir(), 0.5f, 1.1f);
        // the axis is the frame's local y, which points along world -x
        Assert.True(puck.position.X < -0.6f);
        // World y is across the axis, so this shows that the slider lets the puck move only along
        // it.
        Assert.Equal(0f, puck.position.Y, 3);
    }
}
