using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Rendering;
using VectorShapes;

/// <summary>The bridge from the engine-free builder to the engine's mesh.</summary>
public static class VertexHelperExtensions
{
    public const int MaxVertices = 65000;

    /// <summary>
    /// Replaces the mesh's content with the builder's: only colours and triangles are copied when the builder was
    /// made on the mesh's lent lists (see <see cref="ForMesh"/>), every channel otherwise. Too many vertices
    /// throws and leaves the mesh empty (a builder on lent lists is emptied with it).
    /// </summary>
    public static void FillMesh(this VertexHelper vh, Mesh mesh)
    {
        bool lent = ReferenceEquals(mesh.vertices, vh.positions);
        if (vh.positions.Count >= MaxVertices)
        {
            mesh.Clear();
            throw new ArgumentException("Mesh can not have more than 65000 verticies");
        }
        var colors = MemoryMarshal.Cast<Vector4, Color>(CollectionsMarshal.AsSpan(vh.colors));
        if (lent) mesh.CommitLentVertices(colors);
        else
        {
            mesh.Clear();
            mesh.SetVertices(vh.positions);
            mesh.SetColors(colors);
            mesh.SetUVs(0, vh.uv0s);
            mesh.SetUVs(1, vh.uv1s);
            mesh.SetNormals(vh.normals);
            mesh.SetTangents(vh.tangents);
        }
        var indices = vh.indices;
        mesh.subMeshCount = indices.Count;
        for (int i = 0; i < indices.Count; i++) mesh.SetTriangles(indices[i], i);
        mesh.RecalculateBounds();
    }

    /// <summary>A builder that writes positions, uv0, uv1, normals and tangents straight into the mesh's own lists.</summary>
    public static VertexHelper ForMesh(Mesh mesh)
    {
        mesh.LendVertexStorage(out var positions, out var uv0, out var uv1, out var normals, out var tangents);
        return new VertexHelper(positions, uv0, uv1, normals, tangents);
    }
}
