using System.Numerics;

namespace VectorShapes;

/// <summary>
/// Four vertices per segment, all on their own point; the stroke shader pushes each to its edge. Channels:
/// normal = the point before, tangent.xyz = the point after, uv1 = (corner, width before, own width, width after),
/// uv0 = (position along the stroke, side: 0 left, 1 right).
/// </summary>
public class CutMeshGeneratorGPU : IStrokeMeshGenerator, IStrokeWriterGenerator
{
    int IStrokeWriterGenerator.maxVertsPerSegment => 4;
    int IStrokeWriterGenerator.maxIndicesPerSegment => 6;

    public void DrawPoints(VertexHelper vertexHelper, VertexInfo p1, VertexInfo p2, VertexInfo p3, VertexInfo p4)
    {
        var w = vertexHelper.BeginWrite(4, 6);
        AddSegment(ref w, p1, p2, p3, p4);
        vertexHelper.EndWrite(w);
    }

    void IStrokeWriterGenerator.Emit(ref StrokeWriter w, in VertexInfo p1, in VertexInfo p2, in VertexInfo p3, in VertexInfo p4) =>
        AddSegment(ref w, p1, p2, p3, p4);

    void AddSegment(ref StrokeWriter w, in VertexInfo p1, in VertexInfo p2, in VertexInfo p3, in VertexInfo p4)
    {
        AddSegmentVerts(ref w, p1, p2, p3, p4);
        w.AddQuadTriangles();
    }

    /// <summary>Corners 0 … 3: two on p2 (between p1 and p3), two on p3 (between p2 and p4).</summary>
    internal static void AddSegmentVerts(ref StrokeWriter w, in VertexInfo p1, in VertexInfo p2, in VertexInfo p3, in VertexInfo p4)
    {
        AddPointVert(ref w, p1, p2, p3, 0f, 0f);
        AddPointVert(ref w, p1, p2, p3, 1f, 1f);
        AddPointVert(ref w, p2, p3, p4, 1f, 2f);
        AddPointVert(ref w, p2, p3, p4, 0f, 3f);
    }

    /// <summary>One vertex on the point at, carrying its neighbours, the three widths, its side and its corner number.</summary>
    internal static void AddPointVert(ref StrokeWriter w, in VertexInfo before, in VertexInfo at, in VertexInfo after, float side, float corner) =>
        w.AddVert(at.position, at.color, new Vector2(at.posOnLine, side),
            new Vector4(corner, before.strokeWidth, at.strokeWidth, after.strokeWidth), before.position, new Vector4(after.position, 0f));
}
