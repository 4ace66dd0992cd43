using Engine;

namespace Game.Tests.Vignettes;

/// <summary>A room played by the bot plays the same again in the same process, whatever ran before it.</summary>
public class RepeatabilityTests
{
    /// <summary>The --trace lines of the room played by the bot until it ends: a hash of every body's state once a second.</summary>
    static string[] Play(string room)
    {
        string file = Path.Combine(Path.GetTempPath(), $"tinkertable-repeat-{Guid.NewGuid():N}.txt");
        try
        {
            using (var rig = new GameRig(autoplay: true, startState: room))
            using (new PlayTrace(file))
            {
                Assert.True(rig.host.RunUntil(() => PlayTrace.Vignette().name == room, maxFrames: 120));
                Assert.True(rig.host.RunUntil(() => PlayTrace.Vignette().name != room, maxFrames: 60 * 90), $"the bot did not finish {room}");
                Assert.Empty(rig.host.errors);
            }
            return File.ReadAllLines(file);
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData("Switch")]
    [InlineData("PullMusic")]
    [InlineData("Float")]
    [InlineData("String")]
    [InlineData("Cup")]
    [InlineData("Rocket")]
    public void EachRoomPlaysTheSameTwiceInOneProcess(string room)
    {
        var first = Play(room);
        Assert.Equal(first, Play(room));
    }
}
