using System.Text;

namespace Engine;

/// <summary>A named node of the scene: pose, children and components.</summary>
public sealed class SceneObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    bool _destroyed;
    internal bool everActive;
    internal bool keepAcrossLoads;

    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        transform = new Transform(this);
        Place(name, parent);
    }

    // what a new object does once it is made: named, in the hierarchy, counted
    void Place(string name, SceneObject? parent)
    {
        this.name = name;
        if (parent != null) transform.SetParent(parent.transform, false);
        else World.AddRoot(this);
        World.OnObjectCreated(this);
    }

    /// <summary>An object for a scene file's read: one destroyed with an earlier scene, made new, when one is kept.</summary>
    internal static SceneObject Make(string name, SceneObject? parent)
    {
        var o = ScenePool.TakeObject(name);
        if (o == null) return new SceneObject(name, parent);
        o.ResetToNew();
        o.Place(name, parent);
        return o;
    }

    // every field as the constructor leaves it before placing the object; the pool's tests compare each field
    void ResetToNew()
    {
        _components.Clear();
        _activeSelf = true;
        _destroyed = false;
        everActive = false;
        keepAcrossLoads = false;
        _isTemplate = false;
        _activeInHierarchyAt = 0;
        layer = 0;
        tag = "";
        transform.ResetToNew();
    }

    bool _isTemplate;

    /// <summary>A template outside the scene (a loaded prefab); never ticks, never active in the hierarchy.</summary>
    internal bool isTemplate
    {
        get => _isTemplate;
        set
        {
            _isTemplate = value;
            HierarchyChanged();
            World.TemplateChanged(this);
        }
    }

    internal bool destroyed
    {
        get => _destroyed;
        set
        {
            _destroyed = value;
            HierarchyChanged();
        }
    }

    // activeInHierarchy walks every parent; it is asked many times a frame and changes rarely, so each object keeps
    // its last answer with the count of hierarchy changes it was found at (even, with the answer in the low bit)
    static int hierarchyChanges = 2;
    int _activeInHierarchyAt;

    /// <summary>Called by every change that can make an object active or inactive in the hierarchy.</summary>
    internal static void HierarchyChanged() => hierarchyChanges += 2;

    public string name { get; set; }
    public Transform transform { get; }
    public int layer { get; set; }
    public string tag { get; set; } = "";

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            int at = _activeInHierarchyAt, now = hierarchyChanges;
            if ((at & ~1) == now) return (at & 1) != 0;
            bool active = FindActiveInHierarchy();
            _activeInHierarchyAt = now | (active ? 1 : 0);
            return active;
        }
    }

    bool FindActiveInHierarchy()
    {
        for (var t = transform; t != null; t = t.parent)
            if (!t.sceneObject._activeSelf || t.sceneObject.isTemplate) return false;
        return !destroyed;
    }

    public IReadOnlyList<Component> components => _components;

    /// <summary>Slash-separated names from the root, for messages.</summary>
    public string path
    {
        get
        {
            var sb = new StringBuilder(name);
            for (var p = transform.parent; p != null; p = p.parent) sb.Insert(0, p.sceneObject.name + "/");
            return sb.ToString();
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        HierarchyChanged();
        if (was != activeInHierarchy) World.HierarchyActivationChanged(this, !was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        return AddComponent(ScenePool.NewComponent(type));
    }

    internal Component AddComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"can't add {c.GetType().Name} to destroyed '{name}'");
        c._owner = this;
        _components.Add(c);
        World.OnComponentAdded(c);
        return c;
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].destroyed) return _components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills a caller's list, so per-frame lookups need not allocate.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var kids = transform.childList;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills a caller's list, so a lookup in play need not allocate.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].destroyed) list.Add(t);
        foreach (var c in transform.childList) c.sceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var o = t.sceneObject;
            if (!includeInactive && !o.activeInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Whether any enabled component of this active object implements T.</summary>
    public bool CanHandle<T>() where T : class => Dispatch.CanHandle<T>(this);

    /// <summary>Keeps this root object (and its children) when another scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (transform.parent != null) throw new InvalidOperationException($"only root objects can be kept across loads: '{path}'");
        keepAcrossLoads = true;
    }

    /// <summary>Clones a hierarchy with every component's data; references inside the clone are remapped.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool keepWorldPose = false) =>
        Cloner.Clone(original, parent, keepWorldPose);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Cloner.Clone(original.sceneObject, parent, false);
        int idx = original.sceneObject._components.IndexOf(original);
        return (T)copy._components[idx];
    }

    public static SceneObject? Find(string name) => World.FindObject(name);

    internal void OnParentChanged() => World.ParentChanged(this);

    internal int RootIndex() => World.RootIndex(this);
    internal void SetRootIndex(int index) => World.SetRootIndex(this, index);

    internal List<Component> componentList => _components;

    internal void SetActiveSilently(bool value)
    {
        _activeSelf = value;
        HierarchyChanged();
    }

    public override string ToString() => path;
}
