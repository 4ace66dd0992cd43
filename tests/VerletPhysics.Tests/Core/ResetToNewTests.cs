/*
 * Proves that reset bodies, joints and systems can stand in for new ones, in two ways. Reflection
 * first compares each field of a used and reset object with those of a newly built one, so a field
 * added later is covered without touching the tests. The reset objects are then built into a chain
 * again and stepped beside a chain of new objects, and both must end in equal positions and
 * rotations.
 */
using System.Numerics;
using System.Reflection;
using VerletPhysics.Internal;

namespace VerletPhysics.Tests.Core;

/// <summary>A pool keeps a body's and a joint's simulation objects: put back, they must be new ones in all but identity.</summary>
public class ResetToNewTests
{
    // the transform count goes on across a reset on purpose: see VerletBodyInternal.ResetToNew
    static readonly HashSet<string> carriedOn = new() { "<transformHashId>k__BackingField" };

    /// <summary>
    /// Reflection does not return a base class's private fields from a derived type, so the walk
    /// takes each level's own fields up to object. The parameter hides the static set of the same
    /// name; true leaves out the names in that set.
    /// </summary>
    static IEnumerable<FieldInfo> Fields(Type type, bool carriedOn = true)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!carriedOn || !ResetToNewTests.carriedOn.Contains(f.Name)) yield return f;
    }

    /// <summary>
    /// Goes down into classes of the simulation's namespace and compares the rest with Equals, so
    /// an object of another reference type without its own Equals matches only by identity. There
    /// is no guard against cycles: a new object must not lead back to itself.
    /// </summary>
    static void AssertSameFields(object fresh, object reset, bool all = false)
    {
        foreach (var f in all ? Fields(fresh.GetType(), carriedOn: false) : Fields(fresh.GetType()))
        {
            object? a = f.GetValue(fresh), b = f.GetValue(reset);
            string what = $"{f.DeclaringType!.Name}.{f.Name}";
            if (a is Array fa && b is Array fb)
            {
                // kept storage may have grown, but holds nothing
                Assert.True(fb.Length >= fa.Length, what);
                // Slots beyond the new array's length must hold the element type's default. With
                // lengths 4 and 8, slots 4 to 7 are checked against zero or null.
                for (int i = 0; i < fb.Length; i++)
                    Assert.True(Equals(i < fa.Length ? fa.GetValue(i) : Default(fb.GetType().GetElementType()!), fb.GetValue(i)), $"{what}[{i}]");
            }
            else if (a != null && a.GetType().Namespace == typeof(VerletBodyInternal).Namespace && !a.GetType().IsValueType)
                AssertSameFields(a, b!, all);
            else Assert.True(Equals(a, b), $"{what}: {b}, new {a}");
        }
    }

    static object? Default(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    /// <summary>
    /// A dragged three-link chain on a turning, scaled, dragged free body: every cache of bodies and joints gets
    /// filled and the plain-link lanes sort the links.
    /// </summary>
    static (VerletBodyInternal[] bodies, VerletDistanceJointInternal[] joints) Chain(VerletPhysicsSystemInternal sys,
        VerletBodyInternal[]? bodies = null, VerletDistanceJointInternal[]? joints = null)
    {
        bodies ??= [new(), new(), new(), new()];
        joints ??= [new(), new(), new()];
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            // The first body is pinned and only the last may turn. Neighbours start about 0.316
            // apart, beyond the links' maximum of 0.25, so the links have work to do from the
            // first step.
            b.isPositionFixed = i == 0;
            b.isRotationFixed = i < 3;
            b.drag = 0.3f;
            b.angularDrag = 0.7f;
            b.scale = new Vector3(1.5f, 0.5f, 1f);
            b.SetPosition(new Vector2(i * 0.3f, -i * 0.1f));
            b.SetRotation(i * 10f);
            sys.AddObject(b);
        }
        for (int i = 0; i < joints.Length; i++)
        {
            var j = joints[i];
            // A reset clears these settings, so they are all written again for reused joints just
            // as for new ones.
            j.thisBody = bodies[i + 1];
            j.connectedBody = bodies[i];
            j.maxDistance = 0.25f;
            j.enabled = true;
            // Off the turning body's centre, this anchor makes the last link differ from the plain
            // ones.
            if (i == joints.Length - 1) j.anchor = new Vector2(0.05f, 0.1f);
            sys.AddJoint(j);
        }
        return (bodies, joints);
    }

    static void Run(VerletPhysicsSystemInternal sys, VerletBodyInternal[] bodies, int steps)
    {
        for (int s = 0; s < steps; s++)
        {
            // The force depends only on the step index, which restarts at zero, so two runs of
            // equal length get identical input.
            bodies[^1].AddForce(new Vector2(MathF.Sin(s * 0.3f) * 4f, 1f));
            sys.Step(0.02f, false);
        }
    }

    [Fact]
    public void APutBackBodyAndJointEqualNewOnesFieldByFieldAndStepTheSameToTheBit()
    {
        var used = new VerletPhysicsSystemInternal();
        var (bodies, joints) = Chain(used);
        Run(used, bodies, 80);
        // Reading the property fills the joint's anchor cache, giving the reset something to
        // clear.
        _ = joints[^1].worldAnchor;
        foreach (var b in bodies)
        {
            b.ResetToNew();
            // The transform count is left out here, since a plain body reset lets it run on.
            AssertSameFields(new VerletBodyInternal(), b);
        }
        foreach (var j in joints)
        {
            Assert.True(j.ResetToNew());
            AssertSameFields(new VerletDistanceJointInternal(), j);
        }

        AssertMoveAsNew(new VerletPhysicsSystemInternal(), bodies, joints);
    }

    // built again from the put-back objects beside one of new objects, the two move alike
    static void AssertMoveAsNew(VerletPhysicsSystemInternal again, VerletBodyInternal[] bodies, VerletDistanceJointInternal[] joints)
    {
        Chain(again, bodies, joints);
        var fresh = new VerletPhysicsSystemInternal();
        var (newBodies, _) = Chain(fresh);
        Run(again, bodies, 120);
        Run(fresh, newBodies, 120);
        for (int i = 0; i < bodies.Length; i++)
        {
            // Compared without tolerance: any leftover state that nudges a result by one rounding
            // step fails.
            Assert.Equal(newBodies[i].position, bodies[i].position);
            Assert.Equal(newBodies[i].prevPosition, bodies[i].prevPosition);
            Assert.Equal(newBodies[i].rotation, bodies[i].rotation);
        }
    }

    [Fact]
    public void AKeptSystemAndABodyForANewOwnerEqualNewOnesInEveryFieldAndStepTheSameToTheBit()
    {
        var sys = new VerletPhysicsSystemInternal();
        var (bodies, joints) = Chain(sys);
        // more than the arrays' first room, so the kept storage has grown
        var extra = new VerletBodyInternal[70];
        // These bodies only take up room. They are not added again, so the later run has just the
        // chain in storage that has already grown.
        for (int i = 0; i < extra.Length; i++) sys.AddObject(extra[i] = new VerletBodyInternal());
        Run(sys, bodies, 80);
        sys.ResetToNew();
        AssertSameFields(new VerletPhysicsSystemInternal(), sys, all: true);
        foreach (var b in bodies)
        {
            // For a new owner the transform count must start over too, which is why this
            // comparison covers all fields.
            b.ResetToNew(newOwner: true);
            AssertSameFields(new VerletBodyInternal(), b, all: true);
        }
        foreach (var j in joints) j.ResetToNew();
        // Passes the reset system itself, not a new one, so its kept storage is exercised by the
        // second run.
        AssertMoveAsNew(sys, bodies, joints);
    }
}
