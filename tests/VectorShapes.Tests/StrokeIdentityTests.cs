using System.Numerics;
using Engine;
using Engine.Testing;
using VectorShapes;

/// <summary>
/// The renderer's object-space mitre stroke against the generator it replaced (<see cref="ReferenceStroke"/>):
/// every channel of every vertex and every index equal, for a table of polylines built in one sequence through
/// one generator, as the renderer's shared generator builds shape after shape.
/// </summary>
public class StrokeIdentityTests : IDisposable
{
    readonly TestHost host = new();
    readonly Transform cord = new SceneObject("Cord").transform;

    public void Dispose() => host.Dispose();

    static Shape Make(IEnumerable<Vector3> points, ShapePointType type, bool closed = false, float width = 0.03f, int subdivisions = 6)
    {
        var s = new Shape { isClosed = closed, bezierSubdivisions = subdivisions, lineType = StrokeLineType.ObjectSpace };
        int i = 0;
        foreach (var p in points)
        {
            s.AddPoint(type, p, Vector3.Zero, Vector3.Zero, new Vector4(0.1f * (i % 10), 1f - 0.05f * (i % 20), 0.5f, 1f), width * (1f + 0.4f * MathF.Sin(i)));
            i++;
        }
        s.UpdateTangents();
        return s;
    }

    static IEnumerable<Vector3> Cord(int n, float wave) =>
        Enumerable.Range(0, n).Select(i => new Vector3(i * 0.1f - 2f, -0.4f * MathF.Cosh((i * 0.1f - 2f) * 0.5f) + wave * MathF.Sin(i * 1.7f), 0f));

    // sharp turns both ways, a U-turn, a straight run and a turn of a few degrees
    static readonly Vector3[] Zigzag =
    {
        new(0, 0, 0), new(1, 0, 0), new(1.2f, 1, 0), new(1.4f, 0, 0), new(0.4f, 0.01f, 0), new(1.4f, 0.02f, 0),
        new(2, 0.5f, 0), new(3, 1, 0), new(4, 1.5f, 0), new(5, 1.52f, 0), new(5, -1, 0), new(4.9f, 3, 0),
    };

    // repeated points, a neighbour closer than the coincidence distance, a step only in z and a point that is not a number
    static readonly Vector3[] Degenerate =
    {
        new(0, 0, 0), new(0, 0, 0), new(1, 0, 0), new(1, 0, 0), new(1, 1e-6f, 0), new(2, 1, 0), new(2, 1, 0.5f),
        new(3, 0, 0), new(4, 0, 0), new(5, 0, 0), new(float.NaN, 1, 0), new(6, 1, 0), new(7, 0, 0), new(7, 0, 0),
    };

    static IEnumerable<Shape> Table(int subdivisions)
    {
        yield return Make(Cord(40, 0.15f), ShapePointType.Smooth, subdivisions: subdivisions);
        yield return Make(Cord(40, 0.15f), ShapePointType.Smooth, closed: true, subdivisions: subdivisions);
        yield return Make(Zigzag, ShapePointType.Corner, subdivisions: subdivisions);
        yield return Make(Zigzag, ShapePointType.Corner, closed: true, subdivisions: subdivisions);
        yield return Make(Zigzag, ShapePointType.Smooth, subdivisions: subdivisions);
        yield return Make(Degenerate, ShapePointType.Corner, subdivisions: subdivisions);
        yield return Make(Degenerate, ShapePointType.Smooth, closed: true, subdivisions: subdivisions);
        yield return Make(Cord(12, 0.3f), ShapePointType.Smooth, width: 0f, subdivisions: subdivisions);
        yield return Make(Cord(2, 0f), ShapePointType.Corner, subdivisions: subdivisions);
        // the same cord again: the generator's last join may carry over from one shape to the next
        yield return Make(Cord(2, 0f), ShapePointType.Corner, subdivisions: subdivisions);
        var tiled = Make(Cord(20, 0.2f), ShapePointType.Smooth, width: 0.5f, subdivisions: subdivisions);
        tiled.textureStartAtEnd = true;
        tiled.textureTiling = 3f;
        yield return tiled;
        var curls = Make(Zigzag, ShapePointType.Smooth, width: 0.4f, subdivisions: subdivisions);
        for (int i = 0; i < curls.GetPointCount(); i += 3) curls.SetPointType(i, ShapePointType.Corner);
        curls.UpdateTangents();
        yield return curls;
    }

    // every lane width the machine runs, the one-lane form standing for a machine without vector hardware
    public static TheoryData<float, int, int> Cases()
    {
        var data = new TheoryData<float, int, int>();
        foreach (int lanes in new[] { 1, 4, 8 }.Where(l => StrokeLanes.ChooseWidth(l.ToString()) == l).Distinct())
        {
            foreach (float limit in new[] { 0.5f, 1f, 1.5f, 4f, 100f })
                foreach (int subdivisions in new[] { 0, 1, 3, 6, 30 })
                    data.Add(limit, subdivisions, lanes);
            data.Add(float.NaN, 6, lanes);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_vertex_matches_the_previous_generator(float miterLimit, int subdivisions, int lanes)
    {
        int machineWidth = StrokeLanes.width;
        StrokeLanes.width = lanes;
        try { Compare(miterLimit, subdivisions); }
        finally { StrokeLanes.width = machineWidth; }
    }

    void Compare(float miterLimit, int subdivisions)
    {
        var expected = new VertexHelper();
        var actual = new VertexHelper();
        var reference = new ReferenceStroke(miterLimit);
        var generator = new FillMeshGenerator(1f) { miterLimit = miterLimit };
        foreach (var shape in Table(subdivisions))
        {
            shape.miterLimit = miterLimit;
            reference.Build(shape, expected);
            ShapeRenderer.GenerateStrokeMesh(generator, cord, shape, actual, 1, false, null);
        }
        Assert.True(expected.currentVertCount > 400);
        Assert.Equal(expected.GetIndices(1).ToArray(), actual.GetIndices(1).ToArray());
        Assert.Equal(expected.currentVertCount, actual.currentVertCount);
        for (int i = 0; i < expected.currentVertCount; i++)
        {
            Assert.Equal(expected.positions[i], actual.positions[i]);
            Assert.Equal(expected.GetColor(i), actual.GetColor(i));
            Assert.Equal(expected.GetUv0(i), actual.GetUv0(i));
            Assert.Equal(expected.GetUv1(i), actual.GetUv1(i));
            Assert.Equal(expected.GetNormal(i), actual.GetNormal(i));
            Assert.Equal(expected.GetTangent(i), actual.GetTangent(i));
        }
    }
}
