/*
 * Checks the small components that move, follow, hold or reparent an object. Each test sets up a
 * few objects in a TestHost, steps it one or more frames and compares the resulting transform.
 * Where motion depends on time, the host gets a fixed frame time, so the distance after a number
 * of steps can be worked out by hand. Errors raised by a component are read from the host's error
 * list.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace Game.Tests.Visuals;

public class MotionHelperTests
{
    /// <summary>
    /// Compares by distance, since positions summed over frames or passed through rotations carry
    /// float error.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void MoveDriftsAndStartsOverWhenEnabledAgain()
    {
        using var host = new TestHost(frameTime: 0.1f);
        var o = new SceneObject("Cloud");
        o.transform.position = new Vector3(1, 2, 3);
        var move = o.AddComponent<Move>();
        move.speed = new Vector3(1, -2, 0);

        // Five steps of 0.1 s at speed (1, -2) move it by (0.5, -1).
        host.Step(5);
        Near(new Vector3(1.5f, 1f, 3f), o.transform.position);

        // Enabling again puts it back at its starting position at once, without a step, and the
        // next step drifts from there.
        o.SetActive(false);
        o.SetActive(true);
        Near(new Vector3(1, 2, 3), o.transform.position);

        host.Step();
        Near(new Vector3(1.1f, 1.8f, 3f), o.transform.position);
    }

    /// <summary>
    /// Local x is the parent's world x times strength, so -3 × -0.25 = 0.75. The grandparent stands
    /// at x = 10 and the parent's local x makes up the difference; using the parent's local x would
    /// give -8 in the first row. Local y and z stay.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 2f)]
    [InlineData(2f, 0.5f, 1f)]
    [InlineData(-3f, -0.25f, 0.75f)]
    public void ParallaxSlidesByAShareOfTheParentsWorldX(float parentX, float strength, float expectedLocalX)
    {
        using var host = new TestHost();
        var world = new SceneObject("World");
        world.transform.position = new Vector3(10, 0, 0);
        var parent = new SceneObject("Layer", world);
        parent.transform.localPosition = new Vector3(parentX - 10, 0, 0);
        var o = new SceneObject("Hills", parent);
        o.transform.localPosition = new Vector3(0, 0.4f, 2);
        o.AddComponent<Parallax>().strength = strength;

        host.Step();

        Near(new Vector3(expectedLocalX, 0.4f, 2), o.transform.localPosition);
    }

    [Fact]
    public void PerlinNoisePosWobblesAroundItsParentWithinHalfTheAmplitude()
    {
        using var host = new TestHost(frameTime: 0.05f);
        // A fixed seed makes the random offsets, and so the whole path, repeatable.
        Rng.Seed(7);
        var parent = new SceneObject("Blade");
        parent.transform.position = new Vector3(5, 5, 0);
        var o = new SceneObject("Tip", parent);
        o.transform.localPosition = new Vector3(0, 0, -1);
        var noise = o.AddComponent<PerlinNoisePos>();
        noise.speed = new Vector2(2, 0.5f);
        noise.amplitude = new Vector2(0.2f, 0.1f);

        var seen = new HashSet<float>();
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            var p = o.transform.localPosition;
            // The range is half the amplitude each way around the local origin. The parent at (5,
            // 5) shows that the wobble is written to the local position.
            Assert.InRange(p.X, -0.1f, 0.1f);
            Assert.InRange(p.Y, -0.05f, 0.05f);
            Assert.Equal(-1f, p.Z);
            seen.Add(p.X);
        }
        Assert.InRange(noise.offset.X, 0f, 100f);
        Assert.InRange(noise.offset.Y, 0f, 100f);
        // 40 steps of 0.05 s make 2 s, times the speed (2, 0.5) gives (4, 1).
        Assert.Equal(new Vector2(4f, 1f), noise.time, new Vector2Comparer(1e-4f));
        Assert.True(seen.Count > 10, "the wobble keeps moving");
    }

    /// <summary>
    /// The offset counts only on a followed axis: x becomes 3 + 0.5 = 3.5, or stays 0 with followX
    /// off. z stays at 1 although the target is at 7.
    /// </summary>
    [Theory]
    [InlineData(true, false, 3.5f, 0f)]
    [InlineData(false, true, 0f, 2.25f)]
    [InlineData(true, true, 3.5f, 2.25f)]
    [InlineData(false, false, 0f, 0f)]
    public void FollowXYFollowsOnlyTheChosenAxes(bool followX, bool followY, float x, float y)
    {
        using var host = new TestHost();
        var target = new SceneObject("Ball");
        target.transform.position = new Vector3(3, 2, 7);
        var o = new SceneObject("Shadow");
        o.transform.position = new Vector3(0, 0, 1);
        var follow = o.AddComponent<FollowXY>();
        follow.target = target.transform;
        follow.followX = followX;
        follow.followY = followY;
        follow.offset = new Vector2(0.5f, 0.25f);

        host.Step();

        Near(new Vector3(x, y, 1), o.transform.position);
    }

    [Fact]
    public void FollowXYStaysWhereItIsWhenItsTargetIsGone()
    {
        using var host = new TestHost();
        var target = new SceneObject("Ball");
        var o = new SceneObject("Shadow");
        var follow = o.AddComponent<FollowXY>();
        follow.target = target.transform;
        follow.followX = follow.followY = true;
        host.Step();
        Component.Destroy(target);
        // Runs the follower once with its target destroyed. The position set next must then
        // outlast another step, which fails if the follower still writes a remembered target
        // position.
        host.Step();
        o.transform.position = new Vector3(4, 4, 0);

        host.Step();

        Near(new Vector3(4, 4, 0), o.transform.position);
        Assert.Empty(host.errors);
    }

    [Fact]
    public void FixedRotationKeepsItUprightUnderATurningParent()
    {
        using var host = new TestHost();
        var wheel = new SceneObject("Wheel");
        var label = new SceneObject("Label", wheel);
        label.transform.localPosition = new Vector3(1, 0, 0);
        label.AddComponent<FixedRotation>();

        for (int i = 1; i <= 4; i++)
        {
            wheel.transform.rotation = Mathx.RotationZ(37f * i);
            host.Step();
            // A dot product near 1 with the identity means no world rotation is left. The position
            // must still travel round with the wheel, so only the turning is cancelled.
            Assert.True(Quaternion.Dot(Quaternion.Identity, label.transform.rotation) > 0.99999f);
            Near(wheel.transform.TransformPoint(new Vector3(1, 0, 0)), label.transform.position);
        }
    }

    /// <summary>
    /// x runs linearly from min to max: 0.25 gives -2 + 0.25 × 4 = -1. Values outside 0 to 1 stop
    /// at the ends, and the old x of 9 is replaced while y and z are kept.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, -2f)]
    [InlineData(0f, -2f)]
    [InlineData(0.25f, -1f)]
    [InlineData(1f, 2f)]
    [InlineData(1.5f, 2f)]
    public void PositionOnRangePlacesItWithinTheRangeClamped(float normalizedPos, float expectedX)
    {
        using var host = new TestHost();
        var rangeObject = new SceneObject("Rail");
        var range = rangeObject.AddComponent<PositionRange>();
        range.min = -2;
        range.max = 2;
        var o = new SceneObject("Bead");
        o.transform.localPosition = new Vector3(9, 0.5f, 0.1f);
        var onRange = o.AddComponent<PositionOnRange>();
        onRange.rangeObject = rangeObject;
        onRange.normalizedPos = normalizedPos;

        host.Step();

        Near(new Vector3(expectedX, 0.5f, 0.1f), o.transform.localPosition);
    }

    [Fact]
    public void PositionOnRangeWithoutARangeSaysWhichObjectLacksIt()
    {
        using var host = new TestHost();
        var o = new SceneObject("Bead");
        o.AddComponent<PositionOnRange>().rangeObject = new SceneObject("Rail");

        // The failure does not escape from Step; it lands in host.errors with both object names.
        host.Step();

        Assert.Contains(host.errors, e => e.Contains("rangeObject 'Rail' of 'Bead' has no PositionRange"));
    }

    /// <summary>
    /// The shelf is at (1, 2) and turned by 90 degrees, so the nut's world position is (1, 3).
    /// Under the room it must keep that position and the turn, which means its local values have to
    /// change.
    /// </summary>
    [Fact]
    public void UnparentOnStartMovesUpOneLevelAndKeepsItsWorldPlacement()
    {
        using var host = new TestHost();
        var grand = new SceneObject("Room");
        grand.transform.position = new Vector3(1, 0, 0);
        var parent = new SceneObject("Shelf", grand);
        parent.transform.localPosition = new Vector3(0, 2, 0);
        parent.transform.localRotation = Mathx.RotationZ(90);
        var o = new SceneObject("Nut", parent);
        o.transform.localPosition = new Vector3(1, 0, 0);
        var world = o.transform.position;
        o.AddComponent<UnparentOnStart>();

        host.Step();

        Assert.Same(grand.transform, o.transform.parent);
        Near(world, o.transform.position);
        Assert.Equal(90f, o.transform.eulerAngles.Z, 3);
    }

    sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance has no matching hash, since near values could fall on either
        /// side of a boundary; a constant keeps equal values from getting different hashes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
