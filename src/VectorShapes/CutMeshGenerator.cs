using System.Numerics;

namespace VectorShapes;

/// <summary>One separate quad per segment with square ends; bends overlap inside and leave a wedge outside.</summary>
public class CutMeshGenerator : IStrokeMeshGenerator
{
    public void DrawPoints(VertexHelper vertexHelper, VertexInfo p1, VertexInfo p2, VertexInfo p3, VertexInfo p4)
    {
        Vector3 dir = Shape.Normalize(p3.position - p2.position);
        var n = new Vector3(dir.Y, -dir.X, 0f);
        vertexHelper.AddVert(p2.position - n * (p2.strokeWidth * 0.5f), p2.color, new Vector2(p2.posOnLine, 0f));
        vertexHelper.AddVert(p2.position + n * (p2.strokeWidth * 0.5f), p2.color, new Vector2(p2.posOnLine, 1f));
        vertexHelper.AddVert(p3.position + n * (p3.strokeWidth * 0.5f), p3.color, new Vector2(p3.posOnLine, 1f));
        vertexHelper.AddVert(p3.position - n * (p3.strokeWidth * 0.5f), p3.color, new Vector2(p3.posOnLine, 0f));
        vertexHelper.AddQuadTriangles(0);
    }
}
