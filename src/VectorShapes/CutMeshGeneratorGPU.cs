using System.Numerics;

namespace VectorShapes;

/// <summary>
/// Four vertices per segment, all on their own point; the stroke shader pushes each to its edge. Channels:
/// normal = the point before, tangent.xyz = the point after, uv1 = (corner, width before, own width, width after),
/// uv0 = (position along the stroke, side: 0 left, 1 right).
/// </summary>
public class CutMeshGeneratorGPU : IStrokeMeshGenerator
{
    public void DrawPoints(VertexHelper vertexHelper, VertexInfo p1, VertexInfo p2, VertexInfo p3, VertexInfo p4)
    {
        AddPointVert(vertexHelper, p1, p2, p3, 0f, 0f);
        AddPointVert(vertexHelper, p1, p2, p3, 1f, 1f);
        AddPointVert(vertexHelper, p2, p3, p4, 1f, 2f);
        AddPointVert(vertexHelper, p2, p3, p4, 0f, 3f);
        vertexHelper.AddQuadTriangles(0);
    }

    /// <summary>One vertex on the point at, carrying its neighbours, the three widths, its side and its corner number.</summary>
    internal static void AddPointVert(VertexHelper vh, in VertexInfo before, in VertexInfo at, in VertexInfo after, float side, float corner) =>
        vh.AddVert(at.position, at.color, new Vector2(at.posOnLine, side),
            new Vector4(corner, before.strokeWidth, at.strokeWidth, after.strokeWidth), before.position, new Vector4(after.position, 0f));
}
