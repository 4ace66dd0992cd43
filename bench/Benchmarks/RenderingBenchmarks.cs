using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Platform;
using Engine.Rendering;
using Engine.Testing;

namespace Benchmarks;

/// <summary>
/// Drawing on the offscreen GL context (a 64 x 64 buffer, so the software rasterizer's share stays small):
/// 2000 sprites from one atlas sorted and submitted, and a 2000-vertex stroke mesh rebuilt and uploaded every frame.
/// </summary>
[MemoryDiagnoser]
public class RenderingBenchmarks
{
    SdlWindow window = null!;
    TestHost host = null!;
    Mesh stroke = null!;
    readonly List<Vector3> positions = new();
    readonly List<Color> colors = new();
    readonly List<Vector2> uv0 = new();
    readonly List<Vector4> uv1 = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector4> tangents = new();
    readonly List<int> triangles = new();
    float phase;

    [GlobalSetup(Targets = new[] { nameof(SortAndSubmit2000AtlasSprites), nameof(CollectSortAndWrite2000AtlasSprites), nameof(SubmitOnly2000AtlasSprites) })]
    public void SetupSprites()
    {
        Open();
        var atlas = new Texture(64, 32) { name = "atlas" };
        var a = new Sprite(atlas, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 32f, "a");
        var b = new Sprite(atlas, new Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f), 32f, "b");
        var rng = new Random(3);
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject("S" + i);
            o.transform.position = new Vector3(rng.NextSingle() * 10 - 5, rng.NextSingle() * 10 - 5, rng.NextSingle());
            var r = o.AddComponent<SpriteRenderer>();
            r.sprite = i % 2 == 0 ? a : b;
            r.sortingOrder = rng.Next(0, 8);
        }
        host.Step();
        RenderSystem.Render();
    }

    [GlobalSetup(Target = nameof(RebuildAndUpload2000VertexStroke))]
    public void SetupStroke()
    {
        Open();
        var o = new SceneObject("Stroke");
        stroke = new Mesh { name = "stroke" };
        stroke.MarkDynamic();
        o.AddComponent<MeshFilter>().mesh = stroke;
        o.AddComponent<MeshRenderer>().materials = new[] { new Material(Shader.Find("mesh")) };
        for (int i = 0; i < 1000; i++)
        {
            Add(i, -0.1f); Add(i, 0.1f);
            if (i > 0) { int v = i * 2; triangles.Add(v - 2); triangles.Add(v - 1); triangles.Add(v); triangles.Add(v - 1); triangles.Add(v + 1); triangles.Add(v); }
        }
        Rebuild();
        host.Step();
        RenderSystem.Render();
    }

    void Add(int i, float side)
    {
        positions.Add(new Vector3(i * 0.01f - 5f, side, 0));
        colors.Add(Color.White); uv0.Add(new Vector2(i / 1000f, side > 0 ? 1 : 0)); uv1.Add(Vector4.Zero);
        normals.Add(new Vector3(0, 0, -1)); tangents.Add(new Vector4(1, 0, 0, -1));
    }

    void Open()
    {
        window = SdlWindow.Open(new WindowOptions { title = "bench", width = 64, height = 64, headless = true });
        host = new TestHost(screenWidth: 64, screenHeight: 64);
        Assets.contentRoot = FindContent();
        RenderAssets.RegisterLoaders();
        new SceneObject("Camera").AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
    }

    static string FindContent([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        // the benchmark process runs from its own build folder; the source file knows where the repository is
        string beside = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "content"));
        if (Directory.Exists(Path.Combine(beside, "shaders"))) return beside;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "shaders"))) return Path.Combine(d.FullName, "content");
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "shaders"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("no content/shaders above the benchmark");
    }

    void Rebuild()
    {
        phase += 0.01f;
        for (int i = 0; i < positions.Count; i++)
        {
            var p = positions[i];
            positions[i] = new Vector3(p.X, (i % 2 == 0 ? -0.1f : 0.1f) + MathF.Sin(p.X + phase), 0);
        }
        stroke.Clear();
        stroke.SetVertices(positions); stroke.SetColors(colors); stroke.SetUVs(0, uv0); stroke.SetUVs(1, uv1);
        stroke.SetNormals(normals); stroke.SetTangents(tangents);
        stroke.SetTriangles(triangles, 0);
        stroke.RecalculateBounds();
    }

    readonly DrawList list = new();

    /// <summary>The CPU side alone: collect the renderers, sort by order and depth, write every quad.</summary>
    [Benchmark]
    public int CollectSortAndWrite2000AtlasSprites()
    {
        list.Build(Camera.main!);
        RenderSystem.EnsureQuads(list.count);
        var quads = RenderSystem.quadBuffer;
        int n = 0;
        for (int i = 0; i < list.count; i++) n += Engine.Rendering.Internal.QuadWriter.Sprite((SpriteRenderer)list[i].renderer, quads, n);
        return n;
    }

    /// <summary>A whole frame through GL, waited for, so the software rasterizer's queue can't grow between frames.</summary>
    [Benchmark]
    public int SortAndSubmit2000AtlasSprites()
    {
        RenderSystem.Render();
        GraphicsDevice.Finish();
        return GraphicsDevice.drawCalls;
    }

    [IterationSetup(Target = nameof(SubmitOnly2000AtlasSprites))]
    public void WaitForTheLastFrame() => GraphicsDevice.Finish();

    /// <summary>The CPU time of one frame's GL submission, with the rasterizer idle at the start and not waited for.</summary>
    [Benchmark]
    [InvocationCount(1)]
    public int SubmitOnly2000AtlasSprites()
    {
        RenderSystem.Render();
        return GraphicsDevice.drawCalls;
    }

    /// <summary>The stroke's six channels rewritten, interleaved and sent to its buffer, then drawn and waited for.</summary>
    [Benchmark]
    public int RebuildAndUpload2000VertexStroke()
    {
        Rebuild();
        RenderSystem.Render();
        GraphicsDevice.Finish();
        return GraphicsDevice.drawCalls;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        window.Dispose();
    }
}
