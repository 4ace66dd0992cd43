/*
 * Changes two static flags under one TestHost, then checks that disposing it and making another
 * brings both back to their starting values.
 */
using Engine.Testing;

namespace Game.Tests;

public class GameStaticStateTests
{
    [Fact]
    public void TheGamesStaticFlagsGoBackToTheirStartWithANewTestHost()
    {
        using (new TestHost())
        {
            SoundDefinitionPlayer.soundEnabled = false;
            GameSettings.keyboardLocked = true;
        }
        using var host = new TestHost();
        Assert.True(SoundDefinitionPlayer.soundEnabled);
        Assert.False(GameSettings.keyboardLocked);
    }
}
