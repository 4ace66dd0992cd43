/*
 * Loads a rope scene, plays it, loads a shorter rope over it, and checks which internal simulation
 * objects pass from the first load to the second. LoadTwice does one such run with pooling on or
 * off, using WriteRope for the file, Play for the motion and Simulated for the snapshots. The test
 * then compares the two runs by object identity and by exact positions. Content root, cache and
 * pool switch are static state, so the constructor, Dispose and a finally block set and restore
 * them.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Engine;

namespace VerletPhysics.Tests.Components;

/// <summary>
/// A scene file loaded again builds its bodies, joints and system into what the destroyed scene's let go of: only
/// what the load destroyed is handed on, only to the load's own objects, and the simulation cannot tell.
/// </summary>
public sealed class LoadReuseTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "tt-verlet-reuse-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stays null when reading the content root throws; Dispose then has nothing to put back.
    /// </summary>
    string? previousRoot;

    public LoadReuseTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        // The old root has to be read before the next line overwrites it.
        try { previousRoot = Assets.contentRoot; } catch (DirectoryNotFoundException) { }
        Assets.contentRoot = root;
        Assets.ClearCache();
        ComponentRegistry.Register(typeof(VerletBody).Assembly);
    }

    public void Dispose()
    {
        Assets.ClearCache();
        if (previousRoot != null) Assets.contentRoot = previousRoot;
        Directory.Delete(root, true);
    }

    // a system and a rope of `links` links from a fixed mount, the last link off-centre so not every link takes the lanes
    void WriteRope(int links)
    {
        // Eight links give nine bodies and eight joints. Neighbours start about 0.316 apart (0.3
        // across, 0.1 down) against a length of 0.25, so the joints pull from the first step.
        var s = new StringBuilder("""{ "objects": [ { "name": "Physics", "components": [ { "type": "VerletPhysicsSystem" } ] },""");
        s.Append("""{ "name": "Mount", "components": [ { "type": "VerletBody", "fields": { "isPositionFixed": true } } ] }""");
        for (int i = 1; i <= links; i++)
        {
            string previous = i == 1 ? "Mount" : $"Bead{i - 1}";
            string anchor = i == links ? """, "anchor": [0.05, 0.1]""" : "";
            // Invariant formatting keeps the decimal point: a culture that writes 0,3 would break
            // the JSON arrays.
            s.Append(CultureInfo.InvariantCulture, $$"""
                , { "name": "Bead{{i}}", "position": [{{i * 0.3f}}, {{-0.1f * i}}], "components": [
                    { "type": "VerletBody", "fields": { "isRotationFixed": {{(i != links ? "true" : "false")}} } },
                    { "type": "VerletDistanceJoint", "fields": { "thisBody": { "ref": "Bead{{i}}", "type": "VerletBody" },
                      "connectedBody": { "ref": "{{previous}}", "type": "VerletBody" }, "minDistance": 0.25, "maxDistance": 0.25{{anchor}} } } ] }
                """);
        }
        s.Append("] }");
        File.WriteAllText(Path.Combine(root, "scenes", "rope.json"), s.ToString());
    }

    /// <summary>
    /// Looked up by name, so renaming the private field makes this null and Simulated fails.
    /// </summary>
    static readonly FieldInfo systemStorage = typeof(VerletPhysicsSystem).GetField("_internalObj", BindingFlags.Instance | BindingFlags.NonPublic)!;
    static readonly List<VerletBody> found = new();

    /// <summary>
    /// Compares by reference, since the question is whether the same instance is back, not an equal
    /// one.
    /// </summary>
    static HashSet<object> Simulated()
    {
        var set = new HashSet<object>(ReferenceEqualityComparer.Instance);
        World.FindAll(found);
        foreach (var b in found) set.Add(b.internalObj);
        foreach (var j in World.FindAll<VerletJoint>()) set.Add(j.internalObj);
        set.Add(systemStorage.GetValue(VerletPhysicsSystem.instance)!);
        return set;
    }

    /// <summary>
    /// Adds one position per body per frame in the order World.FindAll gives, so two runs match
    /// only if body count and order match too.
    /// </summary>
    static List<Vector2> Play(VerletScene scene, int frames)
    {
        var poses = new List<Vector2>();
        for (int f = 0; f < frames; f++)
        {
            scene.host.Step();
            World.FindAll(found);
            foreach (var b in found) poses.Add(b.internalObj.position);
        }
        return poses;
    }

    (List<Vector2> poses, HashSet<object> before, HashSet<object> after, object destroyedInPlay, object madeInPlay) LoadTwice(bool reuse)
    {
        using var scene = new VerletScene(withSystem: false);
        WriteRope(8);
        SceneManager.SetSceneFile(1, "scenes/rope.json");
        SceneManager.LoadSceneNow(1);
        // The internal object is fetched before the destroy call, while Bead8 can still be found
        // by name.
        Play(scene, 30);
        // destroyed in play: not for the next load
        var destroyedInPlay = World.FindObject("Bead8")!.GetComponent<VerletBody>()!.internalObj;
        Component.Destroy(World.FindObject("Bead8"));
        scene.host.Step();
        var before = Simulated();
        // Five links need fewer bodies and joints than the running scene holds, so a reusing load
        // can draw all of its objects from the destroyed ones and still leave some over.
        WriteRope(5);
        LoadPools.enabled = reuse;
        try
        {
            SceneManager.LoadSceneNow(1);
            var after = Simulated();
            // made in play, while the pool still holds what the smaller scene left over
            var madeInPlay = VerletScene.Body("Thrown", Vector3.One).internalObj;
            // A push on the free-turning last bead gives the two runs more motion to differ in.
            World.FindObject("Bead5")!.GetComponent<VerletBody>()!.AddForce(new Vector2(3f, 1f));
            var poses = Play(scene, 150);
            Assert.Empty(scene.host.errors);
            return (poses, before, after, destroyedInPlay, madeInPlay);
        }
        finally { LoadPools.enabled = true; }
    }

    [Fact]
    public void ASceneLoadedAgainReusesOnlyWhatTheLoadDestroyedAndMovesAsWithNewObjects()
    {
        var kept = LoadTwice(reuse: true);
        var fresh = LoadTwice(reuse: false);
        // Exact equality without tolerance: state carried over in a reused object would show as a
        // differing position.
        Assert.Equal(fresh.poses, kept.poses);

        Assert.All(kept.after, o => Assert.Contains(o, kept.before));
        Assert.DoesNotContain(kept.destroyedInPlay, kept.after);
        Assert.DoesNotContain(kept.madeInPlay, kept.before);
        Assert.DoesNotContain(fresh.after, o => fresh.before.Contains(o));
    }
}
