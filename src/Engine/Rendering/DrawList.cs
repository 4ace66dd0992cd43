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
    public int sequence;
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
    static int Compare(DrawItem a, DrawItem b)
    {
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder < b.sortingOrder ? -1 : 1;
        if (a.depth != b.depth) return a.depth > b.depth ? -1 : 1;
        if (a.queue != b.queue) return a.queue < b.queue ? -1 : 1;
        return a.sequence.CompareTo(b.sequence);
    }

    // Array.Sort with an IComparer wraps it in a new delegate on every call; a cached Comparison does not
    static readonly Comparison<DrawItem> order = Compare;

    DrawItem[] items = new DrawItem[256];
    public int count { get; private set; }
    public ReadOnlySpan<DrawItem> span => items.AsSpan(0, count);
    public ref DrawItem this[int i] => ref items[i];

    Vector3 camPos, camForward;

    public void Clear()
    {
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
            if ((uint)layer < 32 && (camera.cullingMask & (1 << layer)) == 0) continue;
            r.Collect(this, camera);
        }
        items.AsSpan(0, count).Sort(order);
    }

    float DepthOf(Renderer r) => Vector3.Dot(r.transform.position - camPos, camForward);

    ref DrawItem Next()
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var it = ref items[count];
        it = default;
        it.sequence = count++;
        return ref it;
    }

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
        it.texture = e.sprite?.texture ?? Texture.white;
    }
}
