/*
 * Queues one draw-list entry for each submesh that has indices and a non-null material. Both the
 * bounds and the draw path reach the mesh through the cached filter lookup, so a missing filter or
 * mesh gives a zero-size box and no draws.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Draws the MeshFilter's mesh, submesh i with materials[i]; extra submeshes reuse the last material.</summary>
public sealed class MeshRenderer : Renderer
{
    public Material[] materials = Array.Empty<Material>();

    MeshFilter? _meshFilter;
    MeshFilter? meshFilter
    {
        get
        {
            if (!_meshFilter.Exists()) _meshFilter = GetComponent<MeshFilter>();
            return _meshFilter;
        }
    }

    public Material? sharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (value == null) { materials = Array.Empty<Material>(); return; }
            // An existing array is written in place, so whoever shares that array sees the new
            // first material too.
            if (materials.Length == 0) materials = new[] { value };
            else materials[0] = value;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var m = meshFilter?.mesh;
            if (m == null) return new Bounds(transform.position, Vector3.Zero);
            return m.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    internal override void Collect(DrawList list, Camera camera)
    {
        var mesh = meshFilter?.mesh;
        if (mesh == null || mesh.vertexCount == 0 || materials.Length == 0) return;
        for (int i = 0; i < mesh.subMeshCount; i++)
        {
            if (mesh.GetIndexCount(i) == 0) continue;
            // With 2 materials, submeshes 0 to 3 take materials 0, 1, 1, 1. The length check above
            // keeps this index from becoming -1.
            var mat = materials[Math.Min(i, materials.Length - 1)];
            if (mat == null) continue;
            list.AddMesh(this, mesh, i, mat, camera);
        }
    }
}
