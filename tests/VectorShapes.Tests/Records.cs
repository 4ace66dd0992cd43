using System.Numerics;
using VectorShapes;

static class Records
{
    public static VertexInfo At(float x, float y, float width = 2f, float posOnLine = 0f) =>
        new() { position = new Vector3(x, y, 0), strokeWidth = width, color = Vector4.One, posOnLine = posOnLine, type = ShapePointType.Corner };

    public static Vector3[] Positions(VertexHelper vh) => vh.positions.ToArray();

    /// <summary>Strokes a polyline the way the renderer does: one call per window of four records.</summary>
    public static VertexHelper Stroke(IStrokeMeshGenerator gen, IReadOnlyList<VertexInfo> records)
    {
        var vh = new VertexHelper { currentSubmesh = 1 };
        for (int i = 0; i + 3 < records.Count; i++) gen.DrawPoints(vh, records[i], records[i + 1], records[i + 2], records[i + 3]);
        return vh;
    }
}
