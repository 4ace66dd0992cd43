namespace Engine.Rendering;

/// <summary>Something the draw list draws: ordered by sortingOrder, then by depth from the camera (far first).</summary>
public abstract class Renderer : Component
{
    internal static readonly List<Renderer> active = new();
    internal int activeIndex = -1;
    // most renderers never get a block of their own: until one does, it reads the one empty sheet they all share
    internal PropertySheet block { get; private set; } = PropertySheet.empty;
    /// <summary>Creation order: the last tie-break, so equal renderers keep their order as others come and go.</summary>
    internal readonly long serial = System.Threading.Interlocked.Increment(ref nextSerial);
    static long nextSerial;

    public int sortingOrder;

    /// <summary>The renderer's copy of its property block, or an empty one.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into) => into.sheet.CopyFrom(block);

    /// <summary>Copies the block's values; null clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties == null)
        {
            if (block != PropertySheet.empty) block.Clear();
            return;
        }
        if (block == PropertySheet.empty) block = new PropertySheet();
        block.CopyFrom(properties.sheet);
    }

    public bool HasPropertyBlock() => block.count > 0;

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds bounds { get; }

    protected override void OnEnable()
    {
        if (activeIndex >= 0) return;
        activeIndex = active.Count;
        active.Add(this);
    }

    protected override void OnDisable()
    {
        int i = activeIndex;
        if (i < 0) return;
        int last = active.Count - 1;
        active[i] = active[last];
        active[i].activeIndex = i;
        active.RemoveAt(last);
        activeIndex = -1;
    }

    protected override void OnDestroy() => OnDisable();

    /// <summary>Adds this renderer's draws to the list; called once per camera per frame.</summary>
    internal abstract void Collect(DrawList list, Camera camera);
}
