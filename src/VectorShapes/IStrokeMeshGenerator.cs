namespace VectorShapes;

/// <summary>Emits the mesh of one polyline segment into the builder's current submesh.</summary>
public interface IStrokeMeshGenerator
{
    /// <summary>The segment from p2 to p3; p1 comes before p2 and p4 after p3.</summary>
    void DrawPoints(VertexHelper vertexHelper, VertexInfo p1, VertexInfo p2, VertexInfo p3, VertexInfo p4);
}

/// <summary>
/// A built-in generator that also writes into room reserved for a whole polyline: the renderer reserves
/// segments × the budget once and calls <see cref="Emit"/> per segment; DrawPoints does the same for one segment.
/// </summary>
internal interface IStrokeWriterGenerator
{
    int maxVertsPerSegment { get; }
    int maxIndicesPerSegment { get; }
    void Emit(ref StrokeWriter w, in VertexInfo p1, in VertexInfo p2, in VertexInfo p3, in VertexInfo p4);
}
