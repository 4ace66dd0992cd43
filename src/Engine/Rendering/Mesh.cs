using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.Rendering;

/// <summary>
/// Triangles with six vertex channels (position, colour, uv0, uv1, normal, tangent) and one index list per submesh.
/// The setters copy from the caller's lists into storage that is kept, so rebuilding every frame allocates nothing.
/// </summary>
public sealed class Mesh : Asset
{
    /// <summary>Indices are 16 bits wide on the GPU.</summary>
    public const int MaxVertices = 65000;

    internal readonly List<Vector3> _vertices = new();
    internal readonly List<Color> _colors = new();
    internal readonly List<Vector2> _uv0 = new();
    internal readonly List<Vector4> _uv1 = new();
    internal readonly List<Vector3> _normals = new();
    internal readonly List<Vector4> _tangents = new();
    internal readonly List<List<ushort>> _submeshes = new() { new List<ushort>() };
    int _subMeshCount = 1;
    Bounds _bounds;

    /// <summary>Set by any change; the GPU copy is refreshed before the next draw.</summary>
    internal int version;
    internal uint vao, vbo, ibo;
    internal int generation;
    internal int gpuVertexCapacity, gpuIndexCapacity, uploadedVersion = -1;
    internal int[] submeshOffsets = new int[4];
    bool releaseArmed;

    // most meshes are never drawn; only one with GPU names needs finalizing
    public Mesh() => GC.SuppressFinalize(this);

    ~Mesh()
    {
        if (vao != 0) GraphicsDevice.Release(vao, vbo, ibo, 0, generation);
    }

    /// <summary>Called when GPU names are made, so they are deleted once the mesh is dropped.</summary>
    internal void ArmRelease()
    {
        if (releaseArmed) return;
        releaseArmed = true;
        GC.ReRegisterForFinalize(this);
    }

    public override void Unload()
    {
        if (vao == 0) return;
        GraphicsDevice.Release(vao, vbo, ibo, 0, generation);
        vao = vbo = ibo = 0;
        gpuVertexCapacity = gpuIndexCapacity = 0;
        uploadedVersion = -1;
        releaseArmed = false;
        GC.SuppressFinalize(this);
    }

    public bool isDynamic { get; private set; }
    public int vertexCount => _vertices.Count;
    public Bounds bounds { get => _bounds; set => _bounds = value; }

    public int subMeshCount
    {
        get => _subMeshCount;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), $"mesh {name}: subMeshCount must not be negative, got {value}");
            while (_submeshes.Count < value) _submeshes.Add(new List<ushort>());
            for (int i = value; i < _subMeshCount; i++) _submeshes[i].Clear();
            _subMeshCount = value;
            version++;
        }
    }

    public IReadOnlyList<Vector3> vertices => _vertices;
    public IReadOnlyList<Color> colors => _colors;
    public IReadOnlyList<Vector2> uv0 => _uv0;
    public IReadOnlyList<Vector4> uv1 => _uv1;
    public IReadOnlyList<Vector3> normals => _normals;
    public IReadOnlyList<Vector4> tangents => _tangents;

    /// <summary>The buffers are rewritten often: keep them in streaming GPU memory.</summary>
    public void MarkDynamic() => isDynamic = true;

    /// <summary>Empties every channel and every submesh; the submesh count goes back to 1.</summary>
    public void Clear()
    {
        _vertices.Clear(); _colors.Clear(); _uv0.Clear(); _uv1.Clear(); _normals.Clear(); _tangents.Clear();
        for (int i = 0; i < _submeshes.Count; i++) _submeshes[i].Clear();
        _subMeshCount = 1;
        _bounds = default;
        version++;
    }

    public void SetVertices(List<Vector3> v)
    {
        if (v.Count > MaxVertices) throw new ArgumentException($"Mesh can not have more than 65000 verticies (mesh {name}, {v.Count} given)");
        Copy(v, _vertices);
    }

    public void SetColors(List<Color> c) => Copy(c, _colors);

    public void SetColors(ReadOnlySpan<Color> c)
    {
        _colors.Clear();
        _colors.AddRange(c);
        version++;
    }

    /// <summary>
    /// Lends the lists behind the position, uv0, uv1, normal and tangent channels to one builder that refills them
    /// in place every build, so they are never copied. Storage past the lists' counts is kept from build to build,
    /// which lets the builder leave constant channels standing. It ends each build with
    /// <see cref="CommitLentVertices"/>; while lent, only Clear and that builder change these channels.
    /// </summary>
    public void LendVertexStorage(out List<Vector3> positions, out List<Vector2> uv0, out List<Vector4> uv1, out List<Vector3> normals, out List<Vector4> tangents)
    {
        positions = _vertices;
        uv0 = _uv0;
        uv1 = _uv1;
        normals = _normals;
        tangents = _tangents;
    }

    /// <summary>
    /// Ends a build into the lent lists: every lent channel must hold as many entries as there are positions, as
    /// must the colours given. Set the triangles after it.
    /// </summary>
    public void CommitLentVertices(ReadOnlySpan<Color> colors)
    {
        int n = _vertices.Count;
        if (n > MaxVertices) throw new ArgumentException($"Mesh can not have more than 65000 verticies (mesh {name}, {n} given)");
        if (_uv0.Count != n || _uv1.Count != n || _normals.Count != n || _tangents.Count != n || colors.Length != n)
            throw new ArgumentException($"mesh {name}: the built channels differ in length ({n} positions, {colors.Length} colours, {_uv0.Count} uv0, {_uv1.Count} uv1, {_normals.Count} normals, {_tangents.Count} tangents)");
        // the copied colours get the room the builder keeps in the lent lists, so a build a little longer than the last doesn't grow them
        _colors.EnsureCapacity(_vertices.Capacity);
        SetColors(colors);
    }
    public void SetUVs(int channel, List<Vector2> uvs)
    {
        if (channel != 0) throw new ArgumentOutOfRangeException(nameof(channel), $"mesh {name}: 2D texture coordinates go to channel 0, got channel {channel}");
        Copy(uvs, _uv0);
    }

    public void SetUVs(int channel, List<Vector4> uvs)
    {
        if (channel != 1) throw new ArgumentOutOfRangeException(nameof(channel), $"mesh {name}: 4D texture coordinates go to channel 1, got channel {channel}");
        Copy(uvs, _uv1);
    }

    public void SetNormals(List<Vector3> n) => Copy(n, _normals);
    public void SetTangents(List<Vector4> t) => Copy(t, _tangents);

    /// <summary>Sets one submesh's triangles as vertex indices, three per triangle.</summary>
    public void SetTriangles(List<int> triangles, int submesh)
    {
        // a builder's list keeps room for its longest build; the submesh gets the same, so it grows when the builder's does
        if (submesh >= 0 && submesh < _subMeshCount) _submeshes[submesh].EnsureCapacity(triangles.Capacity);
        SetTriangles(CollectionsMarshal.AsSpan(triangles), submesh);
    }

    public void SetTriangles(int[] triangles, int submesh) => SetTriangles(triangles.AsSpan(), submesh);

    public void SetTriangles(ReadOnlySpan<int> src, int submesh)
    {
        if (submesh < 0 || submesh >= _subMeshCount)
            throw new ArgumentOutOfRangeException(nameof(submesh), $"mesh {name}: submesh {submesh} does not exist (subMeshCount {_subMeshCount})");
        if (src.Length % 3 != 0) throw new ArgumentException($"mesh {name}: submesh {submesh} needs a multiple of 3 indices, got {src.Length}");
        var dst = _submeshes[submesh];
        CollectionsMarshal.SetCount(dst, src.Length);
        var d = CollectionsMarshal.AsSpan(dst);
        int n = _vertices.Count, i = 0;
        // sixteen at a time while all are in range; the scalar loop takes the rest and names a bad index
        if (Vector256.IsHardwareAccelerated)
        {
            var count = Vector256.Create((uint)n);
            ref uint from = ref Unsafe.As<int, uint>(ref MemoryMarshal.GetReference(src));
            ref ushort to = ref MemoryMarshal.GetReference(d);
            for (; i + 16 <= src.Length; i += 16)
            {
                var a = Vector256.LoadUnsafe(ref from, (nuint)i);
                var b = Vector256.LoadUnsafe(ref from, (nuint)(i + 8));
                if (Vector256.GreaterThanOrEqualAny(a, count) || Vector256.GreaterThanOrEqualAny(b, count)) break;
                Vector256.Narrow(a, b).StoreUnsafe(ref to, (nuint)i);
            }
        }
        for (; i < src.Length; i++)
        {
            int ix = src[i];
            if ((uint)ix >= (uint)n)
            {
                // the indices before the bad one stay, as they were taken
                CollectionsMarshal.SetCount(dst, i);
                throw new ArgumentOutOfRangeException(nameof(src), $"mesh {name}: submesh {submesh} index {i} is {ix}, but the mesh has {n} vertices");
            }
            d[i] = (ushort)ix;
        }
        version++;
    }

    public int GetIndexCount(int submesh) => submesh >= 0 && submesh < _subMeshCount ? _submeshes[submesh].Count : 0;

    public void GetTriangles(List<int> into, int submesh)
    {
        into.Clear();
        if (submesh < 0 || submesh >= _subMeshCount) return;
        var s = _submeshes[submesh];
        for (int i = 0; i < s.Count; i++) into.Add(s[i]);
    }

    public void RecalculateBounds()
    {
        if (_vertices.Count == 0) { _bounds = default; return; }
        var span = CollectionsMarshal.AsSpan(_vertices);
        // four running bounds, so each step waits on the one four vertices back: the same result, as the minimum
        // and maximum of IEEE numbers (signed zeros and NaN included) do not depend on the order they are taken in
        Vector3 lo0 = span[0], hi0 = lo0, lo1 = lo0, hi1 = lo0, lo2 = lo0, hi2 = lo0, lo3 = lo0, hi3 = lo0;
        int i = 1;
        for (; i + 4 <= span.Length; i += 4)
        {
            Vector3 a = span[i], b = span[i + 1], c = span[i + 2], e = span[i + 3];
            lo0 = Vector3.Min(lo0, a); hi0 = Vector3.Max(hi0, a);
            lo1 = Vector3.Min(lo1, b); hi1 = Vector3.Max(hi1, b);
            lo2 = Vector3.Min(lo2, c); hi2 = Vector3.Max(hi2, c);
            lo3 = Vector3.Min(lo3, e); hi3 = Vector3.Max(hi3, e);
        }
        for (; i < span.Length; i++) { lo0 = Vector3.Min(lo0, span[i]); hi0 = Vector3.Max(hi0, span[i]); }
        _bounds = Bounds.MinMax(Vector3.Min(Vector3.Min(lo0, lo1), Vector3.Min(lo2, lo3)), Vector3.Max(Vector3.Max(hi0, hi1), Vector3.Max(hi2, hi3)));
    }

    void Copy<T>(List<T> src, List<T> dst)
    {
        dst.Clear();
        if (dst.Capacity < src.Count) dst.Capacity = src.Count;
        // AddRange from a List copies through a span, without an enumerator
        dst.AddRange(CollectionsMarshal.AsSpan(src));
        version++;
    }
}
