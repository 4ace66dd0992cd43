namespace VectorShapes;

/// <summary>Emits the mesh of one polyline segment into the builder's current submesh.</summary>
public interface IStrokeMeshGenerator
{
    /// <summary>The segment from p2 to p3; p1 comes before p2 and p4 after p3.</summary>
    void DrawPoints(VertexHelper vertexHelper, VertexInfo p1, VertexInfo p2, VertexInfo p3, VertexInfo p4);
}
