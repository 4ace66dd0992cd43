using System.Numerics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Vector2 = System.Numerics.Vector2;
using Hooks = Engine.HookInfo.Hooks;

namespace Engine.Physics2D;

/// <summary>
/// Turns the world's touching contacts into begin, stay and end calls per pair of colliders, after the step.
/// Several library contacts of one pair (chain segments, polygon pieces) count as one.
/// </summary>
internal static class ContactReports
{
    sealed class Pair
    {
        public Collider2D a = null!, b = null!;
        // a collider a load destroyed may be handed out again as a new one (with a new id) before the next step:
        // the pair keeps its key, and a side found gone then is never reported to
        public long key;
        public bool aGone, bGone;
        public bool touching;
        public int seenAt;
        public bool hasImpact;
        public Vector2 impactVelocity; // of b relative to a, captured before the solver acts
        public readonly List<Contact> contacts = new(4);
    }

    enum Phase { Begin, Stay, End }

    // room for the pairs of a busy scene from the start, so play does not grow them
    const int PairsAtStart = 256;
    static readonly Dictionary<long, Pair> pairs = new(PairsAtStart);
    static readonly List<Pair> active = new(PairsAtStart);
    static readonly Stack<Pair> pool = NewPool();
    static readonly Collision2D collision = new();
    static int stepIndex;

    static Stack<Pair> NewPool()
    {
        var p = new Stack<Pair>(PairsAtStart);
        for (int i = 0; i < PairsAtStart; i++) p.Push(new Pair());
        return p;
    }

    static long Key(Collider2D x, Collider2D y) => x.id < y.id ? ((long)x.id << 32) | (uint)y.id : ((long)y.id << 32) | (uint)x.id;

    static Pair Get(Collider2D x, Collider2D y)
    {
        long key = Key(x, y);
        if (pairs.TryGetValue(key, out var p)) return p;
        p = pool.Count > 0 ? pool.Pop() : new Pair();
        if (x.id < y.id) { p.a = x; p.b = y; } else { p.a = y; p.b = x; }
        p.touching = false;
        p.hasImpact = false;
        p.seenAt = -1;
        p.key = key;
        p.aGone = p.bGone = false;
        pairs.Add(key, p);
        active.Add(p);
        return p;
    }

    /// <summary>Called by the world inside its step when a contact starts touching: the velocities are still those before the impact.</summary>
    public static bool OnBegin(Contact c)
    {
        if (!Physics2D.reportContacts) return true;
        var fa = (Collider2D)c.FixtureA.Tag;
        var fb = (Collider2D)c.FixtureB.Tag;
        var p = Get(fa, fb);
        if (p.touching || p.hasImpact) return true;
        c.GetWorldManifold(out _, out FixedArray2<nkast.Aether.Physics2D.Common.Vector2> points);
        var at = c.Manifold.PointCount > 0 ? points[0] : c.FixtureA.Body.WorldCenter;
        var va = c.FixtureA.Body.GetLinearVelocityFromWorldPoint(ref at).ToNumerics();
        var vb = c.FixtureB.Body.GetLinearVelocityFromWorldPoint(ref at).ToNumerics();
        p.impactVelocity = fa == p.a ? vb - va : va - vb;
        p.hasImpact = true;
        return true;
    }

    /// <summary>
    /// Marks the sides of pairs whose collider is destroyed, which are never reported to again; called before a
    /// scene file's read may hand such colliders out as new ones.
    /// </summary>
    internal static void ForgetDestroyed()
    {
        for (int i = 0; i < active.Count; i++)
        {
            var p = active[i];
            p.aGone |= !p.a.Exists();
            p.bGone |= !p.b.Exists();
        }
    }

    public static void Dispatch()
    {
        stepIndex++;
        var head = PhysicsWorld2D.world.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            var p = Get((Collider2D)c.FixtureA.Tag, (Collider2D)c.FixtureB.Tag);
            if (p.seenAt != stepIndex)
            {
                p.seenAt = stepIndex;
                p.contacts.Clear();
            }
            p.contacts.Add(c);
        }

        for (int i = 0; i < active.Count; i++)
        {
            var p = active[i];
            if (p.seenAt == stepIndex)
            {
                if (!p.touching)
                {
                    p.touching = true;
                    Report(p, Phase.Begin);
                }
                else Report(p, Phase.Stay);
                p.hasImpact = false;
                continue;
            }
            if (p.touching) Report(p, Phase.End);
            pairs.Remove(p.key);
            p.contacts.Clear();
            p.a = p.b = null!;
            pool.Push(p);
            active[i] = active[^1];
            active.RemoveAt(active.Count - 1);
            i--;
        }
    }

    static void Report(Pair p, Phase phase)
    {
        bool trigger = p.a.isTrigger || p.b.isTrigger;
        if (trigger)
        {
            var hook = phase switch { Phase.Begin => Hooks.TriggerBegin, Phase.Stay => Hooks.TriggerStay, _ => Hooks.TriggerEnd };
            if (!p.aGone) SendTrigger(p.a, p.b, hook);
            if (!p.bGone) SendTrigger(p.b, p.a, hook);
            return;
        }
        var h = phase switch { Phase.Begin => Hooks.ContactBegin, Phase.Stay => Hooks.ContactStay, _ => Hooks.ContactEnd };
        if (!p.aGone && Listens(p.a, h)) { Fill(p, p.a, p.b, phase); SendContact(p.a, h); }
        if (!p.bGone && Listens(p.b, h)) { Fill(p, p.b, p.a, phase); SendContact(p.b, h); }
    }

    /// <summary>Fills the shared collision as <paramref name="self"/> sees it.</summary>
    static void Fill(Pair p, Collider2D self, Collider2D other, Phase phase)
    {
        var col = collision;
        col.collider = other;
        col.otherCollider = self;
        col.rigidbody = other.body;
        col.otherRigidbody = self.body;
        col.ClearContacts();
        bool selfIsA = self == p.a;
        Vector2 relative = default;
        bool haveRelative = false;
        if (phase != Phase.End)
        {
            for (int i = 0; i < p.contacts.Count; i++)
            {
                var c = p.contacts[i];
                c.GetWorldManifold(out var n, out FixedArray2<nkast.Aether.Physics2D.Common.Vector2> pts);
                // the library's normal points from fixture A to fixture B; ours from the other collider to self
                bool selfIsFixtureA = c.FixtureA.Tag == self;
                var normal = selfIsFixtureA ? -n.ToNumerics() : n.ToNumerics();
                var selfBody = selfIsFixtureA ? c.FixtureA.Body : c.FixtureB.Body;
                var otherBody = selfIsFixtureA ? c.FixtureB.Body : c.FixtureA.Body;
                int count = c.Manifold.PointCount;
                for (int k = 0; k < count; k++)
                {
                    var at = pts[k];
                    var rel = otherBody.GetLinearVelocityFromWorldPoint(ref at).ToNumerics() - selfBody.GetLinearVelocityFromWorldPoint(ref at).ToNumerics();
                    if (!haveRelative) { relative = rel; haveRelative = true; }
                    col.AddContact(new ContactPoint2D { point = at.ToNumerics(), normal = normal, relativeVelocity = rel, collider = other, otherCollider = self });
                }
            }
        }
        if (phase == Phase.Begin && p.hasImpact) relative = selfIsA ? p.impactVelocity : -p.impactVelocity;
        else if (!haveRelative) relative = (other.body?.velocity ?? Vector2.Zero) - (self.body?.velocity ?? Vector2.Zero);
        col.relativeVelocity = relative;
    }

    static bool Listens(Collider2D c, Hooks h)
    {
        if (!c.Exists()) return false;
        if (Has(c.sceneObject, h)) return true;
        var rb = c.body;
        return rb != null && rb.sceneObject != c.sceneObject && Has(rb.sceneObject, h);
    }

    static bool Has(SceneObject o, Hooks h)
    {
        if (!o.activeInHierarchy) return false;
        var list = o.componentList;
        // a switched-off component's type may never have started, and learning its hooks costs a reflection walk
        for (int i = 0; i < list.Count; i++)
            if (list[i].enabled && (list[i].hooks & h) != 0) return true;
        return false;
    }

    static void SendContact(Collider2D self, Hooks h)
    {
        SendTo(self.sceneObject, h, null);
        var rb = self.body;
        if (rb != null && rb.sceneObject != self.sceneObject) SendTo(rb.sceneObject, h, null);
    }

    static void SendTrigger(Collider2D self, Collider2D other, Hooks h)
    {
        if (!self.Exists()) return;
        SendTo(self.sceneObject, h, other);
        var rb = self.body;
        if (rb != null && rb.sceneObject != self.sceneObject) SendTo(rb.sceneObject, h, other);
    }

    static void SendTo(SceneObject o, Hooks h, Collider2D? other)
    {
        if (o.destroyed) return;
        var list = o.componentList;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.isActiveAndEnabled || (c.hooks & h) == 0) continue;
            try
            {
                switch (h)
                {
                    case Hooks.ContactBegin: c.CallContactBegin(collision); break;
                    case Hooks.ContactStay: c.CallContactStay(collision); break;
                    case Hooks.ContactEnd: c.CallContactEnd(collision); break;
                    case Hooks.TriggerBegin: c.CallTriggerBegin(other!); break;
                    case Hooks.TriggerStay: c.CallTriggerStay(other!); break;
                    case Hooks.TriggerEnd: c.CallTriggerEnd(other!); break;
                }
            }
            catch (Exception ex) { Log.ComponentException(c, Name(h), ex); }
        }
    }

    static string Name(Hooks h) => h switch
    {
        Hooks.ContactBegin => "OnContactBegin",
        Hooks.ContactStay => "OnContactStay",
        Hooks.ContactEnd => "OnContactEnd",
        Hooks.TriggerBegin => "OnTriggerBegin",
        Hooks.TriggerStay => "OnTriggerStay",
        _ => "OnTriggerEnd",
    };
}
