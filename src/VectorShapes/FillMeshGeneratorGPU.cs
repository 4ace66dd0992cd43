namespace VectorShapes;

/// <summary>
/// The segment quad of <see cref="CutMeshGeneratorGPU"/> plus a join quad on p3 (corners 4 … 7) from which the
/// stroke shader shapes the mitre or the cut, so a shader-drawn stroke matches <see cref="FillMeshGenerator"/>.
/// </summary>
public class FillMeshGeneratorGPU : IStrokeMeshGenerator
{
    public void DrawPoints(VertexHelper vertexHelper, VertexInfo p1, VertexInfo p2, VertexInfo p3, VertexInfo p4)
    {
        CutMeshGeneratorGPU.AddPointVert(vertexHelper, p1, p2, p3, 0f, 0f);
        CutMeshGeneratorGPU.AddPointVert(vertexHelper, p1, p2, p3, 1f, 1f);
        CutMeshGeneratorGPU.AddPointVert(vertexHelper, p2, p3, p4, 1f, 2f);
        CutMeshGeneratorGPU.AddPointVert(vertexHelper, p2, p3, p4, 0f, 3f);
        vertexHelper.AddQuadTriangles(0);
        CutMeshGeneratorGPU.AddPointVert(vertexHelper, p2, p3, p4, 0f, 4f);
        CutMeshGeneratorGPU.AddPointVert(vertexHelper, p2, p3, p4, 1f, 5f);
        CutMeshGeneratorGPU.AddPointVert(vertexHelper, p2, p3, p4, 1f, 6f);
        CutMeshGeneratorGPU.AddPointVert(vertexHelper, p2, p3, p4, 0f, 7f);
        vertexHelper.AddQuadTriangles(0);
    }
}
