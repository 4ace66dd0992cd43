/*
 * Plays the whole game under the autoplay bot twice in one process and checks that a game can be
 * repeated without leftovers. A polled predicate collects the state names of the room machine
 * while frames run, and the play log is read afterwards as a second record of the same rooms. The
 * steps depend on order: one frame runs before the room list is read, and both games finish before
 * the log is checked.
 */
using Engine;

namespace Game.Tests.Vignettes;

public class WholeGameTests
{
    /// <summary>The rooms of the row in the game scene, as their states are named, the end state left out.</summary>
    static List<string> Rooms()
    {
        // Needs the game scene's state machine to exist already, hence the step before the call.
        var fsm = World.FindFirst<ObjectFSM>()!;
        var names = new List<string>();
        foreach (var s in fsm.stateObjects) if (s.name != "End") names.Add(s.name);
        return names;
    }

    [Fact]
    public void TheBotPlaysEveryRoomFromTheTitleBackToTheTitleTwiceAndNothingPilesUp()
    {
        using var rig = new GameRig(autoplay: true);
        rig.host.Step();
        var rooms = Rooms();
        Assert.Equal("Switch", rooms[0]);
        Assert.Equal("Rocket", rooms[^1]);

        var heap = new List<long>();
        for (int game = 0; game < 2; game++)
        {
            var seen = new List<string>();
            int loads = SceneManager.loadCount;
            // Polled as frames run: a name is added only when it differs from the last one, so a
            // room lasting many frames counts once. The machine may be absent between scenes,
            // hence the null checks. Two more scene loads end the game; 36000 frames is the limit.
            bool restarted = rig.host.RunUntil(() =>
            {
                var state = World.FindFirst<ObjectFSM>()?.currentState?.name;
                if (state != null && (seen.Count == 0 || seen[^1] != state)) seen.Add(state);
                return SceneManager.loadCount >= loads + 2;
            }, maxFrames: 60 * 600);
            Assert.True(restarted, $"game {game + 1} did not come back to the title; rooms seen: {string.Join(", ", seen)}");
            Assert.Equal(rooms.Append("End"), seen);
            rig.host.Run(1f);
            Assert.Equal("Switch", World.FindFirst<ObjectFSM>()!.currentState!.name);
            heap.Add(GC.GetTotalMemory(forceFullCollection: true));
        }
        Assert.Empty(rig.host.errors);

        // each room of each game started and completed in turn, with its own level number, then the third game began
        var log = PlayLog.Read();
        var levels = log.Select(e => (name: e.GetProperty("event").GetString(), level: e.GetProperty("level_index").GetInt32())).ToList();
        // Two games with a start and a complete per room give 4 × rooms; the extra one is the
        // third game's first start.
        Assert.Equal(4 * rooms.Count + 1, levels.Count);
        var order = new List<int>();
        for (int i = 0; i < 2 * rooms.Count; i++)
        {
            Assert.Equal("level_start", levels[2 * i].name);
            Assert.Equal("level_complete", levels[2 * i + 1].name);
            Assert.Equal(levels[2 * i].level, levels[2 * i + 1].level);
            order.Add(levels[2 * i].level);
        }
        Assert.Equal(Enumerable.Range(1, rooms.Count).Concat(Enumerable.Range(1, rooms.Count)), order);
        Assert.Equal(("level_start", 1), levels[^1]);

        // Both readings follow a forced collection at the same point of a game, so growth beyond
        // 10% means objects are still held.
        Assert.InRange(heap[1], heap[0] * 0.9, heap[0] * 1.1);
    }
}
