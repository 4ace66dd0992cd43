/*
 * Checks how a shape becomes the list of records that the stroke generators consume, and the small
 * maths helpers beneath it. ReadVertexInfo turns points into records with a texture coordinate,
 * then SubdivideVertices adds a guard at each end and splits curved pieces in place. InsertAndTrim
 * does the same in slow, separate steps, and a randomised test demands identical lists from both.
 */
using System.Numerics;
using VectorShapes;

public class PolylineTests
{
    /// <summary>
    /// Tangents start at zero, so smooth points only get theirs once UpdateTangents runs.
    /// </summary>
    static Shape MakeShape(ShapePointType type, params (float x, float y)[] pts)
    {
        var s = new Shape { lineType = StrokeLineType.ObjectSpace };
        foreach (var (x, y) in pts) s.AddPoint(type, new Vector3(x, y, 0), Vector3.Zero, Vector3.Zero, Vector4.One, 2f);
        return s;
    }

    static List<VertexInfo> Polyline(Shape s)
    {
        // Tangents must be current before the records are read, because the records carry them
        // into the subdivision.
        s.UpdateTangents();
        var list = new List<VertexInfo>();
        ShapeRenderer.ReadVertexInfo(s, list);
        ShapeRenderer.SubdivideVertices(list, s.isClosed, s.bezierSubdivisions);
        return list;
    }

    static float[] Xs(List<VertexInfo> l) => l.Select(v => v.position.X).ToArray();

    [Fact]
    public void AnOpenCornerLineGetsExtrapolatedGuards()
    {
        var l = Polyline(MakeShape(ShapePointType.Corner, (0, 0), (10, 0)));
        // Each guard mirrors the inner neighbour through the end point: 0 - 10 = -10 and 10 + 10 =
        // 20.
        Assert.Equal(new[] { -10f, 0f, 10f, 20f }, Xs(l));
    }

    [Fact]
    public void SmoothEndsKeepTheGuardPieceNearestTheFirstPointAndTheEndGuard()
    {
        var s = MakeShape(ShapePointType.Smooth, (0, 0), (10, 0));
        s.bezierSubdivisions = 4;
        var l = Polyline(s);
        // front guard piece + first point + 3 inner pieces + last point + end guard
        Assert.Equal(7, l.Count);
        var g = l[0];
        Vector3 front = new(-10, 0, 0), p0 = Vector3.Zero;
        // With four subdivisions the piece nearest the first point is at t = 3/4. The guard uses
        // the first point's own tangents, since it is a moved copy of that point.
        var expected = BezierUtils.GetPointOnBezierCurve(0.75f, front, front + s.GetOutTangent(0), p0 + s.GetInTangent(0), p0);
        Assert.Equal(expected, g.position);
        Assert.Equal(new Vector3(10, 0, 0), l[^2].position);
        Assert.Equal(new Vector3(20, 0, 0), l[^1].position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(1)]
    public void FewerThanOneSubdivisionAddsNoPoint(int subdivisions)
    {
        var s = MakeShape(ShapePointType.Bezier, (0, 0), (5, 5), (10, 0));
        s.bezierSubdivisions = subdivisions;
        // Three points and two guards; zero and negative counts behave like one.
        Assert.Equal(5, Polyline(s).Count);
    }

    [Fact]
    public void AClosedShapeRepeatsItsFirstPointAroundTheLoop()
    {
        var s = MakeShape(ShapePointType.Corner, (0, 0), (10, 0), (0, 10));
        s.isClosed = true;
        var l = Polyline(s);
        Assert.Equal(new[] { 0f, 0f, 10f, 0f, 0f, 0f }, Xs(l));
        // three segments: 0→10, 10→(0,10), (0,10)→0
        Assert.Equal(3, l.Count - 3);
    }

    /// <summary>
    /// The distances are 5 and 6, doubled by the tiling to 10 and 12. Counting from the end, the
    /// last point is 0, the middle 12 and the first 22.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0f, 10f, 22f })]
    [InlineData(true, new[] { 22f, 12f, 0f })]
    public void TextureCoordinateRunsAlongTheStraightDistances(bool fromEnd, float[] expected)
    {
        var s = MakeShape(ShapePointType.Corner, (0, 0), (3, 4), (3, 10));
        s.textureTiling = 2f;
        s.textureStartAtEnd = fromEnd;
        var list = new List<VertexInfo>();
        ShapeRenderer.ReadVertexInfo(s, list);
        Assert.Equal(expected, list.Select(v => v.posOnLine).ToArray());
    }

    [Fact]
    public void SubdivisionMatchesTheInsertAndTrimProcedure()
    {
        // The fixed seed repeats the same 200 shapes on each run, covering open and closed ones
        // and subdivision counts from -1 to 6.
        var rng = new Random(3);
        var types = Enum.GetValues<ShapePointType>();
        for (int trial = 0; trial < 200; trial++)
        {
            var s = new Shape { isClosed = rng.Next(3) == 0, bezierSubdivisions = rng.Next(-1, 7) };
            int n = rng.Next(2, 9);
            for (int i = 0; i < n; i++)
                s.AddPoint(types[rng.Next(types.Length)], new Vector3(rng.Next(-50, 50), rng.Next(-50, 50), 0),
                    new Vector3(rng.Next(-5, 5), rng.Next(-5, 5), 0), new Vector3(rng.Next(-5, 5), rng.Next(-5, 5), 0),
                    new Vector4((float)rng.NextDouble(), 1, 0, 1), rng.Next(1, 6));
            s.UpdateTangents();
            var expected = new List<VertexInfo>();
            ShapeRenderer.ReadVertexInfo(s, expected);
            // InsertAndTrim edits its list in place, so the copy has to be taken first.
            var actual = new List<VertexInfo>(expected);
            InsertAndTrim(expected, s.isClosed, s.bezierSubdivisions);
            ShapeRenderer.SubdivideVertices(actual, s.isClosed, s.bezierSubdivisions);
            Assert.Equal(expected, actual);
        }
    }

    // The procedure written out step by step: guards, inserting subdivision points, trimming the guard curves.
    static void InsertAndTrim(List<VertexInfo> list, bool closed, int subdivisions)
    {
        int n = Math.Max(subdivisions, 1);
        // Closing comes before the guards, so that both guards are worked out from the list that
        // already ends on the repeated first point.
        if (closed) list.Add(ShapeRenderer.GetSingleVertexInfo(list, 0, true));
        list.Insert(0, ShapeRenderer.GetSingleVertexInfo(list, -1, closed));
        list.Add(ShapeRenderer.GetSingleVertexInfo(list, list.Count, closed));
        // Both guards are kept aside because the loop below inserts records, and their types
        // decide the trimming at the end.
        var first = list[0];
        var last = list[^1];
        for (int i = 0; i < list.Count - 1; i++)
        {
            var a = list[i];
            var b = list[i + 1];
            if (a.type == ShapePointType.Corner && b.type == ShapePointType.Corner) continue;
            for (int j = 0; j < n; j++)
            {
                float t = j / (float)n;
                var r = new VertexInfo
                {
                    position = BezierUtils.GetPointOnBezierCurve(t, a.position, a.position + a.outTangent, b.position + b.inTangent, b.position),
                    strokeWidth = Engine.Mathx.Lerp(a.strokeWidth, b.strokeWidth, t),
                    color = Engine.Mathx.Lerp(a.color, b.color, t),
                    posOnLine = Engine.Mathx.Lerp(a.posOnLine, b.posOnLine, t),
                    inTangent = a.inTangent, outTangent = a.outTangent, type = a.type,
                };
                // The piece at t = 0 replaces the start record and the others go in after it,
                // while b is pushed along unchanged.
                if (j == 0) list[i] = r;
                else list.Insert(i + j, r);
            }
            // Steps over the inserted pieces. With n = 4 and i = 0 they sit at 1 to 3, so i
            // becomes 3 and the loop's own increment lands on b at 4.
            i += n - 1;
        }
        // With n = 4 the front curve holds t = 0, 0.25, 0.5 and 0.75; dropping three leaves the
        // 0.75 piece as the guard.
        if (first.type != ShapePointType.Corner) list.RemoveRange(0, n - 1);
        // At the tail the inner pieces go but the guard itself stays, so the range stops one short
        // of the end.
        if (last.type != ShapePointType.Corner) list.RemoveRange(list.Count - n, n - 1);
    }

    /// <summary>
    /// A modulus of zero returns x unchanged instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, 4)]
    [InlineData(7, 5, 2)]
    [InlineData(3, 0, 3)]
    [InlineData(-10, 5, 0)]
    public void CircularModuloWrapsNegatives(int x, int m, int expected) => Assert.Equal(expected, MathUtils.CircularModulo(x, m));

    /// <summary>
    /// The third case meets at x = 5, beyond the first pair of points, and still counts as a hit.
    /// Parallel lines and a line of no length miss, and the point comes back as zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0, 1, 1, 0, true, 0.5f, 0.5f)]
    [InlineData(0, 0, 1, 0, 0, 1, 1, 1, false, 0f, 0f)]
    [InlineData(0, 0, 1, 0, 5, -1, 5, 1, true, 5f, 0f)]
    [InlineData(2, 2, 2, 2, 0, 1, 1, 0, false, 0f, 0f)]
    public void LinesIntersectOnTheInfiniteLines(float a, float b, float c, float d, float e, float f, float g, float h, bool hit, float x, float y)
    {
        Assert.Equal(hit, GeometryUtils.LinesIntersect(new(a, b), new(c, d), new(e, f), new(g, h), out var p));
        ShapeTests.AssertNear(new Vector3(x, y, 0), new Vector3(p, 0), 1e-5f);
    }

    [Fact]
    public void BezierEndsOnItsEndPointsAndIsNotClamped()
    {
        Vector3 p0 = new(0, 0, 0), p1 = new(1, 2, 0), p2 = new(3, 2, 0), p3 = new(4, 0, 0);
        Assert.Equal(p0, BezierUtils.GetPointOnBezierCurve(0, p0, p1, p2, p3));
        Assert.Equal(p3, BezierUtils.GetPointOnBezierCurve(1, p0, p1, p2, p3));
        ShapeTests.AssertNear(new Vector3(2, 1.5f, 0), BezierUtils.GetPointOnBezierCurve(0.5f, p0, p1, p2, p3));
        // At t = 2 the weights are -1, 6, -12 and 8, so x = 6 - 36 + 32 = 2 and y = 12 - 24 = -12.
        ShapeTests.AssertNear(new Vector3(2, -12, 0), BezierUtils.GetPointOnBezierCurve(2f, p0, p1, p2, p3));
    }
}
