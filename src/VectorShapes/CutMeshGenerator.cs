/*
 * Both entry points, DrawPoints with a write of its own and Emit into the caller's writer, end in
 * AddSegment, which reads only p2 and p3, so no segment depends on its neighbours.
 */
using System.Numerics;

namespace VectorShapes;

/// <summary>One separate quad per segment with square ends; bends overlap inside and leave a wedge outside.</summary>
public class CutMeshGenerator : IStrokeMeshGenerator, IStrokeWriterGenerator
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
        Vector3 dir = VectorLength.Normalize(p3.position - p2.position);
        // Points to the right of travel: dir (1, 0, 0) gives (0, -1, 0), so subtracting n reaches
        // the left edge.
        var n = new Vector3(dir.Y, -dir.X, 0f);
        // Each end keeps its own half width, so widths 2 and 4 taper from offsets of 1 to 2.
        float h2 = p2.strokeWidth * 0.5f, h3 = p3.strokeWidth * 0.5f;
        w.AddSegmentQuad(p2.position - n * h2, p2.position + n * h2, p3.position + n * h3, p3.position - n * h3,
            p2.color, p3.color, p2.posOnLine, p3.posOnLine);
    }
}
