/*
 * Gives the physics tests a headless host, builders for simple objects and a component that logs
 * contact calls. Opening a PhysicsFixture creates the TestHost and resets the global Physics2D
 * settings; disposing it resets them again, so changes made by one test don't reach the next. The
 * builders are static and take no fixture, so they are called while one is open. A ContactLog is
 * added before the host runs and read afterwards.
 */
using System.Numerics;
using Engine.Physics2D;
using Engine.Testing;

namespace Engine.Tests.Physics2D;

/// <summary>A headless host stepping one physics tick per frame, with helpers to build small scenes.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public const float Step = 0.02f;
    public readonly TestHost host;

    public PhysicsFixture(float frameTime = Step)
    {
        host = new TestHost(frameTime);
        Engine.Physics2D.Physics2D.ResetSettings();
    }

    /// <summary>
    /// An edge without a body, so it stays put. A ball at rest on it has its centre at y plus its
    /// radius.
    /// </summary>
    public static SceneObject Ground(float y = 0f, float halfWidth = 5f, string name = "Ground")
    {
        var o = new SceneObject(name);
        o.transform.position = new Vector3(0f, y, 0f);
        o.AddComponent<EdgeCollider2D>().SetPoints(new[] { new Vector2(-halfWidth, 0f), new Vector2(halfWidth, 0f) });
        return o;
    }

    public static Rigidbody2D Ball(Vector2 at, float radius = 0.1f, float bounciness = 0f, string name = "Ball")
    {
        var o = new SceneObject(name);
        o.transform.position = new Vector3(at, 0f);
        var c = o.AddComponent<CircleCollider2D>();
        c.radius = radius;
        // A bounciness of zero or less leaves the collider's shared material unset.
        if (bounciness > 0f) c.sharedMaterial = new PhysicsMaterial2D { bounciness = bounciness };
        // Refresh comes after the shape and material are set, and the body is added last, once its
        // collider is complete.
        c.Refresh();
        return o.AddComponent<Rigidbody2D>();
    }

    /// <summary>
    /// Returns the collider and adds no body, so the box is static until the caller gives it a
    /// Rigidbody2D. The size is the full width and height, centred on the given point.
    /// </summary>
    public static BoxCollider2D Box(Vector2 at, Vector2 size, int layer = Layers.Default, string name = "Box")
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = new Vector3(at, 0f);
        var b = o.AddComponent<BoxCollider2D>();
        b.size = size;
        b.Refresh();
        return b;
    }

    /// <summary>Each body's pose, velocities and sleep as raw bits, for comparing runs to the bit.</summary>
    public static List<int> StateBits(IEnumerable<Rigidbody2D> bodies)
    {
        // Adds seven integers per body in the order given, so both runs must list their bodies
        // alike. Bits are stricter than float equality: 0 and -0 differ here.
        var state = new List<int>();
        foreach (var b in bodies)
        {
            state.Add(BitConverter.SingleToInt32Bits(b.position.X));
            state.Add(BitConverter.SingleToInt32Bits(b.position.Y));
            state.Add(BitConverter.SingleToInt32Bits(b.rotation));
            state.Add(BitConverter.SingleToInt32Bits(b.velocity.X));
            state.Add(BitConverter.SingleToInt32Bits(b.velocity.Y));
            state.Add(BitConverter.SingleToInt32Bits(b.angularVelocity));
            state.Add(b.IsAwake() ? 1 : 0);
        }
        return state;
    }

    public void Dispose()
    {
        host.Dispose();
        Engine.Physics2D.Physics2D.ResetSettings();
    }
}

/// <summary>Writes every contact and trigger call it gets, with what it saw.</summary>
public sealed class ContactLog : Component
{
    public readonly List<string> calls = new();
    public Vector2 beginRelativeVelocity, beginNormal;
    /// <summary>
    /// Set by begin, end and trigger begin; the stay calls and trigger end leave it as it was.
    /// </summary>
    public Collider2D? lastOther;
    public Action<ContactLog, Collision2D>? onBegin;

    protected override void OnContactBegin(Collision2D c)
    {
        calls.Add("begin");
        beginRelativeVelocity = c.relativeVelocity;
        // Falls back to zero when no contact point is given, so GetContact isn't asked for one
        // that isn't there.
        beginNormal = c.contactCount > 0 ? c.GetContact(0).normal : Vector2.Zero;
        lastOther = c.collider;
        // Invoked last, so the callback finds the log's fields already filled in.
        onBegin?.Invoke(this, c);
    }

    protected override void OnContactStay(Collision2D c) => calls.Add("stay");
    protected override void OnContactEnd(Collision2D c) { calls.Add("end"); lastOther = c.collider; }
    protected override void OnTriggerBegin(Collider2D other) { calls.Add("trigger begin"); lastOther = other; }
    protected override void OnTriggerStay(Collider2D other) => calls.Add("trigger stay");
    protected override void OnTriggerEnd(Collider2D other) => calls.Add("trigger end");

    /// <summary>The calls with runs of "stay" folded into one, so the order reads at a glance.</summary>
    public string Story()
    {
        // Drops an entry only if it equals the one before and ends in "stay", which includes
        // "trigger stay": begin, stay, stay, end becomes "begin, stay, end". A doubled begin or
        // end remains visible and fails the comparison.
        var folded = new List<string>();
        foreach (var c in calls)
            if (folded.Count == 0 || folded[^1] != c || !c.EndsWith("stay")) folded.Add(c);
        return string.Join(", ", folded);
    }
}
