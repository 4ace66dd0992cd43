using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.Testing;
using SkiaSharp;
using VectorShapes;

namespace Benchmarks;

/// <summary>
/// Rebuilding one cord: 40 Smooth points, 6 subdivisions (234 segments), read, guarded, subdivided and stroked
/// into the builder; beside it SkiaSharp stroking the same subdivided polyline with mitre joins. A limit of 4
/// mitres every join of the cord; 1 (the shapes' default) cuts them all and adds a bevel triangle to each.
/// </summary>
[MemoryDiagnoser]
public class VectorShapesBenchmarks
{
    TestHost host = null!;
    Transform cord = null!;
    Camera camera = null!;
    readonly Shape shape = new() { bezierSubdivisions = 6, lineType = StrokeLineType.ObjectSpace };
    readonly FillMeshGenerator generator = new(1f);
    readonly Mesh mesh = new() { name = "bench" };
    // as the renderer builds: straight into the mesh's lists
    VertexHelper vertexHelper = null!;
    readonly SKPath polyline = new();
    readonly SKPath outline = new();
    SKPaint paint = null!;
    ShapeRenderer renderer = null!;

    [Params(1f, 4f)]
    public float miterLimit;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost();
        vertexHelper = VertexHelperExtensions.ForMesh(mesh);
        var camObject = new SceneObject("Camera");
        camObject.transform.position = new Vector3(0, 0, -10);
        camera = camObject.AddComponent<Camera>();
        cord = new SceneObject("Cord").transform;
        for (int i = 0; i < 40; i++)
        {
            // a hanging cord with a plucked wave on it
            float x = i * 0.1f - 2f;
            shape.AddPoint(new Vector3(x, -0.4f * MathF.Cosh(x * 0.5f) + 0.05f * MathF.Sin(i * 0.9f), 0), 0.03f);
            shape.SetPointType(i, ShapePointType.Smooth);
        }
        shape.miterLimit = miterLimit;
        generator.miterLimit = miterLimit;
        shape.UpdateTangents();
        Rebuild();

        var records = new List<VertexInfo>();
        ShapeRenderer.ReadVertexInfo(shape, records);
        ShapeRenderer.SubdivideVertices(records, false, shape.bezierSubdivisions);
        var r = CollectionsMarshal.AsSpan(records);
        // the drawn part: from the first shape point to the last, without the guards
        polyline.MoveTo(r[1].position.X, r[1].position.Y);
        for (int i = 2; i < r.Length - 1; i++) polyline.LineTo(r[i].position.X, r[i].position.Y);
        renderer = new SceneObject("Renderer").AddComponent<ShapeRenderer>();
        renderer.cam = camera;
        var screenShape = new Shape { bezierSubdivisions = 6, miterLimit = miterLimit };
        for (int i = 0; i < shape.GetPointCount(); i++) screenShape.AddPoint(ShapePointType.Smooth, shape.GetPosition(i), Vector3.Zero, Vector3.Zero, Vector4.One, 3f);
        renderer.shapes.Add(screenShape);
        host.Step(3);

        paint = new SKPaint { IsStroke = true, StrokeWidth = 0.03f, StrokeJoin = SKStrokeJoin.Miter, StrokeMiter = miterLimit, StrokeCap = SKStrokeCap.Butt };
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Read, guarded, subdivided and stroked into the builder.</summary>
    [Benchmark(Baseline = true)]
    public int Rebuild()
    {
        vertexHelper.Clear(false);
        ShapeRenderer.GenerateStrokeMesh(generator, cord, shape, vertexHelper, 1, false, camera);
        return vertexHelper.currentVertCount;
    }

    /// <summary>The renderer's whole rebuild of the cord: smooth tangents, the stroke, and its colours and triangles committed to the mesh.</summary>
    [Benchmark]
    public int RebuildWithTangentsAndMesh()
    {
        shape.UpdateTangents();
        Rebuild();
        vertexHelper.FillMesh(mesh);
        return mesh.vertexCount;
    }

    /// <summary>The stroke in screen space, as the cords are drawn: to pixels and back.</summary>
    [Benchmark]
    public int RebuildScreenSpace()
    {
        shape.lineType = StrokeLineType.ScreenSpace;
        vertexHelper.Clear(false);
        ShapeRenderer.GenerateStrokeMesh(generator, cord, shape, vertexHelper, 1, false, camera);
        shape.lineType = StrokeLineType.ObjectSpace;
        return vertexHelper.currentVertCount;
    }

    /// <summary>A whole engine frame with one cord renderer whose shape changed, in screen space, as in the game.</summary>
    [Benchmark]
    public int RendererFrame()
    {
        var s = renderer.shapes[0];
        s.SetPosition(0, s.GetPosition(0));
        host.Step();
        return renderer.generatedMesh!.vertexCount;
    }

    [Benchmark]
    public bool SkiaStroke()
    {
        outline.Reset();
        return paint.GetFillPath(polyline, outline);
    }
}
