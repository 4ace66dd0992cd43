/*
 * Loads a rope scene from JSON and checks that the component fields, object references and chain
 * builder produce a working simulation. The constructor points the asset root at a fresh temporary
 * folder and registers the component assemblies, which has to happen before a scene is loaded. The
 * test then writes the JSON there, loads it, runs it for 3 s and inspects the result, and Dispose
 * puts the earlier asset root back and deletes the folder.
 */
using System.Numerics;
using Engine;
using SimplePhysics;
using VerletPhysics.Tests.Components;
using Mode = VerletPhysics.Internal.VerletSliderJointInternal.MinMaxMode;

namespace VerletPhysics.Tests.Scenes;

public sealed class SceneDataTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "tt-verlet-" + Guid.NewGuid().ToString("N"));
    string? previousRoot;

    /// <summary>
    /// References name objects by path, such as Rope/Link. End's distance joint gives no connected
    /// body or length; the chain builder has to supply them.
    /// </summary>
    const string Scene = """
        { "objects": [
          { "name": "Physics", "components": [ { "type": "VerletPhysicsSystem" }, { "type": "PrewarmPhysicsOnStart" } ] },
          { "name": "Rope", "components": [ { "type": "CreateJointChain", "fields": {
              "element": { "ref": "Rope/Link", "type": "VerletBody" }, "endElement": { "ref": "Rope/End", "type": "VerletBody" },
              "elementCount": 3, "mass": 0.3 } } ],
            "children": [
              { "name": "Pin", "position": [0, 0], "components": [ { "type": "VerletBody", "fields": { "isPositionFixed": true } } ] },
              { "name": "Link", "position": [0, -0.1], "components": [
                  { "type": "VerletBody", "fields": { "isRotationFixed": true } },
                  { "type": "VerletDistanceJoint", "fields": { "thisBody": { "ref": "Rope/Link", "type": "VerletBody" },
                      "connectedBody": { "ref": "Rope/Pin", "type": "VerletBody" }, "minDistance": 0.1, "maxDistance": 0.1 } } ] },
              { "name": "End", "position": [0, -0.5], "components": [
                  { "type": "VerletBody", "fields": { "isRotationFixed": true, "mass": 2 } },
                  { "type": "VerletDistanceJoint", "fields": { "thisBody": { "ref": "Rope/End", "type": "VerletBody" } } },
                  { "type": "VerletSliderJoint", "fields": { "minMaxMode": "Constrain", "max": 1, "minMaxFadeDist": 3 } } ] } ] },
          { "name": "Weight", "position": [2, 1], "components": [ { "type": "SpringToTarget", "fields": {
              "springSettings": { "spring": 40, "dampingRatio": 1 } } } ] }
        ] }
        """;

    public SceneDataTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        // Reading the root can throw when no content folder exists. previousRoot then stays null
        // and Dispose leaves the root alone.
        try { previousRoot = Assets.contentRoot; } catch (DirectoryNotFoundException) { }
        Assets.contentRoot = root;
        // Cached assets may come from the former root, so they are dropped here and again in
        // Dispose.
        Assets.ClearCache();
        ComponentRegistry.Register(typeof(VerletBody).Assembly);
        ComponentRegistry.Register(typeof(SpringToTarget).Assembly);
        ComponentRegistry.Register(typeof(CreateJointChain).Assembly);
    }

    public void Dispose()
    {
        Assets.ClearCache();
        if (previousRoot != null) Assets.contentRoot = previousRoot;
        Directory.Delete(root, true);
    }

    [Fact]
    public void A_rope_scene_from_data_builds_its_chain_and_hangs()
    {
        // The JSON brings its own physics system, so the scene must not create one.
        using var scene = new VerletScene(withSystem: false);
        File.WriteAllText(Path.Combine(root, "scenes", "rope.json"), Scene);
        SceneData.LoadScene("scenes/rope.json");
        scene.host.Run(3f);

        var system = VerletPhysicsSystem.instance!;
        // Pin, Link and End plus three copies make 6 bodies. The joints are Link's one, one per
        // copy, and End's distance joint and slider, also 6.
        Assert.Equal(6, system.rigidbodies.Count);
        Assert.Equal(6, system.joints.Count);
        var end = SceneObject.Find("End")!.GetComponent<VerletBody>()!;
        Assert.Equal(2f, end.mass);
        // The copies stand between Link and End, so child 2 is the first copy. The chain's mass of
        // 0.3 is shared by three elements, 0.1 each.
        Assert.Equal(0.1f, SceneObject.Find("Link")!.transform.parent!.GetChild(2).sceneObject.GetComponent<VerletBody>()!.mass, 5);
        // four links of 0.1 each: the end hangs 0.5 below the pin
        Assert.Equal(0f, end.position.X, 2);
        Assert.InRange(end.position.Y, -0.52f, -0.49f);
        var slider = end.GetComponent<VerletSliderJoint>()!;
        Assert.Equal(Mode.Constrain, slider.minMaxMode);
        // The data asks for a fade distance of 3, but the internal joint holds it limited to 1.
        Assert.Equal(1f, slider.internalObj.minMaxFadeDist);
        var weight = SceneObject.Find("Weight")!.GetComponent<SpringToTarget>()!;
        Assert.Equal((40f, 1f), (weight.springSettings.spring, weight.springSettings.dampingRatio));
        // The data gives no target, so the spring takes the object's own position.
        Assert.Equal(new Vector2(2f, 1f), weight.targetPosition);
        Assert.Empty(scene.host.errors);
    }
}
