/*
 * Checks, partly through reflection, that reused library bodies and fixtures can't be told from
 * new ones. The first test drives the library directly: it wears out a body and a fixture, passes
 * them to the pools' private ResetToNew methods and compares them with new objects field by field.
 * The second loads a scene twice through SceneManager, with LoadPools.enabled on and then off, and
 * compares object identity and the final state. Private members are looked up by name, so renaming
 * one in the engine still compiles but breaks these tests when they run.
 */
using System.Numerics;
using System.Reflection;
using Engine.Physics2D;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Tests.Physics2D;

/// <summary>
/// A scene loaded again puts its rigid bodies, static colliders and shapes into the library bodies and fixtures the
/// destroyed scene let go of: each must be a new one in every field, and the world must step exactly as with new ones.
/// </summary>
public class LibraryReuseTests
{
    /// <summary>
    /// Covers public and private instance fields, so a field added to the library type is compared
    /// too. Inherited fields are left out.
    /// </summary>
    const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    static readonly FieldInfo bodyField = typeof(Rigidbody2D).GetField("body", BindingFlags.Instance | BindingFlags.NonPublic)!;
    static readonly FieldInfo staticField = typeof(Collider2D).GetField("ownStatic", BindingFlags.Instance | BindingFlags.NonPublic)!;
    static readonly FieldInfo fixturesField = typeof(Collider2D).GetField("fixtures", BindingFlags.Instance | BindingFlags.NonPublic)!;
    /// <summary>
    /// The pool type is found by its full name in the engine's assembly, so moving it to another
    /// namespace breaks the lookup.
    /// </summary>
    static readonly MethodInfo resetBody = typeof(Rigidbody2D).Assembly.GetType("Engine.Physics2D.BodyPool")!
        .GetMethod("ResetToNew", BindingFlags.Static | BindingFlags.NonPublic)!;
    static readonly MethodInfo resetFixture = typeof(Rigidbody2D).Assembly.GetType("Engine.Physics2D.FixturePool")!
        .GetMethod("ResetToNew", BindingFlags.Static | BindingFlags.NonPublic)!;

    static readonly Vector2[] Cup =
    {
        new(-0.6f, 0f), new(0.6f, 0f), new(0.6f, 1.2f), new(0.5f, 1.2f),
        new(0.5f, 0.1f), new(-0.5f, 0.1f), new(-0.5f, 1.2f), new(-0.6f, 1.2f),
    };

    [Fact]
    public void ABodyAndAFixturePutBackAfterUseEqualNewOnesInEveryField()
    {
        var world = new nkast.Aether.Physics2D.Dynamics.World(new AVector2(0f, -9.81f));
        var ground = new Body();
        world.Add(ground);
        ground.Add(new Fixture(new nkast.Aether.Physics2D.Collision.Shapes.EdgeShape(new AVector2(-5f, 0f), new AVector2(5f, 0f))));
        // Properties are given values that a new body doesn't have, so one that the reset forgets
        // shows up as a difference.
        var used = new Body { BodyType = BodyType.Dynamic, FixedRotation = true, LinearDamping = 0.3f, IsBullet = true, Tag = "ball" };
        world.Add(used);
        var fixture = new Fixture(new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(0.1f, 1f))
        {
            Friction = 0.7f, Restitution = 0.4f, Tag = "old",
        };
        used.Add(fixture);
        fixture.CollisionCategories = Category.Cat3;
        fixture.CollidesWith = Category.Cat1;
        fixture.CollisionGroup = 2;
        used.SetTransform(new AVector2(0.2f, 0.5f), 0.3f);
        used.ApplyTorque(2f);
        // The ball needs about 0.3 s to fall to the edge and gets 1.2 s. The check that follows
        // makes sure the body really had a contact before it is reset.
        for (int i = 0; i < 60; i++) world.Step(0.02f);
        Assert.NotNull(used.ContactList);
        // The fixture leaves the body and the body leaves the world before either is reset, so
        // both are compared as detached objects.
        used.Remove(fixture);
        world.Remove(used);

        var shape = fixture.Shape;
        resetFixture.Invoke(null, [fixture, "new"]);
        // Built on the same shape as the used fixture, since the reset must keep the shape and
        // replace only the tag.
        var freshFixture = new Fixture(shape) { Tag = "new" };
        foreach (var f in typeof(Fixture).GetFields(Fields))
        {
            // Each fixture has its own proxy array, so arrays are compared by content, the shape
            // by identity and the rest with Equals.
            object? a = f.GetValue(freshFixture), b = f.GetValue(fixture);
            if (f.FieldType == typeof(nkast.Aether.Physics2D.Collision.Shapes.Shape)) Assert.Same(shape, b);
            else if (a is FixtureProxy[] proxies) Assert.Equal(proxies, (FixtureProxy[])b!);
            else Assert.True(Equals(a, b), $"Fixture.{f.Name}: {b}, new {a}");
        }

        resetBody.Invoke(null, [used]);
        var fresh = new Body();
        foreach (var f in typeof(Body).GetFields(Fields))
        {
            // Each body owns a separate FixtureCollection that would never be equal by reference,
            // so it is skipped here and compared by its fields below.
            if (f.Name != nameof(Body.FixtureList)) Assert.True(Equals(f.GetValue(fresh), f.GetValue(used)), $"Body.{f.Name}: {f.GetValue(used)}, new {f.GetValue(fresh)}");
        }
        foreach (var f in typeof(FixtureCollection).GetFields(Fields))
        {
            object? a = f.GetValue(fresh.FixtureList), b = f.GetValue(used.FixtureList);
            // The back reference must still name the collection's own body, so here a match with
            // the new body's value would be wrong.
            if (f.Name == "_body") Assert.Same(used, b);
            else if (a is List<Fixture> list) Assert.Equal(list, (List<Fixture>)b!);
            else Assert.True(Equals(a, b), $"FixtureCollection.{f.Name}: {b}, new {a}");
        }
    }

    // the cup, a table, a plank and a heap of balls poured in; `balls` of them
    static void Pour(int balls)
    {
        // given its outline before it wakes, as a scene file gives it
        var cup = new SceneObject("Cup");
        cup.SetActive(false);
        cup.AddComponent<PolygonCollider2D>().points = Cup;
        cup.SetActive(true);
        PhysicsFixture.Ground(y: 0f);
        // Rows of eight, each shifted by 0.01 so that balls don't stack exactly: ball 9 goes to x
        // -0.4 + 0.1 + 0.01 = -0.29, y 0.3 + 0.25 = 0.55.
        for (int i = 0; i < balls; i++)
            PhysicsFixture.Ball(new Vector2(-0.4f + 0.1f * (i % 8) + 0.01f * (i / 8), 0.3f + 0.25f * (i / 8)), radius: 0.045f, name: $"Ball{i}");
        var plank = PhysicsFixture.Box(new Vector2(1.5f, 0.5f), new Vector2(0.8f, 0.05f), name: "Plank");
        plank.sceneObject.AddComponent<Rigidbody2D>();
    }

    /// <summary>
    /// Gathers the library objects behind every body and collider found, compared by reference so
    /// that only the very same instance counts as reused. A collider without a static body of its
    /// own adds just its fixtures.
    /// </summary>
    static HashSet<object> LibraryObjects()
    {
        var set = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var rb in World.FindAll<Rigidbody2D>()) set.Add(bodyField.GetValue(rb)!);
        foreach (var c in World.FindAll<Collider2D>())
        {
            if (staticField.GetValue(c) is Body b) set.Add(b);
            foreach (var f in (List<Fixture>)fixturesField.GetValue(c)!) set.Add(f);
        }
        return set;
    }

    static (List<int> state, HashSet<object> before, HashSet<object> after, Body madeInPlay) LoadTwice(bool reuse)
    {
        using var f = new PhysicsFixture();
        int balls = 12;
        // The lambda reads balls when the scene loads, so lowering it to 8 later makes the second
        // load smaller and leaves spare objects in the pool.
        SceneManager.scenes[1] = () => Pour(balls);
        SceneManager.LoadSceneNow(1);
        f.host.Step(40);
        var before = LibraryObjects();
        balls = 8;
        // Switched just before the second load, so the first is the same in both modes. The
        // setting is global, hence the finally that turns it on again even when an assertion
        // fails.
        LoadPools.enabled = reuse;
        try
        {
            SceneManager.LoadSceneNow(1);
            // Collected before the thrown ball is made, so the set holds only what the load itself
            // created.
            var after = LibraryObjects();
            // made in play, while the pool still holds what the smaller scene left over
            var thrown = PhysicsFixture.Ball(new Vector2(0f, 2f), radius: 0.045f, name: "Thrown");
            f.host.Step(150);
            Assert.Empty(f.host.errors);
            return (PhysicsFixture.StateBits(World.FindAll<Rigidbody2D>()), before, after, (Body)bodyField.GetValue(thrown)!);
        }
        finally { LoadPools.enabled = true; }
    }

    [Fact]
    public void ASceneLoadedAgainStepsBitForBitAsWithNewBodiesAndTakesOnlyWhatTheLoadDestroyed()
    {
        var kept = LoadTwice(reuse: true);
        var fresh = LoadTwice(reuse: false);
        Assert.Equal(fresh.state, kept.state);
        // Assert.All passes on an empty set, so these two lines first make sure that it holds both
        // fixtures and bodies.
        Assert.Contains(kept.after, o => o is Fixture);
        Assert.Contains(kept.after, o => o is Body);
        Assert.All(kept.after, o => Assert.Contains(o, kept.before));
        Assert.DoesNotContain(kept.madeInPlay, kept.before);
        // The control: with reuse off, the second load must share no object with the first.
        Assert.DoesNotContain(fresh.after, b => fresh.before.Contains(b));
    }
}
