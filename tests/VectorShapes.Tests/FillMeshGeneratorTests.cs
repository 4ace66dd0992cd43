/*
 * Checks the joins and quads that FillMeshGenerator builds on the CPU. DrawPoints gets four points
 * and strokes the middle two, so a test places the join it cares about at the third point, or at
 * the second to see how a segment starts. A segment gives four vertices, plus three more for a
 * bevel when the join at its end is cut. The later tests stroke whole polylines through one
 * generator, where a join can be carried from one call to the next.
 */
using System.Numerics;
using VectorShapes;
using static Records;

public class FillMeshGeneratorTests
{
    /// <summary>
    /// √2 - 1, the tangent of 22.5°: how far past the corner the bevel of a right-angled join
    /// reaches at limit 1 and half width 1.
    /// </summary>
    const float R2 = 0.41421f;

    static Vector3 V(float x, float y) => new(x, y, 0);

    // The join at the segment's end point: the last two vertices of its quad are corner2's right and left points.
    static (Vector3 left, Vector3 right, Vector3[] bevel) JoinAtEnd(float limit, VertexInfo p1, VertexInfo p2, VertexInfo p3, VertexInfo p4)
    {
        var gen = new FillMeshGenerator { miterLimit = limit };
        var vh = new VertexHelper();
        gen.DrawPoints(vh, p1, p2, p3, p4);
        var pos = Positions(vh);
        // A mitred join leaves only the quad's four vertices, so the bevel is empty; a cut one
        // gives seven, and the bevel holds the last three.
        return (pos[3], pos[2], pos.Length > 4 ? pos[4..] : Array.Empty<Vector3>());
    }

    [Fact]
    public void LeftTurnWithinTheLimitIsMitred()
    {
        // A right angle has a mitre of 1/sin 45° ≈ 1.41 half widths, which is under the limit of
        // 2.
        var (left, right, bevel) = JoinAtEnd(2f, At(-20, 0), At(-10, 0), At(0, 0), At(0, 10));
        ShapeTests.AssertNear(V(-1, 1), left);
        ShapeTests.AssertNear(V(1, -1), right);
        Assert.Empty(bevel);
    }

    [Fact]
    public void LeftTurnBeyondTheLimitEndsOnTheCutAndAddsTheBevel()
    {
        var gen = new FillMeshGenerator { miterLimit = 1f };
        var vh = new VertexHelper();
        gen.DrawPoints(vh, At(-20, 0), At(-10, 0), At(0, 0), At(0, 10));
        var pos = Positions(vh);
        Assert.Equal(7, pos.Length);
        // The outer side stops where the incoming edge meets the bevel, while the left side keeps
        // the full inner mitre point. The bevel repeats both and adds the point where the outgoing
        // edge begins.
        ShapeTests.AssertNear(V(R2, -1), pos[2]);
        ShapeTests.AssertNear(V(-1, 1), pos[3]);
        ShapeTests.AssertNear(V(R2, -1), pos[4]);
        ShapeTests.AssertNear(V(-1, 1), pos[5]);
        ShapeTests.AssertNear(V(1, -R2), pos[6]);
        Assert.Equal(new[] { 1f, 0f, 1f }, new[] { vh.GetUv0(4).Y, vh.GetUv0(5).Y, vh.GetUv0(6).Y });
        Assert.Equal(new[] { 0, 3, 1, 2, 1, 3, 4, 5, 6 }, vh.GetIndices(0).ToArray());
    }

    [Fact]
    public void RightTurnBeyondTheLimitIsCutWithTheInnerPointOnTheRight()
    {
        var (left, right, bevel) = JoinAtEnd(1f, At(-20, 0), At(-10, 0), At(0, 0), At(0, -10));
        ShapeTests.AssertNear(V(R2, 1), left);
        ShapeTests.AssertNear(V(-1, -1), right);
        ShapeTests.AssertNear(V(1, R2), bevel[2]);
    }

    [Fact]
    public void TheNextSegmentStartsWhereTheCutJoinLeftOff()
    {
        // The join under test is now at the second point, so it shapes vertices 0 and 1 of the
        // quad.
        var gen = new FillMeshGenerator { miterLimit = 1f };
        var vh = new VertexHelper();
        gen.DrawPoints(vh, At(-10, 0), At(0, 0), At(0, 10), At(0, 20));
        var pos = Positions(vh);
        // left turn: starts on the inner point and the outgoing outer point
        ShapeTests.AssertNear(V(-1, 1), pos[0]);
        ShapeTests.AssertNear(V(1, -R2), pos[1]);

        vh = new VertexHelper();
        // The same generator draws a segment that does not follow the first one, so nothing
        // remembered from the first join may leak into this one.
        gen.DrawPoints(vh, At(-10, 0), At(0, 0), At(0, -10), At(0, -20));
        pos = Positions(vh);
        ShapeTests.AssertNear(V(1, R2), pos[0]);
        ShapeTests.AssertNear(V(-1, -1), pos[1]);
    }

    [Fact]
    public void AStraightPolylineMeetsOnThePerpendiculars()
    {
        var pts = new List<VertexInfo>();
        // Seven points make four windows of four. The first and last points only steer the end
        // joins, so the drawn segments run from x = 0 to 14.8. A straight join has a mitre of
        // exactly 1, which limit 1 still allows, so no bevel appears.
        for (int i = -1; i <= 5; i++) pts.Add(At(i * 3.7f, 0, 2f, i));
        var vh = Stroke(new FillMeshGenerator { miterLimit = 1f }, pts);
        var pos = Positions(vh);
        Assert.Equal(4 * 4, pos.Length);
        for (int s = 0; s < 4; s++)
        {
            float x0 = s * 3.7f, x1 = (s + 1) * 3.7f;
            ShapeTests.AssertNear(V(x0, 1), pos[4 * s]);
            ShapeTests.AssertNear(V(x0, -1), pos[4 * s + 1]);
            ShapeTests.AssertNear(V(x1, -1), pos[4 * s + 2]);
            ShapeTests.AssertNear(V(x1, 1), pos[4 * s + 3]);
        }
    }

    [Theory]
    [InlineData(0.5f, 10f)]   // left U-turn, the nearer neighbour is p3
    [InlineData(-0.5f, 10f)]  // right U-turn
    [InlineData(0.5f, 30f)]   // left U-turn, the nearer neighbour is p1
    public void AUTurnPutsTheInnerPointOnTheNearerNeighbour(float side, float backLength)
    {
        // back along x, offset a hair to one side: θ within a degree of 0 or 360
        var p1 = At(-backLength, 0);
        var p2 = At(0, 0);
        var p3 = At(-20, side);
        var gen = new FillMeshGenerator { miterLimit = 1f };
        var vh = new VertexHelper();
        gen.DrawPoints(vh, At(-backLength - 10, 0), p1, p2, p3);
        var pos = Positions(vh);
        Assert.Equal(7, pos.Length);
        // The join sits at the origin, so nearness is plain distance: p3 is about 20 away, which
        // makes p1 nearer at a back length of 10 and p3 nearer at 30.
        Vector3 nearer = backLength <= 20f ? p1.position : p3.position;
        // The inner point is on the side of the turn: the left vertex for a left turn, the right
        // one for a right turn.
        Vector3 inner = side > 0 ? pos[3] : pos[2];
        ShapeTests.AssertNear(nearer, inner);
        Assert.All(pos, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"vertex {p}"));
    }

    [Theory]
    [InlineData(0.12f, 0.5f)]    // a thin stroke in small units
    [InlineData(12f, 50f)]       // the same join in pixels
    public void ASharpJoinKeepsItsInnerMitrePointWhileItStaysShorterThanTheSegments(float width, float length)
    {
        // a left turn of 150°: mitre 1/sin 15° ≈ 3.86 half widths, cut at 2
        float a = 150f * MathF.PI / 180f;
        var p3 = At(length * MathF.Cos(a), length * MathF.Sin(a), width);
        var (left, _, _) = JoinAtEnd(2f, At(-2 * length, 0, width), At(-length, 0, width), At(0, 0, width), p3);
        // With width 0.12 this is 0.06 × 3.86 ≈ 0.232, shorter than the 0.5 segments, so the inner
        // point is not pulled back to a neighbour. The join is at the origin, so the vector's
        // length is its distance from the join.
        float innerMitre = width / 2f / MathF.Sin(15f * MathF.PI / 180f);
        Assert.Equal(innerMitre, left.Length(), 3);
    }

    [Fact]
    public void CoincidentPointsAddNothingAndTheirNeighboursEndSquare()
    {
        var gen = new FillMeshGenerator { miterLimit = 1f };
        var vh = new VertexHelper();
        gen.DrawPoints(vh, At(0, 0), At(5, 5), At(5, 5), At(10, 0));
        Assert.Equal(0, vh.currentVertCount);

        // The first call added nothing, so the same helper still starts at vertex 0. Here the
        // neighbours coincide with the segment's own ends, which must then be square as if the
        // line ran straight on.
        gen.DrawPoints(vh, At(0, 0), At(0, 0), At(10, 0), At(10, 0));
        var pos = Positions(vh);
        Assert.Equal(4, pos.Length);
        ShapeTests.AssertNear(V(0, 1), pos[0]);
        ShapeTests.AssertNear(V(0, -1), pos[1]);
        ShapeTests.AssertNear(V(10, -1), pos[2]);
        ShapeTests.AssertNear(V(10, 1), pos[3]);
    }

    [Fact]
    public void EachJoinUsesItsOwnWidth()
    {
        var gen = new FillMeshGenerator { miterLimit = 1f };
        var vh = new VertexHelper();
        // Half widths are 1 at the start and 3 at the end; the neighbours' widths 9 and 1 must
        // have no effect.
        gen.DrawPoints(vh, At(-10, 0, 9f), At(0, 0, 2f), At(10, 0, 6f), At(20, 0, 1f));
        var pos = Positions(vh);
        ShapeTests.AssertNear(V(0, 1), pos[0]);
        ShapeTests.AssertNear(V(10, -3), pos[2]);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void AMitreLimitBelowOneStrokesAsALimitOfOne(float limit)
    {
        // a straight join, gentle bends both ways and a sharp one
        var pts = new List<VertexInfo> { At(-30, 0), At(-20, 0), At(-10, 0), At(0, 1), At(10, 1.5f), At(20, 0), At(21, 8), At(22, 16) };
        var below = Positions(Stroke(new FillMeshGenerator { miterLimit = limit }, pts));
        Assert.All(below, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"vertex {p}"));
        // The comparison is exact, so a limit below one or NaN has to become 1 before any
        // arithmetic uses it.
        Assert.Equal(Positions(Stroke(new FillMeshGenerator { miterLimit = 1f }, pts)), below);
    }

    [Fact]
    public void ReusingTheSharedJoinGivesTheSameMeshAsComputingEveryJoinAfresh()
    {
        var rng = new Random(7);
        var pts = new List<VertexInfo>();
        float x = 0, y = 0;
        for (int i = 0; i < 60; i++)
        {
            x += (float)rng.NextDouble() * 4f - 1f;
            y += (float)rng.NextDouble() * 6f - 3f;
            pts.Add(At(x, y, 0.5f + (float)rng.NextDouble() * 3f, i));
            // Repeated points give windows whose segment has no length. These draw nothing and
            // break the chain of joins, so the generator must notice that the next segment cannot
            // reuse the last one.
            if (i % 13 == 5) pts.Add(pts[^1]);
        }
        foreach (float limit in new[] { 1f, 1.5f, 4f })
        {
            var shared = Stroke(new FillMeshGenerator { miterLimit = limit }, pts);
            // A new generator for each window has no earlier join to reuse. Submesh 1 matches the
            // one Stroke writes to, so the index lists can be compared.
            var fresh = new VertexHelper { currentSubmesh = 1 };
            for (int i = 0; i + 3 < pts.Count; i++)
                new FillMeshGenerator { miterLimit = limit }.DrawPoints(fresh, pts[i], pts[i + 1], pts[i + 2], pts[i + 3]);
            Assert.Equal(Positions(fresh), Positions(shared));
            Assert.Equal(fresh.GetIndices(1).ToArray(), shared.GetIndices(1).ToArray());
        }
    }
}
