/*
 * Loads a small game scene from JSON, runs its first frame, writes the live scene back to JSON and
 * loads that copy too. The constructor points the asset system at a temporary folder and registers
 * the game's component types, both of which loading needs. Load puts a text into that folder and
 * reads it through the normal scene loader. Dispose takes the folder away again.
 */
extern alias GameAssembly;

using Engine;
using Engine.Rendering;
using Engine.Testing;

using GameRoot = GameAssembly::Game;

namespace Game.Tests.SubScenes;

public sealed class GameSceneDataTests : IDisposable
{
    readonly TestHost host = new();
    /// <summary>
    /// The random suffix gives each test instance its own folder, so runs side by side do not share
    /// files.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "tt-flow-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Game refers to a camera that comes later in the list, so references must be resolved across
    /// the whole scene. The table's alpha of 0.25 differs from the fade's stored opacity of 1,
    /// which shows whether the table has run.
    /// </summary>
    const string Scene = """
        { "objects": [
          { "name": "Game", "components": [ { "type": "Game", "fields": { "mainCameraRef": { "ref": "CameraRig/Main Camera", "type": "Camera" } } } ] },
          { "name": "CameraRig", "children": [ { "name": "Main Camera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] } ] },
          { "name": "Table", "components": [ { "type": "Table", "fields": {
              "tableObject": { "ref": "Table/Top" }, "blackFade": { "ref": "Table/Fade", "type": "SpriteRenderer" }, "alpha": 0.25 } } ],
            "children": [ { "name": "Top" }, { "name": "Fade", "components": [ { "type": "SpriteRenderer", "fields": { "color": [0, 0, 0, 1] } } ] } ] },
          { "name": "Vignettes", "components": [ { "type": "ObjectFSM" } ], "children": [
            { "name": "Switch", "active": false, "components": [ { "type": "ObjectFSMState" }, { "type": "SceneAnalytics", "fields": { "sceneId": 1 } },
                                                                  { "type": "TableReference", "fields": { "table": { "ref": "Table" } } } ] },
            { "name": "End", "active": false, "components": [ { "type": "ObjectFSMState" }, { "type": "SceneEnd" } ] } ] }
        ] }
        """;

    public GameSceneDataTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Assets.contentRoot = root;
        Assets.ClearCache();
        // Lets the type names in the JSON, such as Table or SceneEnd, be matched to classes of the
        // game assembly.
        ComponentRegistry.Register(typeof(GameRoot).Assembly);
    }

    /// <summary>
    /// The host is shut down before the folder it may still read from is deleted.
    /// </summary>
    public void Dispose()
    {
        Assets.ClearCache();
        host.Dispose();
        Directory.Delete(root, true);
    }

    List<SceneObject> Load(string name, string json)
    {
        File.WriteAllText(Path.Combine(root, "scenes", name), json);
        return SceneData.LoadScene("scenes/" + name);
    }

    [Fact]
    public void AGameSceneFromDataStartsAtItsFirstVignetteAndSoDoesItsWrittenCopy()
    {
        var roots = Load("game.json", Scene);
        host.Step();

        var fsm = World.FindFirst<ObjectFSM>()!;
        Assert.Equal(new[] { "Switch", "End" }, fsm.stateObjects.Select(s => s.name));
        Assert.Equal("Switch", fsm.currentState!.name);
        // The reference must lead to the very table object in the scene, not to one that looks
        // like it.
        Assert.Same(World.FindFirst<Table>()!.sceneObject, fsm.currentState.GetComponent<TableReference>()!.table);
        // The fade is 1 - alpha: 1 - 0.25 = 0.75.
        Assert.Equal(0.75f, World.FindFirst<Table>()!.blackFade!.color.a, 5);
        Assert.Equal("CameraRig", GameRoot.mainCameraTransform.sceneObject.name);
        // Only the root component's own complaint from OnCreate is tolerated; an error from
        // another component fails the test.
        Assert.Empty(host.errors.Where(e => !e.Contains("Game (Game) in OnCreate")));

        // Written after a frame has run, so Switch is already active in the copy; the machine must
        // still start there.
        string written = SceneData.WriteScene(roots);
        // Removed at once, so that the searches below can find only the objects of the second
        // load.
        foreach (var r in roots) World.DestroyNow(r);
        Load("again.json", written);
        host.Step();

        fsm = World.FindFirst<ObjectFSM>()!;
        Assert.Equal(new[] { "Switch", "End" }, fsm.stateObjects.Select(s => s.name));
        Assert.Equal("Switch", fsm.currentState!.name);
    }
}
