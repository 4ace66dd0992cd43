namespace VectorShapes;

/// <summary>Emits the mesh of one polyline segment into the builder's current submesh.</summary>
public interface IStrokeMeshGenerator
{
    /// <summary>The segment from p2 to p3; p1 comes before p2 and p4 after p3.</summary>
    void DrawPoints(VertexHelper vertexHelper, VertexInfo p1, VertexInfo p2, VertexInfo p3, VertexInfo p4);
}

/// <summary>
/// A built-in generator that also writes into room reserved for a whole polyline: the renderer reserves
/// segments × the budget once and hands over the polyline's records; DrawPoints writes one segment the same way.
/// </summary>
internal interface IStrokeWriterGenerator
{
    int maxVertsPerSegment { get; }
    int maxIndicesPerSegment { get; }
    /// <summary>The segment from p2 to p3; p1 comes before p2 and p4 after p3.</summary>
    void Emit(ref StrokeWriter w, in VertexInfo p1, in VertexInfo p2, in VertexInfo p3, in VertexInfo p4);

    /// <summary>Every segment of the records, each drawn once from record i + 1 to i + 2 with its neighbours i and i + 3.</summary>
    void EmitPolyline(ref StrokeWriter w, ReadOnlySpan<VertexInfo> records)
    {
        for (int i = 0; i + 3 < records.Length; i++)
            if (Window(records, i, out int before, out int after)) Emit(ref w, records[before], records[i + 1], records[i + 2], records[after]);
    }

    /// <summary>
    /// The neighbours segment i is drawn with. A point or width that is not a finite number draws none of its
    /// segments (false), and its neighbours end square there: it is replaced by the segment's own end, so no
    /// vertex and no mesh bound becomes NaN.
    /// </summary>
    static bool Window(ReadOnlySpan<VertexInfo> r, int i, out int before, out int after)
    {
        before = IsFinite(r[i]) ? i : i + 1;
        after = IsFinite(r[i + 3]) ? i + 3 : i + 2;
        return IsFinite(r[i + 1]) && IsFinite(r[i + 2]);
    }

    static bool IsFinite(in VertexInfo v) =>
        float.IsFinite(v.position.X) && float.IsFinite(v.position.Y) && float.IsFinite(v.position.Z) && float.IsFinite(v.strokeWidth);
}
