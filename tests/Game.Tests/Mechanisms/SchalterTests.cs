using System.Numerics;
using Engine;

namespace Game.Tests.Mechanisms;

public class SchalterTests
{
    // the handle's end of the cord stays held while only the start moves: the extension is the test's to set
    static void Extend(MechanismRig rig, float extension)
    {
        rig.start.transform.position = new Vector3(0f, MechanismRig.HandleAt.Y + 1f + extension, 0f);
        rig.scene.host.Run(0.2f);
    }

    [Theory]
    [InlineData(true, new[] { 0.04f }, 1)]
    [InlineData(true, new[] { 0.036f }, 1)]
    [InlineData(true, new[] { 0.03f }, 0)]
    [InlineData(false, new[] { 0.06f }, 0)]
    // held on: one switch however long, and hovering about the pull threshold does not re-arm
    [InlineData(true, new[] { 0.04f, 0.04f, 0.04f }, 1)]
    [InlineData(true, new[] { 0.04f, 0.03f, 0.04f }, 1)]
    [InlineData(true, new[] { 0.04f, 0.021f, 0.04f }, 1)]
    // slack below 0.02 arms the next switch
    [InlineData(true, new[] { 0.04f, 0.019f, 0.04f }, 2)]
    [InlineData(true, new[] { 0.04f, 0.01f, 0.04f, 0.01f, 0.04f }, 3)]
    public void AHeldPullSwitchesOnceAboveThePullThresholdAndAgainOnlyAfterGoingSlack(bool held, float[] extensions, int switches)
    {
        using var rig = new MechanismRig(new Vector3(0f, MechanismRig.HandleAt.Y + 1f, 0f));
        var schalter = new SceneObject("Switch").AddComponent<Schalter>();
        schalter.cord = rig.cord;
        rig.Begin();
        if (held) rig.Hold();
        Assert.Equal(held, rig.handle.isGrabbed);

        foreach (float e in extensions) Extend(rig, e);
        Assert.Equal(switches, schalter.switchCount);
        Assert.Empty(rig.scene.host.errors);
    }
}
