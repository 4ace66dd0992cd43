using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine.Physics2D;

/// <summary>
/// The fixtures (with their shapes) of colliders a load destroyed, kept with what they were built from, for a
/// collider of the new scene that would build the same: the restart's colliders skip building their shapes (a
/// concave outline's split into convex pieces among them). A kept fixture gets every field of a new one copied
/// over it but its shape and proxy slots (compiled once, so a field a library update adds is copied too), and joins
/// the world as the spare fixtures of a collider woken again do: its proxies' numbers come from the world.
/// </summary>
static class FixturePool
{
    /// <summary>One destroyed collider's fixtures and the fields they were built from.</summary>
    internal sealed class Kept
    {
        public Type kind = null!;
        public Matrix3x2 matrix;
        public Vector2 offset, size;
        public float radius;
        public Vector2[] points = [];
        public int pointCount = -1;
        public List<Fixture> fixtures = new();

        // an outline's points are copied: the kept collider's array may be edited after
        public void KeepOutline(Vector2[]? from, int count, Vector2 at)
        {
            offset = at;
            pointCount = from == null ? -1 : Math.Min(count, from.Length);
            if (from == null) return;
            if (points.Length < pointCount) points = new Vector2[pointCount];
            from.AsSpan(0, pointCount).CopyTo(points);
        }

        public bool SameOutline(Vector2[]? other, Vector2 at) =>
            at == offset && (other == null ? pointCount < 0 : other.AsSpan().SequenceEqual(points.AsSpan(0, Math.Max(pointCount, 0))) && other.Length == pointCount);
    }

    static readonly List<Kept> kept = new(), spare = new();
    // as in LoadPool: entries for every collider a load builds, made in that load, so the one that destroys them makes none
    static int askedIn = -1, asked;
    static Fixture? template;
    static Action<object, object>? copy;

#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterClear() => Assets.AddCacheClear(kept.Clear);
#pragma warning restore CA2255

    /// <summary>Keeps a destroyed collider's fixtures, out of the world, if a load is destroying the old scene.</summary>
    public static void Release(Collider2D collider, ref List<Fixture> fixtures, Matrix3x2 matrix)
    {
        if (fixtures.Count == 0 || !LoadPools.enabled || !SceneManager.loading) return;
        for (int i = 0; i < fixtures.Count; i++)
            if (fixtures[i].Body != null) return;
        Kept k;
        if (spare.Count > 0)
        {
            k = spare[^1];
            spare.RemoveAt(spare.Count - 1);
        }
        else k = new Kept();
        k.kind = collider.GetType();
        k.matrix = matrix;
        collider.KeepShapeFields(k);
        // the collider is left the kept one's empty list
        (k.fixtures, fixtures) = (fixtures, k.fixtures);
        kept.Add(k);
    }

    /// <summary>
    /// While a load runs: the fixtures a kept collider built from what this one would build from, as new, into its
    /// empty <paramref name="spares"/>; false when none match.
    /// </summary>
    public static bool Take(Collider2D collider, Matrix3x2 matrix, ref List<Fixture> spares)
    {
        if (!LoadPools.enabled || !SceneManager.loading) return false;
        if (copy == null) Prepare();
        if (LoadPools.CountAsked(ref askedIn, ref asked) > kept.Count + spare.Count)
        {
            kept.EnsureCapacity(asked);
            spare.Add(new Kept());
        }
        if (kept.Count == 0) return false;
        var kind = collider.GetType();
        for (int i = 0; i < kept.Count; i++)
        {
            var k = kept[i];
            if (k.kind != kind || k.matrix != matrix || !collider.SameShapeFields(k)) continue;
            kept.RemoveAt(i);
            for (int f = 0; f < k.fixtures.Count; f++) ResetToNew(k.fixtures[f], collider);
            (k.fixtures, spares) = (spares, k.fixtures);
            spare.Add(k);
            return true;
        }
        return false;
    }

    internal static void ResetToNew(Fixture fixture, object tag)
    {
        copy ??= FieldCopy.Compile<Fixture>(static f =>
            f.FieldType == typeof(Shape) || f.FieldType == typeof(FixtureProxy[]) || f.Name == nameof(Fixture.Tag));
        template ??= new Fixture(new CircleShape(1f, 1f));
        copy(template, fixture);
        Array.Clear(fixture.Proxies);
        fixture.Tag = tag;
    }

    // compiled at the first load, so a later one compiles nothing
    static void Prepare()
    {
        template ??= new Fixture(new CircleShape(1f, 1f));
        var scratch = new Fixture(new CircleShape(1f, 1f));
        ResetToNew(scratch, scratch);
    }
}
