extern alias GameAssembly;

using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Physics2D;

using GameRoot = GameAssembly::Game;

namespace Game.Tests.Vignettes;

public class CupVignetteTests
{
    static List<JsonElement> PlayLog() =>
        File.Exists(Analytics.FilePath)
            ? File.ReadAllLines(Analytics.FilePath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : new List<JsonElement>();

    static string? State() => World.FindFirst<ObjectFSM>()?.currentState?.name;

    static bool InCup(Vector2 p, Vector3 cup) => MathF.Abs(p.X - cup.X) < 0.12f && p.Y < cup.Y + 0.1f && p.Y > cup.Y - 0.13f;

    [Fact]
    public void TheBotTossesABallInPullsTenTimesAndTheBallsRollOutAfterTheCup()
    {
        using var rig = new GameRig(autoplay: true, startState: "Cup");
        Assert.True(rig.host.RunUntil(() => World.FindFirst<SceneCup>() != null && State() == "Cup", maxFrames: 120));
        var room = World.FindFirst<SceneCup>()!;
        var cupAt = room.cup.transform.position;
        var player = rig.bot!.Player<CupPlayer>()!;

        int ballsBeforeTeleport = 0;
        bool tossLanded = false;
        float tossedAt = -1f;
        Assert.True(rig.host.RunUntil(() =>
        {
            if (player.tossedBall != null && tossedAt < 0f) tossedAt = rig.host.now;
            if (tossedAt >= 0f && rig.host.now - tossedAt < 2f && player.tossedBall.Exists() && InCup(player.tossedBall!.position, cupAt))
                tossLanded = true;
            if (!room.teleported) ballsBeforeTeleport = room.objects.Count;
            return room.teleported;
        }, maxFrames: 60 * 90), $"the cup was never sent away; {room.switchCount} switches");

        Assert.True(tossLanded, "the tossed ball should land in the cup");
        Assert.Equal(10, ballsBeforeTeleport);
        Assert.Equal(10, room.objectCreateCount);
        Assert.Equal(9, room.switchCount);
        Assert.False(room.cup.activeSelf);
        Assert.True(room.shadowFix.forceActive);

        var balls = room.objects.Select(o => o.GetComponent<Rigidbody2D>()!).ToList();
        Assert.All(balls, b => Assert.False(b.GetComponent<Grabbable>()!.enabled));
        Assert.All(balls, b => Assert.NotNull(b.GetComponent<MoveOutTorque>()));
        float meanX = balls.Average(b => b.position.X);

        // nobody can hold a ball any more: a finger on one grabs nothing
        var cam = GameRoot.mainCamera;
        var target = balls.OrderBy(b => b.position.Y).First();
        var vp = cam.WorldToViewportPoint(target.transform.position);
        rig.host.input.TouchDown(rig.host.now, 55, new Vector2(vp.X, vp.Y));
        rig.host.Step(3);
        Assert.All(balls, b => Assert.False(b.GetComponent<Grabbable>()!.isGrabbed));
        rig.host.input.TouchUp(rig.host.now, 55, new Vector2(vp.X, vp.Y));

        // the row may end here: keep the final state from starting the game again, so the camera's glide can be seen to its end
        var end = World.FindFirst<SceneEnd>(includeInactive: true);
        if (end != null) end.enabled = false;
        Assert.True(rig.host.RunUntil(() => State() != "Cup", maxFrames: 60 * 10));
        var alive = balls.Where(b => b.Exists()).ToList();
        Assert.True(alive.Count == 0 || alive.Average(b => b.position.X) > meanX + 0.3f, "the balls should roll out to the right");
        Assert.All(alive, b => Assert.Null(b.transform.parent));

        rig.host.Run(3.5f);
        Assert.Equal(new Vector3(5f, 0f, -10f), GameRoot.mainCameraTransform.position);
        // every ball has left the view and is gone
        rig.host.Run(6f);
        Assert.All(balls, b => Assert.False(b.Exists()));
        Assert.Empty(rig.host.errors);

        var log = PlayLog();
        var cup = log.Where(e => e.GetProperty("level_index").GetInt32() == 5).ToList();
        Assert.Equal(new[] { "level_start", "level_complete" }, cup.Select(e => e.GetProperty("event").GetString()));
        Assert.InRange(cup[1].GetProperty("seconds_played").GetDouble(), 10, 90);
    }
}
