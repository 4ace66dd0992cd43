/*
 * Checks the numeric rules of Mathx by comparing its results with literal numbers: rounding,
 * vector tolerance, clamping, wrapped angles and Euler conversion. The tests share no state and
 * need no running engine host.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class MathxTests
{
    /// <summary>
    /// A half goes to the even neighbour, so 1.5 and 2.5 both give 2, while plain rounding up would
    /// give 3 for the second.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.4f, 2)]
    public void RoundingTakesHalvesToEven(float f, int expected) => Assert.Equal(expected, Mathx.RoundToInt(f));

    [Fact]
    public void TheSharedVectorRulesHold()
    {
        // The cutoff for a zero vector lies between these two lengths: 0.00001 still collapses to
        // zero, 0.00002 is scaled up to full length.
        Assert.Equal(Vector2.Zero, Mathx.Normalize(new Vector2(0.00001f, 0)));
        Assert.Equal(Vector2.UnitX, Mathx.Normalize(new Vector2(0.00002f, 0)));
        Assert.True(Mathx.Same(new Vector3(1, 0, 0), new Vector3(1 + 5e-6f, 0, 0)));
        Assert.False(Mathx.Same(new Vector3(1, 0, 0), new Vector3(1 + 2e-5f, 0, 0)));
        Assert.Equal(1f, Mathx.Sign(0f));
        Assert.Equal(-1f, Mathx.Sign(-0.1f));
        Assert.Equal(10f, Mathx.Lerp(0, 10, 2f));
        Assert.Equal(0f, Mathx.Lerp(0, 10, -1f));
        // An empty range would divide by zero; the expected answer is 0, wherever the value lies.
        Assert.Equal(0f, Mathx.InverseLerp(3, 3, 7));
        Assert.Equal(1f, Mathx.InverseLerp(0, 2, 5));
        Assert.Equal(0.25f, Mathx.InverseLerp(0, 4, 1));
        Assert.Equal(0.017453292f, Mathx.Deg2Rad);
        Assert.Equal(57.29578f, Mathx.Rad2Deg);
    }

    /// <summary>
    /// From 350 to 10 the raw difference is -340, which wraps to +20. A half turn keeps its
    /// positive sign.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(90f, -270f, 0f)]
    public void DeltaAngleIsTheShortestWay(float a, float b, float d) => Assert.Equal(d, Mathx.DeltaAngle(a, b), 3);

    [Fact]
    public void EulerAnglesRoundTrip()
    {
        var e = new Vector3(10, 20, 30);
        var back = Mathx.ToEuler(Mathx.Euler(e));
        Assert.Equal(e.X, back.X, 2);
        Assert.Equal(e.Y, back.Y, 2);
        Assert.Equal(e.Z, back.Z, 2);
        Assert.Equal(45f, Mathx.MoveTowardsAngle(0f, 90f, 45f), 3);
        // Ten degrees less twenty may come back as -10 or as 350; adding 360 to a negative result
        // accepts both forms.
        Assert.Equal(350f, Mathx.MoveTowardsAngle(10f, 340f, 20f) is var m && m < 0 ? m + 360 : m, 3);
    }
}
