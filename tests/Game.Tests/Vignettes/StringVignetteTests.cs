/*
 * Lets the bot play the string room from its hints to its end in one long run and checks the order
 * of events. A condition polled by RunUntil records, frame by frame, pebbles leaving, strings
 * being released, the camera's jump and the time scale. The assertions afterwards compare these
 * records, the bot's own notes on the hints and the play log.
 */
extern alias GameAssembly;

using System.Numerics;
using Engine;
using Engine.Physics2D;

using GameRoot = GameAssembly::Game;

namespace Game.Tests.Vignettes;

public class StringVignetteTests
{
    [Fact]
    public void TheBotWaitsForBothHintsThenPlaysTheStringsThroughToTheSlowMotionEnding()
    {
        using var rig = new GameRig(autoplay: true, startState: "String");
        SceneSaite scene = null!;
        Assert.True(rig.host.RunUntil(() => (scene = World.FindFirst<SceneSaite>()!) != null && scene.sceneObject.activeInHierarchy, 10));
        var fsm = World.FindFirst<ObjectFSM>()!;
        // Copied while the room is alive, as is the list of strings, so that indexes stay fixed
        // during the run.
        var reactions = scene.reactionObjs.ToList();
        var strings = World.FindFirst<SaiteGroup>()!.strings.ToList();
        var rig0 = GameRoot.mainCameraTransform.position;

        var crossed = new List<int>();
        var released = new List<int>();
        var wasActive = new bool[reactions.Count];
        int mostActiveAtOnce = 0;
        float lowestScaleBeforeEnd = 1f, scaleAtJump = 0f, cameraYAtEnd = 0f;
        bool jumped = false;
        // Serves as recorder as well as stop condition: it returns true only when the state
        // machine leaves the String state.
        bool done = rig.host.RunUntil(() =>
        {
            int active = 0;
            for (int i = 0; i < reactions.Count; i++)
            {
                bool on = reactions[i].sceneObject.activeSelf;
                if (on) active++;
                // it is put away in the frame it rolls out, where it was
                if (wasActive[i] && !on && reactions[i].transform.position.X > reactions[i].rollingObj!.GetMaxPos(GameRoot.mainCameraTransform, GameRoot.mainCamera))
                    crossed.Add(i);
                // Kept for the next poll, so a pebble's change from active to inactive is noticed
                // once.
                wasActive[i] = on;
            }
            mostActiveAtOnce = Math.Max(mostActiveAtOnce, active);
            // A string counts as released when its component is first found disabled; the Contains
            // check keeps each index once, in order of release.
            for (int i = 0; i < strings.Count; i++)
                if (!strings[i].enabled && !released.Contains(i)) released.Add(i);
            // Latches on the first frame in which the camera is more than one unit above its
            // start, and samples the time scale at that moment.
            if (!jumped && GameRoot.mainCameraTransform.position.Y > rig0.Y + 1f)
            {
                jumped = true;
                scaleAtJump = Time.timeScale;
                cameraYAtEnd = GameRoot.mainCameraTransform.position.Y;
            }
            // Sampled only inside the room, so time scales set by later states don't count.
            if (fsm.currentState?.name == "String") lowestScaleBeforeEnd = Math.Min(lowestScaleBeforeEnd, Time.timeScale);
            return fsm.currentState?.name != "String";
        }, maxFrames: 60 * 150);

        var player = rig.bot!.Player<StringPlayer>()!;
        Assert.True(done, $"the room did not end; crossed {string.Join(",", crossed)}, released {string.Join(",", released)}, step {scene.reactionIndex}, ball {scene.thrownBall?.transform.position}, slow motion {scene.inSlowMotion}");
        Assert.Empty(rig.host.errors);
        Assert.True(player.sawBallHint && player.sawHandHint, $"hints seen: ball {player.sawBallHint}, hand {player.sawHandHint}");
        Assert.Equal(new[] { 0, 1, 2 }, crossed);
        Assert.Equal(1, mostActiveAtOnce);
        // The strings go from last to first, while the pebbles above leave from first to last.
        Assert.Equal(new[] { 2, 1, 0 }, released);
        Assert.True(jumped);
        Assert.Equal(0.2f, scaleAtJump);
        Assert.Equal(0.2f, lowestScaleBeforeEnd);
        Assert.Equal(1f, Time.timeScale);
        float r = strings[0].handle!.GetComponent<CircleCollider2D>()!.radius;
        // The camera rises by one full view height, twice the orthographic size, plus the diameter
        // of a handle.
        Assert.Equal(rig0.Y + 2f * GameRoot.mainCamera.orthographicSize + 2f * r, cameraYAtEnd, 4);

        var log = PlayLog.Read();
        var events = log.Select(e => (e.GetProperty("event").GetString(), e.GetProperty("level_index").GetInt32())).ToList();
        Assert.Equal(("level_start", 4), events[0]);
        Assert.Contains(("level_complete", 4), events);
    }
}
