/*
 * Loads a prefab from a temporary content folder and asks the physics world what lies at the
 * points its colliders would cover. The template must leave them empty, an instance must fill
 * them, and a deactivated instance must empty them again.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Data;

public sealed class PrefabTemplateTests : IDisposable
{
    readonly TestHost host = new();
    readonly string root = Path.Combine(Path.GetTempPath(), "tt-prefab-" + Guid.NewGuid().ToString("N"));

    public PrefabTemplateTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "prefabs"));
        Assets.contentRoot = root;
        Assets.ClearCache();
        // Lid is placed relative to its parent, so the colliders are centred at world (3, 0) and
        // (3, 1), the two points the test queries.
        File.WriteAllText(Path.Combine(root, "prefabs", "crate.json"), """
            { "object": { "name": "Crate", "position": [3, 0],
                          "components": [ { "type": "BoxCollider2D", "fields": { "size": [1, 1] } } ],
                          "children": [ { "name": "Lid", "position": [0, 1], "components": [ { "type": "BoxCollider2D" } ] } ] } }
            """);
    }

    public void Dispose()
    {
        // Drops the cached prefab so that a later test cannot get it after its folder is gone.
        Assets.ClearCache();
        host.Dispose();
        Directory.Delete(root, true);
    }

    [Fact]
    public void ATemplateNeverJoinsThePhysicsWorldOnlyItsCopiesDo()
    {
        var template = Assets.LoadPrefab("prefabs/crate.json");
        host.Step();
        Assert.Null(Engine.Physics2D.Physics2D.OverlapPoint(new Vector2(3f, 0f), -1));
        Assert.Null(Engine.Physics2D.Physics2D.OverlapPoint(new Vector2(3f, 1f), -1));

        var copy = SceneObject.Instantiate(template);
        host.Step();
        Assert.Same(copy, Engine.Physics2D.Physics2D.OverlapPoint(new Vector2(3f, 0f), -1)?.sceneObject);
        Assert.Same(copy.transform.Find("Lid")!.sceneObject, Engine.Physics2D.Physics2D.OverlapPoint(new Vector2(3f, 1f), -1)?.sceneObject);

        // Only the root is switched off, yet Lid's collider must leave the world with it.
        copy.SetActive(false);
        host.Step();
        Assert.Null(Engine.Physics2D.Physics2D.OverlapPoint(new Vector2(3f, 0f), -1));
        Assert.Null(Engine.Physics2D.Physics2D.OverlapPoint(new Vector2(3f, 1f), -1));
    }
}
