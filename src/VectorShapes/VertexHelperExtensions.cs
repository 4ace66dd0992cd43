using System.Runtime.InteropServices;
using Engine;
using Engine.Rendering;
using VectorShapes;

/// <summary>The bridge from the engine-free builder to the engine's mesh.</summary>
public static class VertexHelperExtensions
{
    public const int MaxVertices = 65000;

    static readonly List<Color> colorScratch = new();

    /// <summary>
    /// Replaces the mesh's content with the builder's. Too many vertices throws and leaves the mesh empty;
    /// the builder keeps its content.
    /// </summary>
    public static void FillMesh(this VertexHelper vh, Mesh mesh)
    {
        mesh.Clear();
        if (vh.positions.Count >= MaxVertices) throw new ArgumentException("Mesh can not have more than 65000 verticies");
        mesh.SetVertices(vh.positions);
        CollectionsMarshal.SetCount(colorScratch, vh.colors.Count);
        MemoryMarshal.Cast<System.Numerics.Vector4, Color>(CollectionsMarshal.AsSpan(vh.colors)).CopyTo(CollectionsMarshal.AsSpan(colorScratch));
        mesh.SetColors(colorScratch);
        mesh.SetUVs(0, vh.uv0s);
        mesh.SetUVs(1, vh.uv1s);
        mesh.SetNormals(vh.normals);
        mesh.SetTangents(vh.tangents);
        var indices = vh.indices;
        mesh.subMeshCount = indices.Count;
        for (int i = 0; i < indices.Count; i++) mesh.SetTriangles(indices[i], i);
        mesh.RecalculateBounds();
    }
}
