extern alias GameAssembly;
using System.Numerics;
using Engine;
using Engine.Physics2D;
using GameRoot = GameAssembly::Game;

namespace Game.Tests.Vignettes;

public class RocketVignetteTests
{
    [Theory]
    [InlineData(RocketPlayer.Way.Mouse)]
    [InlineData(RocketPlayer.Way.TwoFingers)]
    public void Probe(RocketPlayer.Way way)
    {
        using var rig = new GameRig(autoplay: true, startState: "Rocket");
        var p = rig.bot!.Player<RocketPlayer>()!;
        p.way = way; p.fixedWay = true;
        var sb = new System.Text.StringBuilder();
        RocketPhase last = RocketPhase.Idle;
        for (int i = 0; i < 60 * 60; i++)
        {
            rig.host.Step();
            var scene = World.FindFirst<SceneRocket>();
            if (scene == null && i < 10) continue;
            if (scene == null) { sb.AppendLine($"t={rig.host.now:F1} no scene, loads {SceneManager.loadCount}"); break; }
            if (scene.phase != last || i % 60 == 0)
            {
                last = scene.phase;
                sb.AppendLine($"t={rig.host.now:F1} phase={scene.phase} cam={GameRoot.mainCameraTransform.position} rocket={scene.rocket!.rb2d!.position} act={scene.rocket.leftThruster!.normalizedActivation:F2},{scene.rocket.rightThruster!.normalizedActivation:F2} L={scene.leftActive} R={scene.rightActive} mouse={Engine.Input.mousePresent} player={rig.bot.currentPlayer?.GetType().Name}");
            }
        }
        Assert.Fail(sb + string.Join("\n", rig.host.errors));
    }
}
