/*
 * Tests scene objects and transforms: cloning, pose conversion, world values and active state
 * along a chain of parents, sending calls to components, and lookups. Linker and Settings hold the
 * kinds of field that cloning treats differently, and the Ping classes are receivers for Dispatch.
 * The tests on chains work through tables of named changes and compare the result with a plain
 * walk up the parents or with an expected flag. The entries of a table run in order on the same
 * objects, so each starts from what the last one left.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Core;

public class HierarchyTests
{
    /// <summary>
    /// Its fields cover the cases of a clone: references, a list, plain values and a nested object.
    /// Public fields and the private one marked DataField are copied; the internal one and the one
    /// marked NonSerialized are not.
    /// </summary>
    public class Linker : Component
    {
        public SceneObject? target;
        public Linker? peer;
        public Transform? anchor;
        public List<Transform> points = new();
        public float value;
        public Settings settings = new();
        internal int runtimeOnly;
        [NonSerialized] public int scratch;
        public string label = "";
        [DataField] Vector3 offset;
        public Vector3 Offset { get => offset; set => offset = value; }
    }

    [Serializable]
    public class Settings
    {
        public float stiffness = 1f;
        public Color tint = Color.White;
    }

    [Fact]
    public void CloningRemapsReferencesInsideTheCopyAndKeepsThoseOutside()
    {
        using var host = new TestHost();
        var outside = new SceneObject("Outside");
        var root = new SceneObject("Root");
        var child = new SceneObject("Child", root);
        var a = root.AddComponent<Linker>();
        var b = child.AddComponent<Linker>();
        // child and b lie inside the cloned tree and must turn into their copies; outside does
        // not, and must stay the same object.
        a.target = child; a.peer = b; a.anchor = outside.transform; a.value = 3f;
        a.points.Add(child.transform); a.points.Add(outside.transform);
        a.settings.stiffness = 7f;
        a.settings.tint = Color.Red;
        a.label = "left";
        a.Offset = new Vector3(1, 2, 3);
        a.runtimeOnly = 9;
        a.scratch = 4;
        b.target = outside; b.peer = a;

        var copy = SceneObject.Instantiate(root);
        var ca = copy.GetComponent<Linker>()!;
        var cb = copy.transform.GetChild(0).sceneObject.GetComponent<Linker>()!;

        Assert.NotSame(a, ca);
        Assert.Same(copy.transform.GetChild(0).sceneObject, ca.target);
        Assert.Same(cb, ca.peer);
        Assert.Same(ca, cb.peer);
        Assert.Same(outside.transform, ca.anchor);
        Assert.Same(outside, cb.target);
        Assert.Equal(new[] { cb.transform, outside.transform }, ca.points);
        // The list, like the settings below, is a new object with matching content, so changing it
        // on the copy leaves the source alone.
        Assert.NotSame(a.points, ca.points);
        Assert.Equal(7f, ca.settings.stiffness);
        Assert.NotSame(a.settings, ca.settings);
        Assert.Equal(3f, ca.value);
        Assert.Equal(("left", new Vector3(1, 2, 3), Color.Red), (ca.label, ca.Offset, ca.settings.tint));
        // The source held 9 and 4, so the zeros show that neither was carried over.
        Assert.Equal(0, ca.runtimeOnly);
        Assert.Equal(0, ca.scratch);
        Assert.True(ca.isActiveAndEnabled);
    }

    [Fact]
    public void TransformsConvertBothWaysAndReparentingCanKeepTheWorldPose()
    {
        using var host = new TestHost();
        var parent = new SceneObject("P");
        parent.transform.localPosition = new Vector3(1, 2, 0);
        parent.transform.localRotation = Mathx.RotationZ(90);
        parent.transform.localScale = new Vector3(2, 2, 1);
        var child = new SceneObject("C", parent);
        child.transform.localPosition = new Vector3(1, 0, 0);

        // Scale, then rotation, then position: (1, 0) doubles to (2, 0), turns by 90 degrees to
        // (0, 2) and moves by (1, 2) to (1, 4).
        Assert.True(Mathx.Same(new Vector3(1, 4, 0), child.transform.position));
        Assert.True(Mathx.Same(new Vector3(1, 0, 0), parent.transform.InverseTransformPoint(child.transform.position)));
        // A direction is only turned and keeps its length of 1, while a vector is scaled as well
        // and comes out at 2. Neither takes in the position.
        Assert.True(Mathx.Same(new Vector3(0, 1, 0), parent.transform.TransformDirection(Vector3.UnitX)));
        Assert.True(Mathx.Same(new Vector3(0, 2, 0), parent.transform.TransformVector(Vector3.UnitX)));
        Assert.True(Mathx.Same(Vector3.UnitX, parent.transform.InverseTransformVector(new Vector3(0, 2, 0))));
        Assert.Equal(90f, child.transform.eulerAngles.Z, 3);

        var other = new SceneObject("O");
        other.transform.localPosition = new Vector3(-5, 0, 0);
        child.transform.SetParent(other.transform, keepWorldPose: true);
        Assert.True(Mathx.Same(new Vector3(1, 4, 0), child.transform.position));
        Assert.Equal(90f, child.transform.eulerAngles.Z, 3);

        child.transform.SetParent(parent.transform, keepWorldPose: false);
        // Under O at (-5, 0) the kept world position (1, 4) became the local (6, 4). Without
        // keepWorldPose that local value is carried over as it is.
        Assert.True(Mathx.Same(new Vector3(6, 4, 0), child.transform.localPosition));
        // C is under P again, so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => parent.transform.SetParent(child.transform));
    }

    /// <summary>A chain of four objects from the root down, and another root beside it.</summary>
    static (SceneObject a, SceneObject b, SceneObject c, SceneObject d, SceneObject other) Chain()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B", a);
        var c = new SceneObject("C", b);
        return (a, b, c, new SceneObject("D", c), new SceneObject("Other"));
    }

    [Fact]
    public void KeptWorldRotationAndScaleFollowEveryChangeUpTheChain()
    {
        using var host = new TestHost();
        var (a, b, c, d, other) = Chain();
        // Not left at the defaults, so that moving under this parent changes the world values of
        // the moved branch.
        other.transform.localRotation = Mathx.RotationZ(-33);
        other.transform.localScale = new Vector3(0.5f, 3, 1);
        var t = d.transform;

        // the world values as the chain gives them, walked afresh each time
        static Quaternion Rotation(Transform x) => x.parent == null ? x.localRotation : Quaternion.Normalize(Rotation(x.parent) * x.localRotation);
        // World scale is the product of the local scales, axis by axis and regardless of rotation:
        // a root at 1.5 over a middle at (2, 0.25) gives (3, 0.375).
        static Vector3 Scale(Transform x) => x.parent == null ? x.localScale : Scale(x.parent) * x.localScale;

        var changes = new (string what, Action change)[]
        {
            ("root rotates", () => a.transform.localRotation = Mathx.RotationZ(71)),
            ("middle scales", () => b.transform.localScale = new Vector3(2, 0.25f, 1)),
            ("child rotates", () => c.transform.localRotation = Mathx.RotationZ(-140)),
            ("root scales after the middle was read", () => { _ = b.transform.rotation; a.transform.localScale = new Vector3(1.5f, 1.5f, 1); }),
            ("middle moves under another parent", () => c.transform.SetParent(other.transform, keepWorldPose: false)),
            ("that parent rotates", () => other.transform.localRotation = Mathx.RotationZ(12)),
            ("back, keeping the world pose", () => c.transform.SetParent(b.transform, keepWorldPose: true)),
            ("the leaf itself", () => { t.localRotation = Mathx.RotationZ(5); t.localScale = new Vector3(4, 1, 1); }),
        };
        foreach (var (what, change) in changes)
        {
            // Reading first lets the transform keep its world values, so that a change which fails
            // to refresh them shows up as a stale result.
            _ = t.rotation;
            _ = t.lossyScale;
            change();
            // There is no tolerance, so the result has to match a walk that multiplies parent by
            // child and normalises at each level.
            Assert.True(Rotation(t) == t.rotation, what);
            Assert.True(Scale(t) == t.lossyScale, what);
            Assert.True(Rotation(c.transform) == c.transform.rotation, what);
        }
    }

    [Fact]
    public void SettingThePoseItAlreadyHasChangesNothingAndAnyOtherBitsDo()
    {
        using var host = new TestHost();
        var (a, b, _, _, _) = Chain();
        var t = a.transform;
        t.localPosition = new Vector3(1, 2, 0);
        t.localRotation = Mathx.RotationZ(30);
        t.localScale = new Vector3(2, 2, 1);
        // The last column says whether the set counts as a change. Minus zero equals zero under
        // ==, so that entry demands a comparison of bits.
        var sets = new (string what, Action set, bool changes)[]
        {
            ("the same position", () => t.localPosition = new Vector3(1, 2, 0), false),
            ("the same rotation", () => t.localRotation = Mathx.RotationZ(30), false),
            ("the same scale", () => t.localScale = new Vector3(2, 2, 1), false),
            ("the same world position", () => t.position = t.position, false),
            ("minus zero for zero", () => t.localPosition = new Vector3(1, 2, -0f), true),
            ("a turn", () => t.localRotation = Mathx.RotationZ(31), true),
            ("a scale", () => t.localScale = new Vector3(2, 3, 1), true),
        };
        foreach (var (what, set, changes) in sets)
        {
            var before = b.transform.localToWorldMatrix;
            // Cleared because earlier sets may have raised the flags. B is watched too, since a
            // change to A also moves its child.
            t.hasChanged = b.transform.hasChanged = false;
            set();
            Assert.True(changes == t.hasChanged, what);
            Assert.True(changes == b.transform.hasChanged, what);
            // The matrix is held to be unchanged just for the sets that should do nothing; the
            // others are judged by the flags alone.
            Assert.True(changes || before == b.transform.localToWorldMatrix, what);
        }
    }

    [Fact]
    public void ActiveInHierarchyFollowsEveryChangeUpTheChain()
    {
        using var host = new TestHost();
        var (a, b, c, d, other) = Chain();
        var all = new[] { a, b, c, d, other };

        // as the chain gives it, walked afresh each time
        static bool Active(SceneObject o)
        {
            // An object is active if it and each parent up to the root are switched on themselves;
            // a destroyed one is not, whatever its flags say.
            for (var t = o.transform; t != null; t = t.parent)
                if (!t.sceneObject.activeSelf) return false;
            return o.Exists();
        }

        SceneObject? copy = null;
        var changes = new (string what, Action change)[]
        {
            ("root off", () => a.SetActive(false)),
            ("root on", () => a.SetActive(true)),
            ("middle off", () => b.SetActive(false)),
            ("the child under an inactive parent moves to an active one", () => c.transform.SetParent(other.transform)),
            ("that parent goes off", () => other.SetActive(false)),
            ("the child becomes a root", () => c.transform.SetParent(null)),
            ("back under the inactive middle", () => c.transform.SetParent(b.transform)),
            ("middle on again", () => b.SetActive(true)),
            ("the leaf destroyed", () => World.DestroyNow(d)),
            ("a copy made while the middle is off", () => { b.SetActive(false); copy = SceneObject.Instantiate(a); }),
            ("the copy's middle on", () => copy!.transform.GetChild(0).sceneObject.SetActive(true)),
        };
        foreach (var (what, change) in changes)
        {
            // As with the poses, a read before the change lets a wrongly kept value show up.
            foreach (var o in all) _ = o.activeInHierarchy;
            change();
            // Root, middle and child of the copy. This relies on the order of the table: C is back
            // under B, and D is destroyed, before the copy is made.
            var copied = copy == null ? Array.Empty<SceneObject>() : new[] { copy, copy.transform.GetChild(0).sceneObject, copy.transform.GetChild(0).GetChild(0).sceneObject };
            foreach (var o in all.Concat(copied))
                Assert.True(Active(o) == o.activeInHierarchy, $"{what}: {o.name}");
        }
    }

    /// <summary>
    /// Angles wrap into the range from 0 up to but not including 360: 725 less two turns is 5, and
    /// -90 plus one turn is 270.
    /// </summary>
    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-0.5f, 359.5f)]
    public void EulerZLiesIn0To360(float set, float read)
    {
        using var host = new TestHost();
        var o = new SceneObject("R");
        o.transform.localEulerAngles = new Vector3(0, 0, set);
        Assert.Equal(read, o.transform.eulerAngles.Z, 2);
    }

    public interface IPing { void Ping(List<string> log); }

    public class PingA : Component, IPing { public void Ping(List<string> log) => log.Add("a"); }
    /// <summary>
    /// Added between PingA and PingB, so that the b in the log proves that sending goes on after a
    /// throw.
    /// </summary>
    public class PingThrows : Component, IPing { public void Ping(List<string> log) => throw new InvalidOperationException("no"); }
    public class PingB : Component, IPing { public void Ping(List<string> log) => log.Add("b"); }

    [Fact]
    public void DispatchReachesEnabledReceiversInOrderPastOneThatThrows()
    {
        using var host = new TestHost();
        var o = new SceneObject("Target");
        o.AddComponent<PingA>();
        o.AddComponent<PingThrows>();
        o.AddComponent<PingB>();
        var disabled = o.AddComponent<PingA>();
        disabled.enabled = false;
        var log = new List<string>();

        // The list travels as an argument, which lets the lambda be static and capture nothing.
        Assert.True(Dispatch.Send<IPing, List<string>>(o, log, static (p, l) => p.Ping(l)));
        // There is a single a because the disabled second PingA is passed over.
        Assert.Equal(new[] { "a", "b" }, log);
        Assert.Contains(host.errors, e => e.Contains("Target") && e.Contains("no"));
        Assert.True(o.CanHandle<IPing>());

        o.SetActive(false);
        // On an inactive object no receiver counts, so Send reaches nobody and returns false.
        Assert.False(o.CanHandle<IPing>());
        Assert.False(Dispatch.Send<IPing>(o, p => p.Ping(log)));
        Assert.False(new SceneObject("Empty").CanHandle<IPing>());
    }

    [Fact]
    public void LookupsSkipDestroyedAndInactivePartsUnlessAsked()
    {
        using var host = new TestHost();
        var root = new SceneObject("Root");
        var hidden = new SceneObject("Hidden", root);
        hidden.SetActive(false);
        var l = hidden.AddComponent<Linker>();
        Assert.Null(root.GetComponentInChildren<Linker>());
        Assert.Same(l, root.GetComponentInChildren<Linker>(includeInactive: true));
        Assert.Same(root.transform, hidden.transform.parent);
        // Parent links and Find by name work on inactive objects too; it is the component searches
        // that leave them out unless asked.
        Assert.Same(hidden.transform, root.transform.Find("Hidden"));
        Assert.Null(World.FindFirst<Linker>());
        Assert.Same(l, World.FindFirst<Linker>(includeInactive: true));
    }
}
