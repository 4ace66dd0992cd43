/*
 * Stores shader values in a flat list keyed by integer id. The typed setters build an entry and
 * hand it to Put, which replaces the one with the same id or appends, so they never leave two
 * entries for an id. The typed getters fall back to a neutral value when the id is absent or holds
 * another kind. The version counter rises on each write, even one that stores an equal value.
 */
using System.Numerics;

namespace Engine.Rendering;

internal enum PropertyKind : byte { Float, Vector, Matrix, Texture }

/// <summary>Named shader values of one material or property block; few entries, so a linear search wins.</summary>
internal sealed class PropertySheet
{
    /// <summary>
    /// The kind tells which payload field counts; a float is kept in vector.X.
    /// </summary>
    internal struct Entry
    {
        public int id;
        public PropertyKind kind;
        public Vector4 vector;
        public Matrix4x4 matrix;
        public Texture? texture;
    }

    internal readonly List<Entry> entries = new();
    internal int version;

    /// <summary>Empty for good: what a renderer without a block of its own reads.</summary>
    internal static readonly PropertySheet empty = new();

    public int count => entries.Count;

    int IndexOf(int id)
    {
        for (int i = 0; i < entries.Count; i++) if (entries[i].id == id) return i;
        return -1;
    }

    void Put(in Entry e)
    {
        int i = IndexOf(e.id);
        if (i >= 0) entries[i] = e; else entries.Add(e);
        version++;
    }

    public void SetFloat(int id, float v) => Put(new Entry { id = id, kind = PropertyKind.Float, vector = new Vector4(v, 0, 0, 0) });
    public void SetVector(int id, Vector4 v) => Put(new Entry { id = id, kind = PropertyKind.Vector, vector = v });
    public void SetMatrix(int id, in Matrix4x4 m) => Put(new Entry { id = id, kind = PropertyKind.Matrix, matrix = m });
    public void SetTexture(int id, Texture? t) => Put(new Entry { id = id, kind = PropertyKind.Texture, texture = t });

    public bool TryGet(int id, out Entry e)
    {
        int i = IndexOf(id);
        if (i < 0) { e = default; return false; }
        e = entries[i];
        return true;
    }

    /// <summary>
    /// Static so that Find has something to return by reference on a miss. Its kind reads as Float,
    /// the zero value, so callers must test found instead.
    /// </summary>
    static readonly Entry none;

    /// <summary>The entry for id without copying it; a default entry, and found false, when there is none.</summary>
    public ref readonly Entry Find(int id, out bool found)
    {
        int i = IndexOf(id);
        found = i >= 0;
        if (!found) return ref none;
        // This points into the list's own array. An append may move the entries to a new array, so
        // use the reference before the next write.
        return ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries)[i];
    }

    public bool Has(int id) => IndexOf(id) >= 0;

    /// <summary>
    /// Floats and vectors share one field: a float 2 reads back as the vector (2, 0, 0, 0), and a
    /// vector read as a float gives its X.
    /// </summary>
    public float GetFloat(int id) => TryGet(id, out var e) && e.kind is PropertyKind.Float or PropertyKind.Vector ? e.vector.X : 0f;
    public Vector4 GetVector(int id) => TryGet(id, out var e) && e.kind is PropertyKind.Float or PropertyKind.Vector ? e.vector : Vector4.Zero;
    public Matrix4x4 GetMatrix(int id) => TryGet(id, out var e) && e.kind == PropertyKind.Matrix ? e.matrix : Matrix4x4.Identity;
    public Texture? GetTexture(int id) => TryGet(id, out var e) && e.kind == PropertyKind.Texture ? e.texture : null;

    public void CopyFrom(PropertySheet other)
    {
        entries.Clear();
        entries.AddRange(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(other.entries));
        // Counts on from this sheet's own number; the other sheet's version is not taken over.
        version++;
    }

    public void Clear()
    {
        // Clearing an empty sheet is no change, so the version stays.
        if (entries.Count == 0) return;
        entries.Clear();
        version++;
    }
}
