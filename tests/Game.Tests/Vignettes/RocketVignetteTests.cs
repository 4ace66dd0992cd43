using System.Numerics;
using Engine;
using Engine.Physics2D;

namespace Game.Tests.Vignettes;

public class RocketVignetteTests
{
    [Fact]
    public void Probe()
    {
        using var rig = new GameRig(startState: "Rocket");
        rig.host.Step(3);
        var v = VirtualAudioListener.Instance;
        Assert.Fail($"{v?.sceneObject.path} {v?.listenerTransforms.Count} errors: {string.Join("\n", rig.host.errors)}");
    }
}
