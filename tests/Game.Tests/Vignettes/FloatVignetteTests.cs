using Engine;

namespace Game.Tests.Vignettes;

public class FloatVignetteTests
{
    [Fact]
    public void Debug()
    {
        using var rig = new GameRig(startState: "Float");
        rig.host.Run(3f);
        var v = VirtualAudioListener.Instance;
        Assert.True(rig.host.errors.Count == 0, $"{v?.sceneObject.path} {v?.listenerTransforms.Count} {v?.listenerTransforms[0]} " + string.Join("\n", rig.host.errors));
    }
}
