/*
 * Loads a small scene from JSON, runs one frame and checks that the settings, cursor and shadow
 * components work, then writes the scene out, loads the result and checks again. The constructor
 * gives each test a temporary content folder with copies of the real sprites and registers the
 * loaders and component types that the JSON relies on. Load puts the text into that folder, and
 * AssertWorking holds the expectations shared by both passes. Dispose restores the previous
 * content root where there was one and deletes the folder.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;
using Engine.Testing;

namespace Game.Tests.Settings;

/// <summary>The game scene's shared settings, cursor and shadow objects as the scene data describes them.</summary>
public sealed class SharedObjectsSceneDataTests : IDisposable
{
    readonly TestHost host = new();
    readonly string? previousRoot;
    readonly string root = Path.Combine(Path.GetTempPath(), "tt-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The values checked later are set here explicitly. Cup refers to Ball/Shadow before Ball
    /// appears in the list, so references can only be resolved once the objects exist.
    /// </summary>
    const string Scene = """
        { "objects": [
          { "name": "Settings", "components": [
              { "type": "GameSettings" }, { "type": "AutoReset", "fields": { "resetTime": 90 } }, { "type": "TargetFramerate" },
              { "type": "TimeController", "fields": { "toggleButton": "T", "slowmotionTimeScale": 0.5 } },
              { "type": "CursorManager", "fields": { "normalTex": "sprites/cursor_normal.png", "prepareGrabTex": "sprites/cursor_prepare_grab.png",
                  "grabbedTex": "sprites/cursor_grabbed.png", "hotspot": [32, 32], "cursorMode": "ForceSoftware" } } ] },
          { "name": "Light", "components": [ { "type": "ShadowSettings", "fields": { "lightAngle": -30 } } ] },
          { "name": "Table", "position": [0, -0.3, 0], "components": [ { "type": "ShadowTarget", "fields": { "l": 2 } } ] },
          { "name": "Cup", "position": [0.4, -0.3, 0], "components": [
              { "type": "BoxCollider2D", "fields": { "size": [0.2, 0.2] } },
              { "type": "ShadowFix", "fields": { "shadows": [ { "ref": "Ball/Shadow", "type": "SimpleShadow" } ] } } ] },
          { "name": "Ball", "position": [0, 0.2, 0], "children": [
              { "name": "Shadow", "components": [
                  { "type": "SpriteRenderer", "fields": { "sprite": "sprites/shadow_soft.json" } },
                  { "type": "SimpleShadow", "fields": { "source": { "ref": "Ball", "type": "Transform" }, "shadowTarget": { "ref": "Table", "type": "ShadowTarget" },
                      "fade": 1, "alpha": 0.5, "sourceOffset": [0, -0.05, 0] } } ] } ] }
        ] }
        """;

    public SharedObjectsSceneDataTests()
    {
        // Reading the root throws when no content folder is found; null then tells Dispose that
        // there is nothing to restore.
        try { previousRoot = Assets.contentRoot; } catch (DirectoryNotFoundException) { previousRoot = null; }
        // a content folder of its own, with the real cursor and shadow sprites
        var sprites = Directory.CreateDirectory(Path.Combine(root, "sprites")).FullName;
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        string content = Path.Combine(RepoRoot(), "content", "sprites");
        foreach (var f in new[] { "cursor_normal.png", "cursor_prepare_grab.png", "cursor_grabbed.png", "shadow_soft.json", "shadow_soft.png" })
            File.Copy(Path.Combine(content, f), Path.Combine(sprites, f));
        Assets.contentRoot = root;
        // Without this, an asset cached under the same relative path from another root could be
        // returned.
        Assets.ClearCache();
        RenderAssets.RegisterLoaders();
        // The scene names its components as text, and these names are looked up in the registry.
        ComponentRegistry.Register(typeof(GameSettings).Assembly);
    }

    static string RepoRoot([CallerFilePath] string source = "")
    {
        // The compiler fills in the path of this source file, so the search does not depend on the
        // working directory. It climbs until a folder holds the solution file and throws when it
        // runs out of parents.
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tinkertable.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Tinkertable.slnx above " + source);
    }

    public void Dispose()
    {
        Assets.ClearCache();
        if (previousRoot != null) Assets.contentRoot = previousRoot;
        host.Dispose();
        // Comes last, after the cache and the host have let go of the content.
        Directory.Delete(root, true);
    }

    List<SceneObject> Load(string json)
    {
        File.WriteAllText(Path.Combine(root, "scenes", "game.json"), json);
        return SceneData.LoadScene("scenes/game.json");
    }

    [Fact]
    public void TheSharedObjectsLoadWorkAndSurviveBeingWrittenBack()
    {
        var roots = Load(Scene);
        host.Step();
        AssertWorking();

        string written = SceneData.WriteScene(roots);
        // The first set has to be gone before the second loads, or FindFirst could return an old
        // object and hide a loss in the written text.
        foreach (var r in roots) World.DestroyNow(r);
        Load(written);
        host.Step();
        AssertWorking();
    }

    void AssertWorking()
    {
        Assert.Empty(host.errors);
        Assert.Equal(90f, World.FindFirst<AutoReset>()!.resetTime);
        // The scene gives the key as the text T, which has to arrive as the enum value.
        Assert.Equal(Key.T, World.FindFirst<TimeController>()!.toggleButton);
        Assert.Equal(60, Time.targetFrameRate);
        var cursors = World.FindFirst<CursorManager>()!;
        Assert.Equal((64, 64), (cursors.normalTex!.width, cursors.normalTex.height));
        Assert.Equal(CursorMode.ForceSoftware, cursors.cursorMode);

        var shadow = World.FindFirst<SimpleShadow>()!;
        // The reference in the list must lead to the very component in the scene, and the list
        // must hold just that one.
        Assert.Same(shadow, World.FindFirst<ShadowFix>()!.shadows.Single());
        // the casting point 0.45 above the table top falls 0.26 to the right of it; the sprite keeps its offset
        Assert.Equal(0.45f * MathF.Tan(30f * Mathx.Deg2Rad), shadow.transform.position.X, 4);
        // The ball at 0.2 with its source offset of -0.05 casts from 0.15, which is 0.45 above the
        // table at -0.3. Taking the same offset off the landing height gives -0.3 + 0.05 = -0.25.
        Assert.Equal(-0.25f, shadow.transform.position.Y, 4);
        Assert.True(shadow.GetComponent<SpriteRenderer>()!.enabled);
    }
}
