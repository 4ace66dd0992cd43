using Engine;

namespace Game.Tests.Vignettes;

/// <summary>
/// The game started again keeps parsed scene files, their strings, the file lists and the old scene's objects and
/// components from the load before; none of it may show. Both runs here build into pooled meshes (the scene
/// destroyed by the load hands them on before anything can empty the pool), so mesh reuse is held by the shape
/// renderer's own tests.
/// </summary>
public class RestartTests
{
    // the physics state and the generated meshes of each frame from the game scene's load on, without the clocks;
    // one physics step a frame
    static List<string> Play(GameRig rig, int frames)
    {
        int loads = SceneManager.loadCount;
        Assert.True(rig.host.RunUntil(() => SceneManager.activeSceneIndex == 1 && SceneManager.loadCount > loads, maxFrames: 10));
        var lines = new List<string>();
        string tracePath = Path.Combine(Path.GetTempPath(), $"tinkertable-restart-{Guid.NewGuid():N}.txt");
        try
        {
            using var trace = new PlayTrace(tracePath);
            for (int i = 0; i < frames; i++)
            {
                var l = trace.Line();
                lines.Add(l[l.IndexOf(" vignette ", StringComparison.Ordinal)..] + MeshHash());
                rig.host.Step();
            }
        }
        finally { File.Delete(tracePath); }
        return lines;
    }

    static readonly List<ShapeRenderer> renderers = new();
    static readonly List<int> triangles = new();

    static string MeshHash()
    {
        World.FindAll(renderers);
        var h = new HashCode();
        int built = 0;
        foreach (var r in renderers)
        {
            var m = r.generatedMesh;
            if (m == null) continue;
            built++;
            h.Add(m.subMeshCount);
            foreach (var v in m.vertices) h.Add(v);
            foreach (var c in m.colors) h.Add(c);
            foreach (var u in m.uv0) h.Add(u);
            foreach (var u in m.uv1) h.Add(u);
            for (int s = 0; s < m.subMeshCount; s++)
            {
                m.GetTriangles(triangles, s);
                foreach (var i in triangles) h.Add(i);
            }
        }
        return $" meshes {built} {h.ToHashCode():x8}";
    }

    static List<string> PlayAfterRestart(bool keepWhatLoadsKeep)
    {
        using var rig = new GameRig(frameTime: 0.02f, autoplay: true);
        Play(rig, 600);
        Rng.Seed(7);
        if (!keepWhatLoadsKeep) Assets.ClearCache();
        // the scene pool builds the next game out of the last one's objects; off, everything is new
        ScenePool.enabled = keepWhatLoadsKeep;
        try
        {
            SceneManager.LoadScene(0);
            var lines = Play(rig, 1500);
            Assert.Empty(rig.host.errors);
            return lines;
        }
        finally { ScenePool.enabled = true; }
    }

    [Fact]
    public void AGameStartedAgainPlaysAsOneStartedWithNothingKept()
    {
        var fresh = PlayAfterRestart(keepWhatLoadsKeep: false);
        Assert.Contains(fresh, l => l.StartsWith(" vignette PullMusic", StringComparison.Ordinal));
        Assert.Equal(fresh, PlayAfterRestart(keepWhatLoadsKeep: true));
    }
}
