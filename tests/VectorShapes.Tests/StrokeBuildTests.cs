using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Testing;
using VectorShapes;

/// <summary>
/// The renderer's one-pass stroke build gives, vertex for vertex, what the mitre generator makes segment by
/// segment from the subdivided records: exactly in local space, and within rounding when a screen-space stroke is
/// built in local space instead of going through pixels and back.
/// </summary>
public class StrokeBuildTests : IDisposable
{
    readonly TestHost host = new(screenWidth: 1280, screenHeight: 720);
    readonly Camera camera;
    readonly Transform cord;

    public StrokeBuildTests()
    {
        var camObject = new SceneObject("Camera") { tag = "MainCamera" };
        camObject.transform.position = new Vector3(0, 0, -10);
        camera = camObject.AddComponent<Camera>();
        camera.orthographicSize = 5f;
        cord = new SceneObject("Cord").transform;
    }

    public void Dispose() => host.Dispose();

    // a plucked cord of smooth and corner points with changing widths and colours, a point that is not a number
    // and, if asked, a repeated point
    static Shape Fixture(bool closed, int subdivisions, float miterLimit, StrokeLineType lineType, float width, bool repeat)
    {
        var s = new Shape { isClosed = closed, bezierSubdivisions = subdivisions, miterLimit = miterLimit, lineType = lineType };
        for (int i = 0; i < 40; i++)
        {
            float x = i * 0.1f - 2f;
            var p = new Vector3(x, -0.4f * MathF.Cosh(x * 0.5f) + 0.15f * MathF.Sin(i * 1.7f), 0.01f * i);
            if (repeat && i == 17) p = s.GetPosition(16);
            if (i == 31) p.X = float.NaN;
            s.AddPoint(p, new Vector4(i / 40f, 1f - i / 40f, 0.5f, 1f), width * (1f + 0.3f * MathF.Sin(i)));
            s.SetPointType(i, i % 7 == 3 ? ShapePointType.Corner : ShapePointType.Smooth);
        }
        s.UpdateTangents();
        return s;
    }

    // the records stroked one segment at a time through the public per-segment entry
    static VertexHelper SegmentBySegment(Shape shape, float miterLimit, Func<Vector3, Vector3>? toScreen, Func<Vector3, Vector3>? toLocal)
    {
        var records = new List<VertexInfo>();
        ShapeRenderer.ReadVertexInfo(shape, records);
        ShapeRenderer.SubdivideVertices(records, shape.isClosed, shape.bezierSubdivisions);
        if (toScreen != null)
            for (int i = 0; i < records.Count; i++) records[i] = records[i] with { position = toScreen(records[i].position) };
        var vh = new VertexHelper { currentSubmesh = 1 };
        var generator = new FillMeshGenerator(1f) { miterLimit = miterLimit };
        static bool Finite(VertexInfo v) => float.IsFinite(v.position.X) && float.IsFinite(v.position.Y) && float.IsFinite(v.position.Z) && float.IsFinite(v.strokeWidth);
        for (int i = 0; i + 3 < records.Count; i++)
        {
            var (a, b, c, d) = (records[i], records[i + 1], records[i + 2], records[i + 3]);
            if (!Finite(b) || !Finite(c)) continue;
            generator.DrawPoints(vh, Finite(a) ? a : b, b, c, Finite(d) ? d : c);
        }
        if (toLocal != null)
            for (int i = 0; i < vh.positions.Count; i++) vh.positions[i] = toLocal(vh.positions[i]);
        return vh;
    }

    VertexHelper Built(Shape shape, float miterLimit)
    {
        var vh = new VertexHelper();
        ShapeRenderer.GenerateStrokeMesh(new FillMeshGenerator(1f) { miterLimit = miterLimit }, cord, shape, vh, 1, false, camera);
        return vh;
    }

    static void SameChannels(VertexHelper expected, VertexHelper actual, float positionTolerance)
    {
        Assert.Equal(expected.currentVertCount, actual.currentVertCount);
        Assert.Equal(expected.GetIndices(1).ToArray(), actual.GetIndices(1).ToArray());
        for (int i = 0; i < expected.currentVertCount; i++)
        {
            if (positionTolerance == 0f) Assert.Equal(expected.positions[i], actual.positions[i]);
            else Assert.True(Vector3.Distance(expected.positions[i], actual.positions[i]) <= positionTolerance, $"vertex {i}: {expected.positions[i]} against {actual.positions[i]}");
            Assert.Equal(expected.GetColor(i), actual.GetColor(i));
            Assert.Equal(expected.GetUv0(i), actual.GetUv0(i));
            Assert.Equal(expected.GetUv1(i), actual.GetUv1(i));
            Assert.Equal(expected.GetNormal(i), actual.GetNormal(i));
            Assert.Equal(expected.GetTangent(i), actual.GetTangent(i));
        }
    }

    [Theory]
    [InlineData(false, 6, 1f)]
    [InlineData(false, 6, 4f)]
    [InlineData(true, 3, 1.5f)]
    [InlineData(false, 1, 1f)]
    public void An_object_space_stroke_is_exactly_the_segment_by_segment_one(bool closed, int subdivisions, float miterLimit)
    {
        var shape = Fixture(closed, subdivisions, miterLimit, StrokeLineType.ObjectSpace, 0.03f, true);
        SameChannels(SegmentBySegment(shape, miterLimit, null, null), Built(shape, miterLimit), 0f);
    }

    [Theory]
    // (a limit of 1 is left out: there a straight end's join sits exactly on the limit, and either rounding may
    // add its bevel triangle of no area)
    [InlineData(0f, 1f, 2f)]
    [InlineData(30f, 2f, 4f)]
    [InlineData(-75f, 0.5f, 1.5f)]
    public void A_screen_space_stroke_built_locally_matches_the_trip_through_pixels(float turn, float scale, float miterLimit)
    {
        cord.position = new Vector3(0.3f, -0.2f, 0f);
        cord.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f);
        cord.localScale = new Vector3(scale, scale, 1f);
        // pixels hold a few bits less than local units: near a repeated point the trip through them moves the
        // joins by a good part of a pixel, so this cord has none
        var shape = Fixture(false, 6, miterLimit, StrokeLineType.ScreenSpace, 3f, false);
        var expected = SegmentBySegment(shape, miterLimit,
            p => camera.WorldToScreenPoint(cord.TransformPoint(p)), p => cord.InverseTransformPoint(camera.ScreenToWorldPoint(p)));
        // a thousandth of a pixel: 720 pixels span 10 units
        SameChannels(expected, Built(shape, miterLimit), 0.001f * 10f / 720f / scale);
    }
}
