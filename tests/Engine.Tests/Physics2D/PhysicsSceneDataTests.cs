/*
 * Writes scene and material JSON into a temporary folder, loads it through the engine and checks
 * either what reached gravity, the layer names, the collision matrix and the colliders, or which
 * words the error carries. xUnit builds a new instance for each test case, so the constructor and
 * Dispose frame every case. Both work on static engine state: the constructor points the asset
 * loader at the new folder, and Dispose clears the cache and the layer names again before it
 * deletes that folder.
 */
using System.Numerics;
using Engine.Physics2D;
using P = Engine.Physics2D.Physics2D;

namespace Engine.Tests.Physics2D;

public sealed class PhysicsSceneDataTests : IDisposable
{
    readonly PhysicsFixture f = new();
    /// <summary>
    /// The GUID gives each instance its own folder, so cases can reuse a name such as
    /// scenes/bad.json with other content.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "tt-physics-" + Guid.NewGuid().ToString("N"));

    public PhysicsSceneDataTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "materials"));
        Assets.contentRoot = root;
        // Asset paths are relative and repeat between cases, so nothing loaded under another root
        // may answer for this one.
        Assets.ClearCache();
    }

    public void Dispose()
    {
        Assets.ClearCache();
        f.Dispose();
        // The scenes here name layers 8 and 9 in a static table, which would otherwise carry over
        // into later tests.
        Layers.ResetNames();
        Directory.Delete(root, true);
    }

    void Write(string path, string json) => File.WriteAllText(Path.Combine(root, path), json);

    [Fact]
    public void ASceneSetsGravityTheLayerMatrixAndBouncyMaterials()
    {
        Write("materials/rubber.json", """{ "friction": 0.2, "bounciness": 0.9 }""");
        Write("scenes/drop.json", """
            {
              "layers": { "8": "Balls" },
              "physics2d": { "gravity": [0, -5], "ignoreCollisions": [["Water", "Default"]] },
              "objects": [
                { "name": "Table", "components": [ { "type": "EdgeCollider2D", "fields": { "points": [[-5, 0], [5, 0]] } } ] },
                { "name": "Rubber", "layer": "Balls", "position": [-1, 1],
                  "components": [ { "type": "CircleCollider2D", "fields": { "radius": 0.1, "sharedMaterial": "materials/rubber.json" } },
                                  { "type": "Rigidbody2D" } ] },
                { "name": "Drop", "layer": "Water", "position": [1, 1],
                  "components": [ { "type": "CircleCollider2D", "fields": { "radius": 0.1 } }, { "type": "Rigidbody2D", "fields": { "mass": 3 } } ] }
              ]
            }
            """);

        SceneData.LoadScene("scenes/drop.json");
        Assert.Equal(new Vector2(0f, -5f), P.gravity);
        Assert.True(P.GetIgnoreLayerCollision(Layers.Water, Layers.Default));
        // Only the listed pair is ignored; naming layer 8 in the same file must not switch off its
        // contact with Water.
        Assert.False(P.GetIgnoreLayerCollision(Layers.Water, 8));

        var rubber = SceneObject.Find("Rubber")!.GetComponent<Rigidbody2D>()!;
        var drop = SceneObject.Find("Drop")!.GetComponent<Rigidbody2D>()!;
        Assert.Equal(0.9f, rubber.GetComponent<CircleCollider2D>()!.bounciness);
        // The ball starts at y 1, above the height asked for below, so heights count only once it
        // has come down to the table. Its radius is 0.1, so it touches at about y 0.1, and 0.15
        // marks the landing.
        float highest = 0f;
        bool landed = false;
        for (int i = 0; i < 60; i++)
        {
            f.host.Step();
            if (rubber.position.Y < 0.15f) landed = true;
            else if (landed) highest = MathF.Max(highest, rubber.position.Y);
        }
        // A bounciness of 0.9 keeps 0.81 of the drop height. From y 1 to 0.1 that is 0.9 * 0.81,
        // or about 0.73, for an ideal peak near y 0.83; 0.6 leaves room for the error of stepping.
        Assert.True(highest > 0.6f, $"rubber should bounce back most of the way, rose to {highest}");
        Assert.True(drop.position.Y < -1f, $"the water drop passes through the table, at {drop.position.Y}");
    }

    [Theory]
    [InlineData("""{ "gravity": [0] }""", "physics2d.gravity")]
    [InlineData("""{ "ignoreCollisions": [["Water", "Lava"]] }""", "no layer named \"Lava\"")]
    [InlineData("""{ "ignoreCollisions": [["Water"]] }""", "expected [layer, layer]")]
    [InlineData("""{ "wind": 3 }""", "unknown physics setting")]
    public void ABadPhysicsSectionNamesTheFileFieldAndReason(string section, string expected)
    {
        // With two dollar signs single braces are plain JSON and only the doubled ones insert the
        // section.
        Write("scenes/bad.json", $$"""{ "physics2d": {{section}}, "objects": [] }""");
        var ex = Assert.Throws<SceneDataException>(() => SceneData.LoadScene("scenes/bad.json"));
        Assert.Contains("scenes/bad.json", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void AFileThatFailsLaterLeavesLayerNamesGravityAndTheMatrixAsTheyWere()
    {
        var gravity = P.gravity;
        // The settings are valid and only the radius is wrong, so the load fails on an object. The
        // physics section also uses the name Ghosts before the layers section defines it.
        Write("scenes/late.json", """
            {
              "physics2d": { "gravity": [0, -1], "ignoreCollisions": [["Ghosts", "Default"]] },
              "layers": { "9": "Ghosts" },
              "objects": [ { "name": "Ghost", "layer": "Ghosts", "components": [ { "type": "CircleCollider2D", "fields": { "radius": "big" } } ] } ]
            }
            """);
        Assert.Throws<SceneDataException>(() => SceneData.LoadScene("scenes/late.json"));
        Assert.Equal(gravity, P.gravity);
        Assert.Equal(-1, Layers.NameToLayer("Ghosts"));
        // The layer is asked for by number, since its name must be unknown after the failed load.
        Assert.False(P.GetIgnoreLayerCollision(9, Layers.Default));

        // the same file mended: its own layer names serve its settings and objects, in any order
        Write("scenes/late.json", File.ReadAllText(Path.Combine(root, "scenes/late.json")).Replace("\"big\"", "0.1"));
        SceneData.LoadScene("scenes/late.json");
        Assert.Equal(new Vector2(0f, -1f), P.gravity);
        Assert.Equal(9, Layers.NameToLayer("Ghosts"));
        Assert.True(P.GetIgnoreLayerCollision(9, Layers.Default));
        Assert.Equal(9, SceneObject.Find("Ghost")!.layer);
    }

    [Theory]
    [InlineData("""{ "friction": -1 }""", "friction must be 0 or more, got -1")]
    [InlineData("""{ "bounce": 1 }""", "unknown physics material setting \"bounce\"")]
    [InlineData("""{ "friction": "high" }""", "\"friction\" must be a number")]
    public void ABadMaterialFileSaysWhatIsWrong(string json, string expected)
    {
        Write("materials/bad.json", json);
        // ThrowsAny also accepts derived exception types, where Throws wants the exact one; only
        // the message is pinned here.
        var ex = Assert.ThrowsAny<Exception>(() => Assets.Load<PhysicsMaterial2D>("materials/bad.json"));
        Assert.Contains(expected, ex.Message);
    }
}
