using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;
using VectorShapes;

/// <summary>
/// The meshes of destroyed shape renderers with their builders, kept for the next renderer: a scene loaded again
/// (the game's restart) builds its strokes into storage the last one grew, instead of growing new lists. A mesh
/// comes back empty and without GPU objects, as a new one would be.
/// </summary>
static class GeneratedMeshPool
{
    const int MaxKept = 64;
    static readonly Stack<(Mesh mesh, VertexHelper builder)> kept = new();

#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void RegisterClear() => Assets.AddCacheClear(kept.Clear);
#pragma warning restore CA2255

    public static (Mesh mesh, VertexHelper builder) Take()
    {
        if (kept.TryPop(out var k)) return k;
        var mesh = new Mesh { name = "Generated Mesh", isGenerated = true };
        mesh.MarkDynamic();
        return (mesh, VertexHelperExtensions.ForMesh(mesh));
    }

    public static void Return(Mesh mesh, VertexHelper builder)
    {
        mesh.Clear();
        mesh.Unload();
        builder.ClearForReuse();
        if (kept.Count < MaxKept) kept.Push((mesh, builder));
    }
}
