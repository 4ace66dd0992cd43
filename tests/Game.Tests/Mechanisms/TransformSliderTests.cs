/*
 * Checks that a TransformSlider on the cord's start follows a held handle and drifts once it is
 * let go, within its limits. Each test adds the slider to the rig, calls Begin, then holds and
 * slides the handle with the pointer and runs the host until the start has settled.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Mechanisms;

public class TransformSliderTests
{
    static readonly Vector3 startAt = MechanismRig.StartAt;

    /// <summary>
    /// The slider sits on the cord's start itself, so it moves the point the cord hangs from. Its
    /// limits are offsets from where the start begins: a min of -0.5 means y = 1.5.
    /// </summary>
    static TransformSlider Slider(MechanismRig rig, float min, float max)
    {
        var slider = rig.start.AddComponent<TransformSlider>();
        slider.cord = rig.cord;
        slider.grabbable = rig.handle;
        slider.min = min;
        slider.max = max;
        return slider;
    }

    // the handle moved from y 1 while held: the start follows to keep the cord at its rest length of 1, only in
    // the directions allowed
    [Theory]
    [InlineData(-0.2f, true, true, -0.2f)]
    [InlineData(0.2f, true, true, 0.2f)]
    [InlineData(-0.2f, true, false, 0f)]
    [InlineData(0.2f, false, true, 0f)]
    [InlineData(-0.2f, false, true, -0.2f)]
    public void HeldTheStartFollowsTheHandleInTheAllowedDirections(float moved, bool moveUp, bool moveDown, float followed)
    {
        using var rig = new MechanismRig();
        // Limits of ±0.5 are wider than the moves of 0.2, so only the two direction flags can stop
        // the start.
        var slider = Slider(rig, -0.5f, 0.5f);
        slider.moveUp = moveUp;
        slider.moveDown = moveDown;
        rig.Begin();

        rig.Hold();
        rig.scene.Slide(1, MechanismRig.HandleAt, MechanismRig.HandleAt + new Vector2(0f, moved), 10);
        rig.scene.host.Run(0.5f);
        Assert.Equal(MechanismRig.HandleAt.Y + moved, rig.handle.body!.position.Y, 2);
        // it settles within a blend distance of the target, where following fades out
        Assert.Equal(startAt.Y + followed, rig.start.transform.position.Y, 2);
    }

    [Fact]
    public void TheSlidingStartStaysWithinItsLimitsHeldAndDrifting()
    {
        using var rig = new MechanismRig();
        var slider = Slider(rig, -0.5f, 0.3f);
        rig.Begin();

        rig.Hold();
        // Following the handle down to -4 would take the start to -3, far past its lower limit of
        // 1.5.
        rig.scene.Slide(1, MechanismRig.HandleAt, new Vector2(0f, -4f), 10);
        rig.scene.host.Run(1f);
        Assert.True(rig.handle.isGrabbed);
        Assert.Equal(startAt.Y - 0.5f, rig.start.transform.position.Y, 4);
        Assert.Equal(0f, slider.GetNormalizedSliderPos());

        rig.Let();
        // At 0.5 a second the range of 0.8 takes 1.6 s, so three seconds are enough to reach the
        // upper limit and press against it.
        slider.notGrabbedSpeed = 0.5f;
        rig.scene.host.Run(3f);
        Assert.Equal(startAt.Y + 0.3f, rig.start.transform.position.Y, 4);
        Assert.Equal(1f, slider.GetNormalizedSliderPos());
        Assert.Empty(rig.scene.host.errors);
    }
}
