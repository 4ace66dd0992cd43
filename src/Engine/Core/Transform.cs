/*
 * Works out a scene object's world pose from its local position, rotation and scale and its chain
 * of parents. The local values are the source: the world setters convert into the parent's space
 * and write those. World matrix, rotation and scale are each cached behind a dirty flag; a read
 * refreshes them through the parent, and a pose change reaches the descendants through MarkDirty.
 * SetParent keeps the parent link and the child lists in step. Matrix products apply the left
 * factor first, quaternion products the right one.
 */
using System.Numerics;

namespace Engine;

/// <summary>The pose of a scene object and its place in the hierarchy.</summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    bool _dirty = true;
    bool _inverseDirty = true;
    // the world rotation and scale walk the whole chain of parents: kept until the pose of one of them changes
    Quaternion _rotation;
    Vector3 _lossyScale;
    bool _rotationDirty = true, _scaleDirty = true;

    internal Transform(SceneObject owner) { sceneObject = owner; }

    // every field as a new one has it, its object kept; the pool's tests compare each field
    internal void ResetToNew()
    {
        // Clears this object's own links alone: a former parent's child list and former children's
        // parent links stay untouched, so the object must already be detached, as World.DestroyNow
        // does before it hands an object to the pool.
        _children.Clear();
        _localPosition = default;
        _localRotation = Quaternion.Identity;
        _localScale = Vector3.One;
        _localToWorld = _worldToLocal = Matrix4x4.Identity;
        _dirty = _inverseDirty = true;
        _rotation = default;
        _lossyScale = default;
        _rotationDirty = _scaleDirty = true;
        parent = null;
        hasChanged = true;
    }

    public SceneObject sceneObject { get; }
    public string name => sceneObject.name;
    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public Transform? parent { get; private set; }
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform root => parent == null ? this : parent.root;

    /// <summary>Set whenever the pose changes; whoever watches clears it.</summary>
    public bool hasChanged { get; set; } = true;

    // Many objects are set to where they already are every frame (a sound on a still object, a body at rest): a value
    // equal to the bit leaves the pose, every cached world value below it and hasChanged as they are.
    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            if (SameBits(value, _localPosition)) return;
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            // Normalised before the comparison because the stored value is a normalised one; the
            // raw input could differ in length alone and dirty the whole subtree for nothing.
            var q = Quaternion.Normalize(value);
            if (SameBits(q, _localRotation)) return;
            _localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (SameBits(value, _localScale)) return;
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>
    /// Compares bits instead of using ==, under which NaN differs from itself and would mark the
    /// subtree dirty on each assignment. In turn 0 and -0 count as different here.
    /// </summary>
    static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) &&
        BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    public Vector3 localEulerAngles
    {
        get => Mathx.ToEuler(_localRotation);
        set => localRotation = Mathx.Euler(value);
    }

    public Vector3 position
    {
        get { var m = localToWorldMatrix; return new Vector3(m.M41, m.M42, m.M43); }
        // If the parent's matrix can't be inverted, its inverse is all zeros and the local
        // position becomes zero, whatever value is given.
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            if (_rotationDirty)
            {
                // The local turn applies first, then the parent's. Normalising at each level keeps
                // rounding errors from building up down a deep chain.
                _rotation = parent == null ? _localRotation : Quaternion.Normalize(parent.rotation * _localRotation);
                _rotationDirty = false;
            }
            return _rotation;
        }
        // Takes the parent's turn off the left: under a parent turned 90 degrees about z, a world
        // turn of 120 about z is stored as 30.
        set => localRotation = parent == null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Mathx.ToEuler(rotation);
        set => rotation = Mathx.Euler(value);
    }

    /// <summary>Scale of the whole chain, ignoring skew.</summary>
    public Vector3 lossyScale
    {
        get
        {
            if (_scaleDirty)
            {
                // Multiplies axis by axis without regard to rotation: a parent of (2, 2, 2) and a
                // local (3, 1, 1) give (6, 2, 2).
                _lossyScale = parent == null ? _localScale : parent.lossyScale * _localScale;
                _scaleDirty = false;
            }
            return _lossyScale;
        }
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                            Matrix4x4.CreateTranslation(_localPosition);
                // Reading the parent's matrix refreshes every stale ancestor first, so a clean
                // matrix here implies clean ones above it.
                _localToWorld = parent == null ? local : local * parent.localToWorldMatrix;
                _dirty = false;
                _inverseDirty = true;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // Must come before the flag test: MarkDirty leaves _inverseDirty alone, and it is the
            // rebuild inside this getter that raises it. Testing first could return an outdated
            // inverse.
            var m = localToWorldMatrix;
            if (_inverseDirty)
            {
                // A zero scale on any axis leaves no inverse. Invert then fills its result with
                // NaN, so zeros replace it and inverse transforms yield zero vectors.
                if (!Matrix4x4.Invert(m, out _worldToLocal)) _worldToLocal = default;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions rotation alone, vectors scale and
    /// rotation. For an unrotated object at (10, 0, 0) with scale 2, the input (1, 0, 0) becomes
    /// (12, 0, 0), (1, 0, 0) and (2, 0, 0).
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    /// <summary>
    /// A local delta is turned by the rotation but not scaled, so the distance moved in the world
    /// equals its length.
    /// </summary>
    public void Translate(Vector3 delta, bool world = true) =>
        position += world ? delta : TransformDirection(delta);

    /// <summary>Rotates about the local or world z axis by degrees.</summary>
    public void RotateZ(float degrees) => localRotation = _localRotation * Mathx.RotationZ(degrees);

    /// <summary>
    /// Moves this object to the end of the new parent's children; null makes it a root. Without
    /// keepWorldPose the local values stay and the world pose follows the new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        // Walks up from the new parent, itself included, before anything changes, so a refused
        // call leaves the hierarchy as it was. A loop would make the recursive getters and root
        // run forever.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"can't parent '{sceneObject.path}' under its own child '{newParent!.sceneObject.path}'");
        // Read while the old parent is still linked; after the switch these getters could mix in
        // the new one.
        Vector3 pos = position, scale = lossyScale;
        Quaternion rot = rotation;
        parent?._children.Remove(this);
        parent = newParent;
        SceneObject.HierarchyChanged();
        newParent?._children.Add(this);
        if (keepWorldPose)
        {
            _localRotation = newParent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * rot);
            // Divides out the new parent's scale: a world scale of 6 under a parent of 2 is stored
            // as 3.
            _localScale = newParent == null ? scale : SafeDivide(scale, newParent.lossyScale);
            // The fields above were written past their setters, and the position setter returns
            // early when the local position comes out the same, so the marking can't be left to
            // it.
            MarkDirty();
            position = pos;
        }
        else MarkDirty();
        sceneObject.OnParentChanged();
    }

    public int GetSiblingIndex() => parent == null ? sceneObject.RootIndex() : parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) { sceneObject.SetRootIndex(index); return; }
        // Removing first makes Count the last valid insert position: of four children three
        // remain, and int.MaxValue clamps to 3, the end.
        parent._children.Remove(this);
        parent._children.Insert(Mathx.Clamp(index, 0, parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of names.</summary>
    public Transform? Find(string path)
    {
        // Each part is matched against direct children, inactive ones too, and the first match is
        // final: a later sibling of the same name isn't tried. An empty path returns this
        // transform.
        Transform? t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t!._children)
                if (c.sceneObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Also true for the transform itself, as the walk starts here.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// The live list, not a copy: changing it updates neither the child's parent nor any dirty
    /// flag.
    /// </summary>
    internal List<Transform> childList => _children;

    void MarkDirty()
    {
        // a node dirty in each cached value always has descendants dirty in each, so the walk stops at the first such child
        hasChanged = true;
        _dirty = _rotationDirty = _scaleDirty = true;
        MarkChildrenDirty();
    }

    void MarkChildrenDirty()
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            c.hasChanged = true;
            // Skipping is sound because a getter clears a flag only after reading the same value
            // from the parent, so no descendant can be clean where this child is dirty. One clean
            // value is enough to need the walk.
            if (c._dirty && c._rotationDirty && c._scaleDirty) continue;
            c._dirty = c._rotationDirty = c._scaleDirty = true;
            c.MarkChildrenDirty();
        }
    }

    static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X != 0 ? a.X / b.X : 0, b.Y != 0 ? a.Y / b.Y : 0, b.Z != 0 ? a.Z / b.Z : 0);
}
