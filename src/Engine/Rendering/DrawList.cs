/*
 * Gathers what one camera sees into an array of items and gives them back in drawing order.
 * DrawList.Build empties the list, stores the camera's position and forward axis, and passes the
 * list to the Collect of each renderer that is enabled and not masked out; the Add methods append
 * items through Next. It then packs one key per item and sorts only the keys. The indexer reads
 * through those keys, so it is valid only between a Build and the next Clear.
 */
using System.Numerics;

namespace Engine.Rendering;

internal enum DrawKind : byte { Sprite, Mesh, Particles }

internal struct DrawItem
{
    public DrawKind kind;
    public int sortingOrder;
    /// <summary>Distance in front of the camera; farther draws first.</summary>
    public float depth;
    public int queue;
    public Renderer renderer;
    public Mesh? mesh;
    public int submesh;
    public Material material;
    public Texture texture;

    /// <summary>Sprites and particles with the same key go into one draw call.</summary>
    public readonly bool Batches(in DrawItem o) =>
        kind != DrawKind.Mesh && o.kind != DrawKind.Mesh && material == o.material && texture == o.texture &&
        renderer.block.count == 0 && o.renderer.block.count == 0;
}

/// <summary>Everything one camera draws this frame, in order: sorting order, then depth (far first), then queue.</summary>
internal sealed class DrawList
{
    /// <summary>The order packed into two numbers (order and depth; queue, creation and submesh), so sorting moves 24 bytes per item.</summary>
    struct SortKey : IComparable<SortKey>
    {
        public ulong primary, secondary;
        public int index;

        public readonly int CompareTo(SortKey o) =>
            primary != o.primary ? primary.CompareTo(o.primary) : secondary.CompareTo(o.secondary);
    }

    /// <summary>
    /// Flipping the sign bit makes unsigned order match signed order: -1 becomes 0x7FFFFFFF and 0
    /// becomes 0x80000000.
    /// </summary>
    static uint Ascending(int v) => (uint)v ^ 0x80000000u;

    /// <summary>Float bits that sort as the float does, reversed: the farthest comes first.</summary>
    static uint Descending(float f)
    {
        uint b = BitConverter.SingleToUInt32Bits(f);
        // The bits of negative floats grow as the value falls, so they are inverted whole; others
        // gain the top bit to land above them. After the last inversion 2 gives 0x3FFFFFFF and 1
        // gives 0x407FFFFF, so 2 sorts first.
        uint ascending = (b & 0x80000000u) != 0 ? ~b : b | 0x80000000u;
        return ~ascending;
    }

    DrawItem[] items = new DrawItem[256];
    SortKey[] keys = new SortKey[256];
    public int count { get; private set; }

    /// <summary>The i-th item in drawing order, once built.</summary>
    public ref DrawItem this[int i] => ref items[keys[i].index];

    Vector3 camPos, camForward;

    public void Clear()
    {
        // Drops the references to renderers, meshes and textures, which the reused array would
        // otherwise keep alive.
        Array.Clear(items, 0, count);
        count = 0;
    }

    /// <summary>Collects the enabled renderers the camera sees, then sorts them.</summary>
    public void Build(Camera camera)
    {
        Clear();
        var t = camera.transform;
        camPos = t.position;
        camForward = t.forward;
        var all = Renderer.active;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.isActiveAndEnabled) continue;
            int layer = r.sceneObject.layer;
            // A layer outside 0 … 31 skips the mask and is drawn; its shift would wrap, so layer
            // 32 would test bit 0.
            if ((uint)layer < 32 && (camera.cullingMask & (1 << layer)) == 0) continue;
            r.Collect(this, camera);
        }
        if (keys.Length < items.Length) keys = new SortKey[items.Length];
        for (int i = 0; i < count; i++)
        {
            ref var it = ref items[i];
            // Queue 3000, serial 7 and submesh 2 pack into a secondary of 0x0BB8000000000702: 16,
            // 40 and 8 bits.
            keys[i] = new SortKey
            {
                primary = (ulong)Ascending(it.sortingOrder) << 32 | Descending(it.depth),
                secondary = (ulong)(ushort)Math.Clamp(it.queue, 0, ushort.MaxValue) << 48 | ((ulong)it.renderer.serial & 0xFF_FFFF_FFFF) << 8 | (byte)it.submesh,
                index = i,
            };
        }
        keys.AsSpan(0, count).Sort();
    }

    /// <summary>
    /// Negative behind the camera. Uses the position and axis Build stored, so items are added
    /// during a Build.
    /// </summary>
    float DepthOf(Renderer r) => Vector3.Dot(r.transform.position - camPos, camForward);

    /// <summary>
    /// The reference points into the current array, which a later call may replace by a larger one:
    /// fill the item before asking for another.
    /// </summary>
    ref DrawItem Next()
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var it = ref items[count++];
        it = default;
        return ref it;
    }

    /// <summary>
    /// The renderer must have a sprite; a null one throws.
    /// </summary>
    public void AddSprite(SpriteRenderer r, Camera camera)
    {
        var mat = r.material ?? RenderSystem.defaultSpriteMaterial;
        ref var it = ref Next();
        it.kind = DrawKind.Sprite;
        it.sortingOrder = r.sortingOrder;
        it.depth = DepthOf(r);
        it.queue = mat.renderQueue;
        it.renderer = r;
        it.material = mat;
        it.texture = r.sprite!.texture;
    }

    public void AddMesh(MeshRenderer r, Mesh mesh, int submesh, Material mat, Camera camera)
    {
        ref var it = ref Next();
        it.kind = DrawKind.Mesh;
        it.sortingOrder = r.sortingOrder;
        it.depth = DepthOf(r);
        it.queue = mat.renderQueue;
        it.renderer = r;
        it.mesh = mesh;
        it.submesh = submesh;
        it.material = mat;
        it.texture = mat.mainTexture ?? Texture.white;
    }

    public void AddParticles(ParticleEmitter e, Camera camera)
    {
        var mat = e.material ?? RenderSystem.defaultSpriteMaterial;
        ref var it = ref Next();
        it.kind = DrawKind.Particles;
        it.sortingOrder = e.sortingOrder;
        it.depth = DepthOf(e);
        it.queue = mat.renderQueue;
        it.renderer = e;
        it.material = mat;
        // Particles without a sprite use the white texture, so the item still has one to bind and
        // compare.
        it.texture = e.sprite?.texture ?? Texture.white;
    }
}
