using System.Numerics;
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

    public List<Vector3> positions = new();
    readonly List<Vector4> m_Tangents = new();
    readonly List<Vector4> m_Colors = new();
    readonly List<Vector2> m_Uv0S = new();
    readonly List<Vector4> m_Uv1S = new();
    readonly List<Vector3> m_Normals = new();
    readonly List<List<int>> m_Indicies = new();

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

    /// <summary>Room for this many more vertices and indices, so a rebuild that knows its budget never regrows mid-way.</summary>
    public void EnsureCapacity(int extraVertices, int extraIndices)
    {
        int v = positions.Count + extraVertices;
        positions.EnsureCapacity(v);
        m_Colors.EnsureCapacity(v);
        m_Uv0S.EnsureCapacity(v);
        m_Uv1S.EnsureCapacity(v);
        m_Normals.EnsureCapacity(v);
        m_Tangents.EnsureCapacity(v);
        InitSubmeshIfRequired();
        var list = m_Indicies[currentSubmesh];
        list.EnsureCapacity(list.Count + extraIndices);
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

    void InitSubmeshIfRequired()
    {
        while (m_Indicies.Count < currentSubmesh + 1) m_Indicies.Add(new List<int>());
    }
}
