using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics2D;

/// <summary>Settings and queries of the 2D physics world: gravity, the layer collision matrix, ray casts, point tests.</summary>
public static class Physics2D
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);
    public const int AllLayers = ~0;

    /// <summary>Casts longer than this are cut here; the world is metres across, not kilometres.</summary>
    public const float MaxCastDistance = 100000f;

    static readonly int[] collisionMasks = new int[32];

    static Physics2D() => ResetSettings();

    public static Vector2 gravity
    {
        get => PhysicsWorld2D.world.Gravity.ToNumerics();
        set => PhysicsWorld2D.world.Gravity = value.ToAether();
    }

    /// <summary>Whether ray casts and point tests see trigger colliders.</summary>
    public static bool queriesHitTriggers = true;
    /// <summary>Whether a ray that starts inside a collider reports it, at distance 0.</summary>
    public static bool queriesStartInColliders = true;
    /// <summary>Whether contact and trigger calls are made; off, the world still collides but nobody is told.</summary>
    public static bool reportContacts = true;
    /// <summary>Whether queries first take over transforms moved since the last step.</summary>
    public static bool autoSyncTransforms = true;
    /// <summary>
    /// Whether steps in which some body moves by most of its own thickness sweep that body's shapes continuously,
    /// so fast balls cannot pass through thin walls. Off, every step is discrete.
    /// </summary>
    public static bool continuousCollision = true;
    /// <summary>Whether the world steps in the engine's physics tick; off, call <see cref="Simulate"/>.</summary>
    public static bool autoSimulation = true;

    /// <summary>Back to the defaults: gravity (0, −9.81), every layer colliding with every layer, queries and reports on.</summary>
    public static void ResetSettings()
    {
        gravity = new Vector2(0f, -9.81f);
        Array.Fill(collisionMasks, AllLayers);
        queriesHitTriggers = true;
        queriesStartInColliders = true;
        reportContacts = true;
        autoSyncTransforms = true;
        autoSimulation = true;
        continuousCollision = true;
        RefilterAll();
    }

    /// <summary>Steps the world by dt now, with everything a tick does: transforms in, step, poses out, contact calls.</summary>
    public static void Simulate(float dt) => PhysicsWorld2D.Simulate(dt);

    /// <summary>
    /// Makes ahead, as a scene load does for its own objects, the shapes, fixtures and bodies of the colliders and
    /// rigid bodies under an inactive copy made while the scene loads, so its first wake only adds them to the world.
    /// </summary>
    public static void PrepareAsleep(SceneObject root)
    {
        var members = root.GetComponentsInChildren<PhysicsMember>(includeInactive: true);
        for (int i = 0; i < members.Length; i++)
            if (members[i] is IPrepareAtLoad p) p.PrepareAtLoad();
    }

    /// <summary>Takes over object poses moved since the last step.</summary>
    public static void SyncTransforms() => PhysicsWorld2D.SyncTransforms();

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        SetBit(layer1, layer2, !ignore);
        SetBit(layer2, layer1, !ignore);
        RefilterAll();
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (collisionMasks[layer1] & (1 << layer2)) == 0;
    }

    /// <summary>The layers that collide with the given one, as a bit mask.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return collisionMasks[layer];
    }

    public static void SetLayerCollisionMask(int layer, int mask)
    {
        CheckLayer(layer);
        for (int other = 0; other < 32; other++)
        {
            bool on = (mask & (1 << other)) != 0;
            SetBit(layer, other, on);
            SetBit(other, layer, on);
        }
        RefilterAll();
    }

    static void SetBit(int a, int b, bool on)
    {
        if (on) collisionMasks[a] |= 1 << b;
        else collisionMasks[a] &= ~(1 << b);
    }

    static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers run 0 … 31");
    }

    static void RefilterAll()
    {
        var list = PhysicsWorld2D.colliders;
        for (int i = 0; i < list.Count; i++) list[i].Refilter();
    }

    internal static bool ShouldCollide(Collider2D a, Collider2D b) => (collisionMasks[a.layer & 31] & (1 << (b.layer & 31))) != 0;

    // one query at a time on the main thread; the callbacks read and write these instead of capturing
    static int queryMask;
    static AVector2 queryPoint, queryOrigin;
    static float queryLength;
    static Vector2 queryDirection;
    static RaycastHit2D closest;
    static List<RaycastHit2D>? allHits;
    static List<Collider2D>? overlapResults;
    static Collider2D? firstOverlap;
    static readonly List<RaycastHit2D> scratchHits = new();
    static readonly QueryReportFixtureDelegate overlapFirst = OverlapFirst;
    static readonly QueryReportFixtureDelegate overlapAll = OverlapAll;
    static readonly QueryReportFixtureDelegate startInsideAll = StartInsideAll;
    static readonly RayCastReportFixtureDelegate rayClosest = RayClosest;
    static readonly RayCastReportFixtureDelegate rayAll = RayAll;

    static bool Accepts(Fixture f, out Collider2D c)
    {
        c = (Collider2D)f.Tag;
        if ((queryMask & (1 << (c.layer & 31))) == 0) return false;
        return !f.IsSensor || queriesHitTriggers;
    }

    /// <summary>
    /// The first collider along the ray within the distance on the masked layers. A zero direction asks for
    /// the collider that contains the origin.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        BeginQuery();
        var dir = Mathx.Normalize(direction);
        var inside = FirstOverlap(origin, layerMask);
        if (inside != null && (dir == Vector2.Zero || queriesStartInColliders))
            return new RaycastHit2D { collider = inside, point = origin, normal = -dir, distance = 0f, fraction = 0f };
        if (dir == Vector2.Zero) return default;
        float length = Length(distance);
        if (length <= 0f) return default;
        queryMask = layerMask;
        queryOrigin = origin.ToAether();
        queryLength = length;
        closest = default;
        PhysicsWorld2D.world.RayCast(rayClosest, queryOrigin, (origin + dir * length).ToAether());
        var hit = closest;
        closest = default;
        return hit;
    }

    /// <summary>Every collider along the ray, nearest first, one entry per collider.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        RaycastAll(origin, direction, scratchHits, distance, layerMask);
        var result = scratchHits.ToArray();
        scratchHits.Clear();
        return result;
    }

    /// <summary>Like <see cref="RaycastAll(Vector2, Vector2, float, int)"/> into a caller's list; returns the count.</summary>
    public static int RaycastAll(Vector2 origin, Vector2 direction, List<RaycastHit2D> results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        BeginQuery();
        results.Clear();
        var dir = Mathx.Normalize(direction);
        queryMask = layerMask;
        allHits = results;
        queryDirection = dir;
        if (dir == Vector2.Zero || queriesStartInColliders)
        {
            queryPoint = origin.ToAether();
            PhysicsWorld2D.world.QueryAABB(startInsideAll, PointBox(queryPoint));
        }
        float length = Length(distance);
        if (dir != Vector2.Zero && length > 0f)
        {
            queryOrigin = origin.ToAether();
            queryLength = length;
            PhysicsWorld2D.world.RayCast(rayAll, queryOrigin, (origin + dir * length).ToAether());
        }
        allHits = null;
        results.Sort(static (x, y) => x.distance.CompareTo(y.distance));
        return results.Count;
    }

    /// <summary>A collider on the masked layers that contains the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        BeginQuery();
        return FirstOverlap(point, layerMask);
    }

    /// <summary>The overlap test of a query whose transforms are already synced.</summary>
    static Collider2D? FirstOverlap(Vector2 point, int layerMask)
    {
        queryMask = layerMask;
        queryPoint = point.ToAether();
        firstOverlap = null;
        PhysicsWorld2D.world.QueryAABB(overlapFirst, PointBox(queryPoint));
        var found = firstOverlap;
        firstOverlap = null;
        return found;
    }

    /// <summary>Every collider on the masked layers that contains the point, into a caller's list; returns the count.</summary>
    public static int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = DefaultRaycastLayers)
    {
        BeginQuery();
        results.Clear();
        queryMask = layerMask;
        queryPoint = point.ToAether();
        overlapResults = results;
        PhysicsWorld2D.world.QueryAABB(overlapAll, PointBox(queryPoint));
        overlapResults = null;
        return results.Count;
    }

    static void BeginQuery()
    {
        if (autoSyncTransforms) PhysicsWorld2D.SyncTransforms();
    }

    static float Length(float distance) => float.IsNaN(distance) ? 0f : MathF.Min(distance, MaxCastDistance);

    static AABB PointBox(AVector2 p) => new(new AVector2(p.X - 1e-4f, p.Y - 1e-4f), new AVector2(p.X + 1e-4f, p.Y + 1e-4f));

    static bool OverlapFirst(Fixture f)
    {
        if (!Accepts(f, out var c) || !f.TestPoint(ref queryPoint)) return true;
        firstOverlap = c;
        return false;
    }

    static bool OverlapAll(Fixture f)
    {
        if (Accepts(f, out var c) && !overlapResults!.Contains(c) && f.TestPoint(ref queryPoint)) overlapResults.Add(c);
        return true;
    }

    static bool StartInsideAll(Fixture f)
    {
        if (!Accepts(f, out var c) || !f.TestPoint(ref queryPoint)) return true;
        AddHit(new RaycastHit2D { collider = c, point = queryPoint.ToNumerics(), normal = -queryDirection, distance = 0f, fraction = 0f });
        return true;
    }

    static float RayClosest(Fixture f, AVector2 point, AVector2 normal, float fraction)
    {
        if (!Accepts(f, out var c)) return -1f;
        closest = new RaycastHit2D { collider = c, point = point.ToNumerics(), normal = normal.ToNumerics(), distance = fraction * queryLength, fraction = fraction };
        return fraction;
    }

    static float RayAll(Fixture f, AVector2 point, AVector2 normal, float fraction)
    {
        if (!Accepts(f, out var c)) return -1f;
        AddHit(new RaycastHit2D { collider = c, point = point.ToNumerics(), normal = normal.ToNumerics(), distance = fraction * queryLength, fraction = fraction });
        return 1f;
    }

    // a collider split into pieces may be hit several times: keep its nearest hit
    static void AddHit(in RaycastHit2D hit)
    {
        var list = allHits!;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].collider != hit.collider) continue;
            if (hit.distance < list[i].distance) list[i] = hit;
            return;
        }
        list.Add(hit);
    }
}
