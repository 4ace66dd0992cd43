using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics2D;

/// <summary>
/// The outline of an object in the 2D physics. It belongs to the first body on its object or its parents;
/// with none it is static where its object stands. Shape, offset, scale, layer and trigger flag changes are
/// taken over at the next step.
/// </summary>
public abstract class Collider2D : PhysicsMember, IPrepareAtLoad
{
    public Vector2 offset;
    public bool isTrigger;
    /// <summary>Friction and bounciness; without one, friction 0.4 and no bounce.</summary>
    public PhysicsMaterial2D? sharedMaterial;

    static int nextId;
    internal readonly int id = Interlocked.Increment(ref nextId);
    internal readonly List<Fixture> fixtures = new();
    internal Rigidbody2D? body;
    Body? ownStatic;
    internal bool inWorld;
    internal float thickness = float.MaxValue, reach;

    // what the fixtures were built from, so a change is noticed and rebuilt once
    Matrix3x2 builtMatrix;
    // the fixtures of the last detach, put back as they are when the collider returns unchanged (an object
    // disabled and enabled again), instead of building the same shapes anew
    List<Fixture> spareFixtures = new();
    Matrix3x2 spareMatrix;
    internal int appliedLayer = -1;
    bool appliedTrigger;
    float appliedFriction = float.NaN, appliedBounciness = float.NaN;
    Vector3 staticPosition;
    Quaternion staticRotation;
    string? reportedProblem;

    internal override int order => 1;

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public Rigidbody2D? attachedRigidbody => inWorld ? body : FindBody();

    internal int layer => sceneObject.layer;

    public float friction => sharedMaterial?.friction ?? PhysicsMaterial2D.DefaultFriction;
    public float bounciness => sharedMaterial?.bounciness ?? PhysicsMaterial2D.DefaultBounciness;

    /// <summary>Whether the world point lies inside this collider (on its outline counts for solid shapes only).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!inWorld) return false;
        if (Physics2D.autoSyncTransforms) PhysicsWorld2D.SyncTransforms();
        var p = point.ToAether();
        for (int i = 0; i < fixtures.Count; i++)
            if (fixtures[i].TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>Rebuilds the shape now, after points were edited in place.</summary>
    public void Refresh()
    {
        builtMatrix = default;
        spareFixtures.Clear();
        reportedProblem = null;
        if (inWorld && !PhysicsWorld2D.locked) Rebuild();
    }

    /// <summary>Adds the shapes in the body's frame: <paramref name="toBody"/> maps this object's local points there.</summary>
    internal abstract void BuildShapes(List<Shape> shapes, Matrix3x2 toBody);

    /// <summary>True when a field the shapes depend on changed since they were built.</summary>
    internal abstract bool ShapeFieldsChanged();

    internal abstract void RememberShapeFields();

    /// <summary>Notes the fields the shapes were built from with kept fixtures, to be matched by another collider.</summary>
    internal abstract void KeepShapeFields(FixturePool.Kept kept);

    /// <summary>Whether the shapes would be built now from the fields kept fixtures were built from.</summary>
    internal abstract bool SameShapeFields(FixturePool.Kept kept);

    Rigidbody2D? FindBody() => sceneObject.activeInHierarchy ? NearestBody(expected: false) : null;

    /// <summary>The nearest body above that is in the world, or, <paramref name="expected"/>, that will be once its objects are active.</summary>
    Rigidbody2D? NearestBody(bool expected)
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var list = t.sceneObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody2D rb && (expected ? rb.enabled : rb.inWorld)) return rb;
        }
        return null;
    }

    internal override void Reconcile()
    {
        bool want = isWanted;
        var target = want ? FindBody() : null;
        if (inWorld && want && target == body) return;
        if (inWorld) Detach();
        if (!want) return;
        body = target;
        if (body == null)
        {
            ownStatic ??= BodyPool.Take(this, BodyType.Static);
            PhysicsWorld2D.world.Add(ownStatic);
            PlaceStaticBody();
        }
        else body.Attach(this);
        inWorld = true;
        PhysicsWorld2D.colliders.Add(this);
        Build();
    }

    // out of the world by now, unless it is stepping; a load destroying it hands its static body to the next scene
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (inWorld || queued) return;
        if (BodyPool.Release(ownStatic)) ownStatic = null;
        FixturePool.Release(this, ref spareFixtures, spareMatrix);
    }

    /// <summary>Takes this collider's fixtures out of the world; the owner decides whether it comes back.</summary>
    internal void Detach()
    {
        if (!inWorld) return;
        spareMatrix = builtMatrix;
        RemoveFixtures(keep: true);
        if (body != null) body.Release(this);
        else if (ownStatic != null) PhysicsWorld2D.world.Remove(ownStatic);
        body = null;
        inWorld = false;
        PhysicsWorld2D.colliders.Remove(this);
    }

    Body hostBody => body?.body ?? ownStatic!;

    void RemoveFixtures(bool keep = false)
    {
        var host = hostBody;
        for (int i = 0; i < fixtures.Count; i++) host.Remove(fixtures[i]);
        spareFixtures.Clear();
        if (keep) spareFixtures.AddRange(fixtures);
        fixtures.Clear();
    }

    static readonly List<Shape> shapeBuffer = new();

    void Build()
    {
        builtMatrix = ShapeMatrix();
        var host = hostBody;
        if (spareFixtures.Count == 0 && FixturePool.Take(this, builtMatrix, ref spareFixtures))
        {
            spareMatrix = builtMatrix;
            RememberShapeFields();
        }
        if (spareFixtures.Count > 0 && builtMatrix == spareMatrix && !ShapeFieldsChanged())
        {
            for (int i = 0; i < spareFixtures.Count; i++)
            {
                host.Add(spareFixtures[i]);
                fixtures.Add(spareFixtures[i]);
            }
        }
        else BuildFixtures(host);
        spareFixtures.Clear();
        MeasureShapes();
        appliedLayer = sceneObject.layer;
        appliedTrigger = !isTrigger;
        appliedFriction = appliedBounciness = float.NaN;
        ApplyFixtureSettings();
        body?.MarkMassDirty();
    }

    void BuildFixtures(Body host)
    {
        RememberShapeFields();
        shapeBuffer.Clear();
        try { BuildShapes(shapeBuffer, builtMatrix); }
        catch (ArgumentException ex)
        {
            shapeBuffer.Clear();
            if (reportedProblem != ex.Message)
            {
                reportedProblem = ex.Message;
                Log.Error($"{this}: {ex.Message}");
            }
        }
        for (int i = 0; i < shapeBuffer.Count; i++)
        {
            var f = new Fixture(shapeBuffer[i]) { Tag = this };
            host.Add(f);
            fixtures.Add(f);
        }
        shapeBuffer.Clear();
    }

    /// <summary>
    /// A collider that is not in the world yet (its room is asleep) makes its fixtures now, for the body it will
    /// join, and keeps them as the spares a returning collider gets back: the frame its room wakes only adds them
    /// to the world, in the order and with the settings new ones would get. If the pose, shape or body differs by
    /// then, they are dropped and built anew as before.
    /// </summary>
    void IPrepareAtLoad.PrepareAtLoad()
    {
        if (inWorld || spareFixtures.Count > 0) return;
        var owner = NearestBody(expected: true);
        var matrix = ShapeMatrix(owner);
        if (FixturePool.Take(this, matrix, ref spareFixtures))
        {
            RememberShapeFields();
            spareMatrix = matrix;
            fixtures.EnsureCapacity(spareFixtures.Count);
            if (owner == null) ownStatic ??= BodyPool.Take(this, BodyType.Static);
            return;
        }
        shapeBuffer.Clear();
        try { BuildShapes(shapeBuffer, matrix); }
        catch (ArgumentException)
        {
            // the build when it wakes reports the problem
            shapeBuffer.Clear();
            return;
        }
        RememberShapeFields();
        spareMatrix = matrix;
        spareFixtures.EnsureCapacity(shapeBuffer.Count);
        fixtures.EnsureCapacity(shapeBuffer.Count);
        for (int i = 0; i < shapeBuffer.Count; i++) spareFixtures.Add(new Fixture(shapeBuffer[i]) { Tag = this });
        shapeBuffer.Clear();
        if (owner == null) ownStatic ??= BodyPool.Take(this, BodyType.Static);
    }

    /// <summary>How thin the shapes are and how far they reach from the body's origin, for the tunnelling check.</summary>
    void MeasureShapes()
    {
        thickness = float.MaxValue;
        reach = 0f;
        for (int i = 0; i < fixtures.Count; i++)
        {
            switch (fixtures[i].Shape)
            {
                case CircleShape c:
                    thickness = MathF.Min(thickness, c.Radius);
                    reach = MathF.Max(reach, c.Position.Length() + c.Radius);
                    break;
                case PolygonShape p:
                    var centre = p.MassData.Centroid;
                    for (int k = 0; k < p.Vertices.Count; k++)
                    {
                        var v = p.Vertices[k];
                        var n = p.Normals[k];
                        thickness = MathF.Min(thickness, n.X * (v.X - centre.X) + n.Y * (v.Y - centre.Y));
                        reach = MathF.Max(reach, v.Length());
                    }
                    break;
                case EdgeShape e:
                    thickness = MathF.Min(thickness, e.Radius);
                    reach = MathF.Max(reach, MathF.Max(e.Vertex1.Length(), e.Vertex2.Length()));
                    break;
                case ChainShape ch:
                    thickness = MathF.Min(thickness, ch.Radius);
                    for (int k = 0; k < ch.Vertices.Count; k++) reach = MathF.Max(reach, ch.Vertices[k].Length());
                    break;
            }
        }
    }

    void Rebuild()
    {
        RemoveFixtures();
        Build();
        body?.WakeUp();
    }

    void ApplyFixtureSettings()
    {
        if (appliedTrigger != isTrigger)
        {
            appliedTrigger = isTrigger;
            for (int i = 0; i < fixtures.Count; i++) fixtures[i].IsSensor = isTrigger;
        }
        float f = friction, b = bounciness;
        if (appliedFriction != f || appliedBounciness != b)
        {
            appliedFriction = f;
            appliedBounciness = b;
            for (int i = 0; i < fixtures.Count; i++) { fixtures[i].Friction = f; fixtures[i].Restitution = b; }
        }
        if (appliedLayer != sceneObject.layer)
        {
            appliedLayer = sceneObject.layer;
            Refilter();
        }
    }

    /// <summary>Makes the world ask the layer matrix again for this collider's contacts.</summary>
    internal void Refilter()
    {
        for (int i = 0; i < fixtures.Count; i++)
        {
            fixtures[i].CollisionCategories = Category.None;
            fixtures[i].CollisionCategories = Category.All;
        }
        // a sleeping body would not notice that what held it no longer does
        if (fixtures.Count > 0) body?.WakeUp();
    }

    /// <summary>From this object's local space to the frame of the body it belongs to.</summary>
    Matrix3x2 ShapeMatrix() => ShapeMatrix(body);

    Matrix3x2 ShapeMatrix(Rigidbody2D? owner)
    {
        var m = Matrix3x2.Identity;
        var stop = owner?.transform;
        if (stop == null) return ScaleOf(transform);
        for (var t = transform; t != null && t != stop; t = t.parent) m *= LocalMatrix(t);
        return m * ScaleOf(stop);
    }

    static Matrix3x2 ScaleOf(Transform t)
    {
        var s = t.lossyScale;
        return Matrix3x2.CreateScale(s.X, s.Y);
    }

    static Matrix3x2 LocalMatrix(Transform t)
    {
        var s = t.localScale;
        var p = t.localPosition;
        return Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(Convert2D.AngleZ(t.localRotation)) * Matrix3x2.CreateTranslation(p.X, p.Y);
    }

    internal void PreStep()
    {
        if (!inWorld) return;
        if (!PhysicsWorld2D.locked && (ShapeFieldsChanged() || ShapeMatrix() != builtMatrix)) Rebuild();
        ApplyFixtureSettings();
        ReadStaticTransform();
    }

    /// <summary>A static collider follows its object when the object is moved.</summary>
    internal void ReadStaticTransform()
    {
        if (body != null || !inWorld) return;
        var t = transform;
        if (t.position == staticPosition && t.rotation == staticRotation) return;
        PlaceStaticBody();
    }

    void PlaceStaticBody()
    {
        var t = transform;
        staticPosition = t.position;
        staticRotation = t.rotation;
        ownStatic!.SetTransform(new AVector2(staticPosition.X, staticPosition.Y), Convert2D.AngleZ(staticRotation));
    }

    internal static AVector2 Apply(Vector2 p, Matrix3x2 m) => Vector2.Transform(p, m).ToAether();

    /// <summary>How much a length grows under the matrix: the larger of its axis scales.</summary>
    internal static float RadiusScale(Matrix3x2 m) =>
        MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
}
