using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VectorShapes;

/// <summary>
/// Collects vertices in six parallel channels and triangles per submesh, then hands them to a mesh in one go.
/// Kept and reused: clearing keeps every list's capacity, so rebuilding each frame allocates nothing.
/// </summary>
public class VertexHelper
{
    public static readonly Vector3 s_DefaultNormal = new(0f, 0f, -1f);
    public static readonly Vector4 s_DefaultTangent = new(1f, 0f, 0f, -1f);
    public static readonly Vector2 s_DefaultUV0 = Vector2.Zero;
    public static readonly Vector4 s_DefaultColor = Vector4.One;

    public readonly List<Vector3> positions;
    readonly List<Vector4> m_Tangents;
    readonly List<Vector4> m_Colors = new();
    readonly List<Vector2> m_Uv0S;
    readonly List<Vector4> m_Uv1S;
    readonly List<Vector3> m_Normals;
    readonly List<List<int>> m_Indicies = new();
    Stack<List<int>>? spareIndices;

    public VertexHelper() : this(new(), new(), new(), new(), new()) { }

    /// <summary>
    /// A builder whose position, uv0, uv1, normal and tangent channels are the given lists, such as a mesh's lent
    /// ones: it writes into them in place and keeps their storage as its own.
    /// </summary>
    public VertexHelper(List<Vector3> positions, List<Vector2> uv0, List<Vector4> uv1, List<Vector3> normals, List<Vector4> tangents)
    {
        this.positions = positions;
        m_Uv0S = uv0;
        m_Uv1S = uv1;
        m_Normals = normals;
        m_Tangents = tangents;
    }

    // Short vertices leave uv1, normal and tangent at their defaults. Storage past a list's count keeps what was
    // written there, so the defaults of the first defaultsKept vertices are still in place from an earlier build
    // and need no refilling: only vertices beyond them, or storage new after a list grew, are filled.
    int defaultsKept;

    /// <summary>Submesh that receives new triangles.</summary>
    public int currentSubmesh;

    public int currentVertCount => positions.Count;

    internal List<Vector4> colors => m_Colors;
    internal List<Vector2> uv0s => m_Uv0S;
    internal List<Vector4> uv1s => m_Uv1S;
    internal List<Vector3> normals => m_Normals;
    internal List<Vector4> tangents => m_Tangents;
    internal List<List<int>> indices => m_Indicies;

    public int submeshCount => m_Indicies.Count;

    public ReadOnlySpan<int> GetIndices(int submesh) =>
        submesh >= 0 && submesh < m_Indicies.Count ? CollectionsMarshal.AsSpan(m_Indicies[submesh]) : default;

    public Vector4 GetColor(int vertex) => m_Colors[vertex];
    public Vector2 GetUv0(int vertex) => m_Uv0S[vertex];
    public Vector4 GetUv1(int vertex) => m_Uv1S[vertex];
    public Vector3 GetNormal(int vertex) => m_Normals[vertex];
    public Vector4 GetTangent(int vertex) => m_Tangents[vertex];

    public void AddVert(Vector3 position, Vector4 color, Vector2 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent)
    {
        defaultsKept = Math.Min(defaultsKept, positions.Count);
        positions.Add(position);
        m_Colors.Add(color);
        m_Uv0S.Add(uv0);
        m_Uv1S.Add(uv1);
        m_Normals.Add(normal);
        m_Tangents.Add(tangent);
    }

    public void AddVert(Vector3 position, Vector4 color, Vector2 uv0) =>
        AddVert(position, color, uv0, Vector4.Zero, s_DefaultNormal, s_DefaultTangent);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        InitSubmeshIfRequired();
        var list = m_Indicies[currentSubmesh];
        list.Add(idx0);
        list.Add(idx1);
        list.Add(idx2);
    }

    /// <summary>The last three vertices, in the order they were added.</summary>
    public void AddTriangle()
    {
        int n = currentVertCount;
        AddTriangle(n - 3, n - 2, n - 1);
    }

    public void AddQuad(int t1, int t2, int t3, int t4)
    {
        AddTriangle(t1, t4, t2);
        AddTriangle(t3, t2, t4);
    }

    /// <summary>The last four vertices a, b, c, d (shifted by offset) as the triangles (a, d, b) and (c, b, d).</summary>
    public void AddQuadTriangles(int offset)
    {
        int n = currentVertCount;
        AddQuad(offset + n - 4, offset + n - 3, offset + n - 2, offset + n - 1);
    }

    /// <summary>
    /// Appends room for up to maxVertices vertices and maxIndices indices of the current submesh, to be filled
    /// through the writer: the budget is known before anything is emitted, so each list grows once per stroke
    /// instead of once per channel and vertex. <see cref="EndWrite"/> drops what was not used.
    /// </summary>
    internal StrokeWriter BeginWrite(int maxVertices, int maxIndices)
    {
        int n = positions.Count, total = n + maxVertices;
        // a list that grows moves only its counted items to the new storage
        if (m_Uv1S.Capacity < total || m_Normals.Capacity < total || m_Tangents.Capacity < total) defaultsKept = Math.Min(defaultsKept, n);
        CollectionsMarshal.SetCount(positions, total);
        CollectionsMarshal.SetCount(m_Colors, total);
        CollectionsMarshal.SetCount(m_Uv0S, total);
        CollectionsMarshal.SetCount(m_Uv1S, total);
        CollectionsMarshal.SetCount(m_Normals, total);
        CollectionsMarshal.SetCount(m_Tangents, total);
        InitSubmeshIfRequired();
        var list = m_Indicies[currentSubmesh];
        int k = list.Count;
        CollectionsMarshal.SetCount(list, k + maxIndices);
        return new StrokeWriter(n,
            CollectionsMarshal.AsSpan(positions).Slice(n), CollectionsMarshal.AsSpan(m_Colors).Slice(n),
            CollectionsMarshal.AsSpan(m_Uv0S).Slice(n), CollectionsMarshal.AsSpan(m_Uv1S).Slice(n),
            CollectionsMarshal.AsSpan(m_Normals).Slice(n), CollectionsMarshal.AsSpan(m_Tangents).Slice(n),
            CollectionsMarshal.AsSpan(list).Slice(k));
    }

    internal void EndWrite(in StrokeWriter w)
    {
        int total = w.firstVertex + w.vertexCount;
        if (w.shortVertices)
        {
            int from = Math.Max(w.firstVertex, defaultsKept);
            if (from < total)
            {
                CollectionsMarshal.AsSpan(m_Uv1S)[from..total].Clear();
                CollectionsMarshal.AsSpan(m_Normals)[from..total].Fill(s_DefaultNormal);
                CollectionsMarshal.AsSpan(m_Tangents)[from..total].Fill(s_DefaultTangent);
            }
            if (w.firstVertex <= defaultsKept) defaultsKept = Math.Max(defaultsKept, total);
        }
        else if (w.vertexCount > 0) defaultsKept = Math.Min(defaultsKept, w.firstVertex);
        CollectionsMarshal.SetCount(positions, total);
        CollectionsMarshal.SetCount(m_Colors, total);
        CollectionsMarshal.SetCount(m_Uv0S, total);
        CollectionsMarshal.SetCount(m_Uv1S, total);
        CollectionsMarshal.SetCount(m_Normals, total);
        CollectionsMarshal.SetCount(m_Tangents, total);
        var list = m_Indicies[currentSubmesh];
        CollectionsMarshal.SetCount(list, list.Count - w.indexRoom + w.indexCount);
    }

    public void Clear(bool resetSubmeshes)
    {
        positions.Clear();
        m_Colors.Clear();
        m_Uv0S.Clear();
        m_Uv1S.Clear();
        m_Normals.Clear();
        m_Tangents.Clear();
        if (resetSubmeshes) m_Indicies.Clear();
        else for (int i = 0; i < m_Indicies.Count; i++) m_Indicies[i].Clear();
    }

    /// <summary>Back to a new builder's state for another mesh: no vertices and no submeshes, whose lists wait for reuse.</summary>
    public void ClearForReuse()
    {
        Clear(false);
        spareIndices ??= new();
        for (int i = m_Indicies.Count - 1; i >= 0; i--) spareIndices.Push(m_Indicies[i]);
        m_Indicies.Clear();
        currentSubmesh = 0;
    }

    void InitSubmeshIfRequired()
    {
        while (m_Indicies.Count < currentSubmesh + 1)
            m_Indicies.Add(spareIndices != null && spareIndices.TryPop(out var kept) ? kept : new List<int>());
    }
}

/// <summary>
/// Fills the room that <see cref="VertexHelper.BeginWrite"/> made, vertex by vertex and triangle by triangle.
/// One writer takes either full or short vertices: the defaults of short ones are filled in bulk at the end.
/// </summary>
internal ref struct StrokeWriter
{
    /// <summary>Builder index of the first vertex written here.</summary>
    public readonly int firstVertex;
    public int vertexCount;
    public int indexCount;
    public bool shortVertices;
    readonly Span<Vector3> positions;
    readonly Span<Vector4> colors;
    readonly Span<Vector2> uv0;
    readonly Span<Vector4> uv1;
    readonly Span<Vector3> normals;
    readonly Span<Vector4> tangents;
    readonly Span<int> indices;

    public StrokeWriter(int firstVertex, Span<Vector3> positions, Span<Vector4> colors, Span<Vector2> uv0, Span<Vector4> uv1,
        Span<Vector3> normals, Span<Vector4> tangents, Span<int> indices)
    {
        this.firstVertex = firstVertex;
        vertexCount = indexCount = 0;
        shortVertices = false;
        this.positions = positions;
        this.colors = colors;
        this.uv0 = uv0;
        this.uv1 = uv1;
        this.normals = normals;
        this.tangents = tangents;
        this.indices = indices;
    }

    public readonly int indexRoom => indices.Length;

    /// <summary>Builder index of the next vertex.</summary>
    public readonly int next => firstVertex + vertexCount;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddVert(Vector3 position, Vector4 color, Vector2 texture0, Vector4 texture1, Vector3 normal, Vector4 tangent)
    {
        int i = vertexCount++;
        positions[i] = position;
        colors[i] = color;
        uv0[i] = texture0;
        uv1[i] = texture1;
        normals[i] = normal;
        tangents[i] = tangent;
    }

    /// <summary>
    /// Four short vertices, a and b on the segment's start (sides 0, 1), c and d on its end (sides 1, 0), and the
    /// triangles (a, d, b) and (c, b, d): the quad of a CPU stroke segment in one write per channel.
    /// </summary>
    public void AddSegmentQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector4 startColor, Vector4 endColor, float startPos, float endPos)
    {
        shortVertices = true;
        int at = vertexCount;
        vertexCount = at + 4;
        var p = positions.Slice(at, 4);
        p[0] = a; p[1] = b; p[2] = c; p[3] = d;
        var col = colors.Slice(at, 4);
        col[0] = startColor; col[1] = startColor; col[2] = endColor; col[3] = endColor;
        var uv = uv0.Slice(at, 4);
        uv[0] = new Vector2(startPos, 0f); uv[1] = new Vector2(startPos, 1f);
        uv[2] = new Vector2(endPos, 1f); uv[3] = new Vector2(endPos, 0f);
        AddQuadTriangles();
    }

    /// <summary>Three short vertices of one colour and position along the stroke, as one triangle.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector4 color, float pos, float sideA, float sideB, float sideC)
    {
        shortVertices = true;
        int at = vertexCount;
        vertexCount = at + 3;
        var p = positions.Slice(at, 3);
        p[0] = a; p[1] = b; p[2] = c;
        var col = colors.Slice(at, 3);
        col[0] = color; col[1] = color; col[2] = color;
        var uv = uv0.Slice(at, 3);
        uv[0] = new Vector2(pos, sideA); uv[1] = new Vector2(pos, sideB); uv[2] = new Vector2(pos, sideC);
        AddTriangle();
    }

    /// <summary>
    /// A segment quad as <see cref="AddSegmentQuad"/> writes it, then, when its end is cut, the bevel triangle
    /// (endRight, endLeft, third) with the third vertex on the side thirdSide, written without bounds checks.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddJoinedSegment(Vector3 startLeft, Vector3 startRight, Vector3 endRight, Vector3 endLeft, Vector3 third, bool cut, float thirdSide,
        Vector4 startColor, Vector4 endColor, float startPos, float endPos)
    {
        shortVertices = true;
        int at = vertexCount, v = firstVertex + at, count = cut ? 7 : 4, indexUse = cut ? 9 : 6;
        if (at + count > positions.Length || indexCount + indexUse > indices.Length) throw new InvalidOperationException("no room left for a joined segment");
        ref var p = ref Unsafe.Add(ref MemoryMarshal.GetReference(positions), at);
        ref var col = ref Unsafe.Add(ref MemoryMarshal.GetReference(colors), at);
        ref var uv = ref Unsafe.Add(ref MemoryMarshal.GetReference(uv0), at);
        ref int t = ref Unsafe.Add(ref MemoryMarshal.GetReference(indices), indexCount);
        p = startLeft;
        Unsafe.Add(ref p, 1) = startRight;
        Unsafe.Add(ref p, 2) = endRight;
        Unsafe.Add(ref p, 3) = endLeft;
        col = startColor;
        Unsafe.Add(ref col, 1) = startColor;
        Unsafe.Add(ref col, 2) = endColor;
        Unsafe.Add(ref col, 3) = endColor;
        uv = new Vector2(startPos, 0f);
        Unsafe.Add(ref uv, 1) = new Vector2(startPos, 1f);
        Unsafe.Add(ref uv, 2) = new Vector2(endPos, 1f);
        Unsafe.Add(ref uv, 3) = new Vector2(endPos, 0f);
        t = v; Unsafe.Add(ref t, 1) = v + 3; Unsafe.Add(ref t, 2) = v + 1;
        Unsafe.Add(ref t, 3) = v + 2; Unsafe.Add(ref t, 4) = v + 1; Unsafe.Add(ref t, 5) = v + 3;
        if (cut)
        {
            Unsafe.Add(ref p, 4) = endRight;
            Unsafe.Add(ref p, 5) = endLeft;
            Unsafe.Add(ref p, 6) = third;
            Unsafe.Add(ref col, 4) = endColor;
            Unsafe.Add(ref col, 5) = endColor;
            Unsafe.Add(ref col, 6) = endColor;
            Unsafe.Add(ref uv, 4) = new Vector2(endPos, 1f);
            Unsafe.Add(ref uv, 5) = new Vector2(endPos, 0f);
            Unsafe.Add(ref uv, 6) = new Vector2(endPos, thirdSide);
            Unsafe.Add(ref t, 6) = v + 4; Unsafe.Add(ref t, 7) = v + 5; Unsafe.Add(ref t, 8) = v + 6;
        }
        vertexCount = at + count;
        indexCount += indexUse;
    }

    /// <summary>The last four vertices a, b, c, d as the triangles (a, d, b) and (c, b, d).</summary>
    public void AddQuadTriangles()
    {
        int a = next - 4, i = indexCount;
        indexCount += 6;
        var t = indices.Slice(i, 6);
        t[0] = a; t[1] = a + 3; t[2] = a + 1;
        t[3] = a + 2; t[4] = a + 1; t[5] = a + 3;
    }

    /// <summary>The last three vertices, in the order they were added.</summary>
    public void AddTriangle()
    {
        int a = next - 3, i = indexCount;
        indexCount += 3;
        var t = indices.Slice(i, 3);
        t[0] = a; t[1] = a + 1; t[2] = a + 2;
    }
}
