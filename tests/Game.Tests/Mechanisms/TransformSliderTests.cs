using System.Numerics;
using Engine;

namespace Game.Tests.Mechanisms;

public class TransformSliderTests
{
    [Fact]
    public void TheSlidingStartStaysWithinItsLimitsHeldAndDrifting()
    {
        var startAt = new Vector3(0f, MechanismRig.HandleAt.Y + 1f, 0f);
        using var rig = new MechanismRig(startAt);
        var slider = rig.start.AddComponent<TransformSlider>();
        slider.cord = rig.cord;
        slider.grabbable = rig.handle;
        slider.min = -0.5f;
        slider.max = 0.3f;
        rig.Begin();

        rig.Hold();
        rig.scene.Slide(1, MechanismRig.HandleAt, new Vector2(0f, -4f), 10);
        rig.scene.host.Run(1f);
        Assert.True(rig.handle.isGrabbed);
        Assert.Equal(startAt.Y - 0.5f, rig.start.transform.position.Y, 4);
        Assert.Equal(0f, slider.GetNormalizedSliderPos());

        rig.Let();
        slider.notGrabbedSpeed = 0.5f;
        rig.scene.host.Run(3f);
        Assert.Equal(startAt.Y + 0.3f, rig.start.transform.position.Y, 4);
        Assert.Equal(1f, slider.GetNormalizedSliderPos());
        Assert.Empty(rig.scene.host.errors);
    }
}
