/*
 * Checks Shape as plain data, with no host or renderer: the parallel point lists, the index
 * checks, the change mark and the tangents of smooth points. Edits made through its methods set
 * the mark, and ResetHasChanged clears it, so tests reset first and then look for it. Tangents are
 * only up to date after UpdateTangents, which the tests call themselves. AssertNear also serves
 * the renderer tests.
 */
using System.Numerics;
using VectorShapes;

public class ShapeTests
{
    static Shape Line(params float[] xs)
    {
        var s = new Shape();
        foreach (var x in xs) s.AddPoint(new Vector3(x, 0, 0));
        return s;
    }

    [Fact]
    public void AddedPointsTakeTheDefaultsAndTheKindOfTheLastPoint()
    {
        var s = new Shape();
        s.AddPoint(new Vector3(1, 2, 3));
        // The first point has no predecessor to copy its kind from, so it becomes a corner.
        Assert.Equal(ShapePointType.Corner, s.GetPointType(0));
        Assert.Equal(Vector4.One, s.GetStrokeColor(0));
        Assert.Equal(2f, s.GetStrokeWidth(0));
        Assert.Equal(Vector3.Zero, s.GetInTangent(0));

        s.SetPointType(0, ShapePointType.Smooth);
        s.AddPoint(new Vector3(4, 0, 0), 5f);
        // The kind comes from the point before, which was just made smooth; only the width was
        // passed in.
        Assert.Equal(ShapePointType.Smooth, s.GetPointType(1));
        Assert.Equal(5f, s.GetStrokeWidth(1));
        Assert.All(new[] { s.pointTypes.Count, s.pointInTangents.Count, s.pointOutTangents.Count, s.pointStrokeColors.Count, s.pointStrokeWidths.Count },
            c => Assert.Equal(2, c));
    }

    /// <summary>
    /// The valid ids are 0 to 2, so -1 and 3 are the nearest misses on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void AnIndexOutsideThePointsThrowsAndChangesNothing(int id)
    {
        var s = Line(0, 1, 2);
        // Adding the points set the mark. Without this reset the check at the end could not tell
        // whether a rejected setter had set it.
        s.ResetHasChanged();
        var actions = new Action[]
        {
            () => s.GetPosition(id), () => s.GetInTangent(id), () => s.GetOutTangent(id), () => s.GetStrokeColor(id),
            () => s.GetStrokeWidth(id), () => s.GetPointType(id), () => s.SetPosition(id, Vector3.One),
            () => s.SetStrokeWidth(id, 1f), () => s.SetPointType(id, ShapePointType.Bezier), () => s.RemovePoint(id),
        };
        // Any exception type passes, but the message must match exactly, including the id and the
        // count.
        foreach (var a in actions)
            Assert.Equal($"Point id out of range, pointId={id} pointCount=3", Assert.ThrowsAny<Exception>(a).Message);
        Assert.False(s.hasChanged);
        Assert.Equal(3, s.GetPointCount());
    }

    [Fact]
    public void EditsMarkTheShapeAndUpdatingTangentsDoesNot()
    {
        var s = Line(0, 1, 2);
        // The order matters: AddPoint creates the fourth point, with id 3, that RemovePoint(3)
        // then takes away.
        var edits = new Action[]
        {
            () => s.SetPosition(1, Vector3.One), () => s.SetStrokeWidth(1, 3f), () => s.SetPointType(1, ShapePointType.Smooth),
            () => s.AddPoint(Vector3.Zero), () => s.RemovePoint(3), () => s.SetChanged(),
        };
        foreach (var edit in edits)
        {
            s.ResetHasChanged();
            edit();
            Assert.True(s.hasChanged);
        }
        s.ResetHasChanged();
        // If refreshing the tangents set the mark, it would itself ask for another rebuild.
        s.UpdateTangents();
        Assert.False(s.hasChanged);
    }

    [Fact]
    public void RemovingTheOnlyPointLeavesEmptyLists()
    {
        var s = Line(5);
        s.ResetHasChanged();
        s.RemovePoint(0);
        Assert.True(s.hasChanged);
        Assert.Empty(s.pointPositions);
        Assert.Empty(s.pointTypes);
        Assert.Empty(s.pointStrokeWidths);
    }

    [Fact]
    public void SmoothTangentsFollowTheNeighboursWithTheFactor033()
    {
        var s = Line(0, 1, 2);
        for (int i = 0; i < 3; i++) s.SetPointType(i, ShapePointType.Smooth);
        s.UpdateTangents();
        AssertNear(new Vector3(-0.33f, 0, 0), s.GetInTangent(1));
        AssertNear(new Vector3(0.33f, 0, 0), s.GetOutTangent(1));
        // The last point looks at the end of its neighbour's out tangent: (1 + 0.33 - 2) × 0.33 =
        // -0.2211. Its out tangent is zero because nothing follows.
        AssertNear(new Vector3(-0.2211f, 0, 0), s.GetInTangent(2));
        AssertNear(Vector3.Zero, s.GetOutTangent(2));
        // The first point mirrors this with the neighbour's in tangent: (0 - (1 - 0.33)) × 0.33 =
        // -0.2211.
        AssertNear(new Vector3(-0.2211f, 0, 0), s.GetInTangent(0));
        AssertNear(Vector3.Zero, s.GetOutTangent(0));
    }

    [Fact]
    public void TwoSmoothPointsTakeTheFirstInTangentFromTheJustComputedLast()
    {
        // With no middle point the order of the two ends shows. Were the first computed before the
        // last, it would see a zero tangent and give (0 - 3) × 0.33 = -0.99, not -0.6633.
        var s = Line(0, 3);
        s.SetPointType(0, ShapePointType.Smooth);
        s.SetPointType(1, ShapePointType.Smooth);
        s.UpdateTangents();
        // last: (0 + 0 − 3) × 0.33; first: (0 − (3 − 0.99)) × 0.33
        AssertNear(new Vector3(-0.99f, 0, 0), s.GetInTangent(1));
        AssertNear(new Vector3(-0.6633f, 0, 0), s.GetInTangent(0));
    }

    [Theory]
    [InlineData(ShapePointType.Corner)]
    [InlineData(ShapePointType.Bezier)]
    [InlineData(ShapePointType.BezierContinous)]
    public void TangentsOfOtherKindsAreKept(ShapePointType type)
    {
        var s = new Shape();
        // The points lie on a parabola, so tangents computed from neighbours would differ from the
        // ones given here.
        for (int i = 0; i < 3; i++) s.AddPoint(type, new Vector3(i, i * i, 0), new Vector3(-1, 0, 0), new Vector3(0, 1, 0), Vector4.One, 1f);
        s.UpdateTangents();
        Assert.All(s.pointInTangents, t => Assert.Equal(new Vector3(-1, 0, 0), t));
        Assert.All(s.pointOutTangents, t => Assert.Equal(new Vector3(0, 1, 0), t));

        // A lone smooth point has no neighbours to follow, so it keeps its tangents.
        var single = new Shape();
        single.AddPoint(ShapePointType.Smooth, Vector3.One, Vector3.UnitX, Vector3.UnitY, Vector4.One, 1f);
        single.UpdateTangents();
        Assert.Equal(Vector3.UnitX, single.GetInTangent(0));
        Assert.Equal(Vector3.UnitY, single.GetOutTangent(0));
    }

    /// <summary>
    /// A distance that is not a number fails too, because the comparison with the tolerance is then
    /// false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
