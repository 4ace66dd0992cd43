/*
 * Runs the loop between the start scene and the game scene: the start scene loads the game, and
 * the game's final state loads the start scene again. RegisterScenes must be called before a load,
 * because it supplies the builders that the scene manager looks up by index.
 */
using Engine;
using Engine.Testing;

namespace Game.Tests.SubScenes;

public class SceneLoadingTests
{
    /// <summary>Scene 0 loads the game; the game's single vignette ends on request into a final state that loads scene 0.</summary>
    static void RegisterScenes()
    {
        SceneManager.scenes[0] = () => new SceneObject("Start").AddComponent<LoadNextScene>();
        SceneManager.scenes[1] = () =>
        {
            var root = new SceneObject("Game");
            root.SetActive(false);
            var machine = new SceneObject("Vignettes", root);
            new SceneObject("Switch", machine).AddComponent<ObjectFSMState>();
            new SceneObject("End", machine).AddComponent<SceneEnd>();
            machine.AddComponent<ObjectFSM>();
            root.SetActive(true);
        };
    }

    [Fact]
    public void TheStartSceneLoadsTheGameAndTheFinalStateStartsItAgain()
    {
        using var host = new TestHost();
        RegisterScenes();
        SceneManager.LoadSceneNow(0);
        host.Step(2);
        Assert.Equal(1, SceneManager.activeSceneIndex);
        // Taken once the first game scene is up, as the measure for each later round: a higher
        // count would mean objects survive a reload.
        int liveInGame = World.LiveObjectCount;

        for (int round = 0; round < 3; round++)
        {
            var fsm = World.FindFirst<ObjectFSM>()!;
            Assert.Equal("Switch", fsm.currentState!.name);
            fsm.isStateChangeRequested = true;

            Assert.True(host.RunUntil(() => SceneManager.activeSceneIndex == 0, maxFrames: 5));
            host.Step(2);
            Assert.Equal(1, SceneManager.activeSceneIndex);
            Assert.Equal(liveInGame, World.LiveObjectCount);
        }
        // Two loads to get into the game, then two for each of the three rounds: 2 + 3 * 2 = 8.
        Assert.Equal(8, SceneManager.loadCount);
        Assert.Empty(host.errors);
    }

    [Fact]
    public void SceneEndLoadsTheStartSceneOnceEvenWhenEndIsAlsoCalled()
    {
        using var host = new TestHost();
        RegisterScenes();
        var end = new SceneObject("End").AddComponent<SceneEnd>();
        // Called by hand before the component has had a frame of its own. The step then gives it
        // the chance to end by itself too, and the count must still be 1.
        end.End();
        host.Step();

        Assert.True(end.ended);
        Assert.Equal(0, SceneManager.activeSceneIndex);
        Assert.Equal(1, SceneManager.loadCount);
    }
}
