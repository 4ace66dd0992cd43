namespace VectorShapes;

/// <summary>
/// The segment quad of <see cref="CutMeshGeneratorGPU"/> plus a join quad on p3 (corners 4 … 7) from which the
/// stroke shader shapes the mitre or the cut, so a shader-drawn stroke matches <see cref="FillMeshGenerator"/>.
/// </summary>
public class FillMeshGeneratorGPU : IStrokeMeshGenerator, IStrokeWriterGenerator
{
    int IStrokeWriterGenerator.maxVertsPerSegment => 8;
    int IStrokeWriterGenerator.maxIndicesPerSegment => 12;

    public void DrawPoints(VertexHelper vertexHelper, VertexInfo p1, VertexInfo p2, VertexInfo p3, VertexInfo p4)
    {
        var w = vertexHelper.BeginWrite(8, 12);
        AddSegment(ref w, p1, p2, p3, p4);
        vertexHelper.EndWrite(w);
    }

    void IStrokeWriterGenerator.Emit(ref StrokeWriter w, in VertexInfo p1, in VertexInfo p2, in VertexInfo p3, in VertexInfo p4) =>
        AddSegment(ref w, p1, p2, p3, p4);

    void AddSegment(ref StrokeWriter w, in VertexInfo p1, in VertexInfo p2, in VertexInfo p3, in VertexInfo p4)
    {
        CutMeshGeneratorGPU.AddSegmentVerts(ref w, p1, p2, p3, p4);
        w.AddQuadTriangles();
        CutMeshGeneratorGPU.AddPointVert(ref w, p2, p3, p4, 0f, 4f);
        CutMeshGeneratorGPU.AddPointVert(ref w, p2, p3, p4, 1f, 5f);
        CutMeshGeneratorGPU.AddPointVert(ref w, p2, p3, p4, 1f, 6f);
        CutMeshGeneratorGPU.AddPointVert(ref w, p2, p3, p4, 0f, 7f);
        w.AddQuadTriangles();
    }
}
