/*
 * Pins the exact vertex and index layout of the cut generator and the two GPU generators. Each
 * test hands one window of four points to DrawPoints, where the middle two are the segment drawn
 * and the outer two are its neighbours, then reads the VertexHelper back. The expected values are
 * a contract on vertex order, so reordering vertices means changing positions, UVs and indices
 * together.
 */
using System.Numerics;
using VectorShapes;
using static Records;

public class CutAndShaderGeneratorTests
{
    [Fact]
    public void CutQuadHasSquareEndsOfEachPointsWidth()
    {
        var vh = new VertexHelper();
        // Widths 2 and 4 give half widths 1 and 2 at the two ends. The off-axis outer points must
        // not tilt or move those ends.
        new CutMeshGenerator().DrawPoints(vh, At(-5, 3), At(0, 0, 2f), At(10, 0, 4f), At(99, 99));
        Assert.Equal(new[] { new Vector3(0, 1, 0), new Vector3(0, -1, 0), new Vector3(10, -2, 0), new Vector3(10, 2, 0) }, Positions(vh));
        Assert.Equal(new[] { 0f, 1f, 1f, 0f }, Enumerable.Range(0, 4).Select(i => vh.GetUv0(i).Y));
        Assert.Equal(new[] { 0, 3, 1, 2, 1, 3 }, vh.GetIndices(0).ToArray());
    }

    [Fact]
    public void CutQuadOfCoincidentPointsCollapsesOntoThePoint()
    {
        var vh = new VertexHelper();
        new CutMeshGenerator().DrawPoints(vh, At(0, 0), At(3, 4), At(3, 4), At(9, 9));
        Assert.All(Positions(vh), p => Assert.Equal(new Vector3(3, 4, 0), p));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShaderVerticesCarryTheirPointNeighboursWidthsSideAndCorner(bool withJoin)
    {
        VertexInfo p1 = At(-1, 0, 1f, 0f), p2 = At(0, 0, 2f, 1f), p3 = At(3, 4, 3f, 6f), p4 = At(3, 9, 4f, 11f);
        // A colour of its own for p3 lets the check tell which point each vertex took its colour
        // from.
        p3.color = new Vector4(0, 1, 0, 1);
        var vh = new VertexHelper();
        IStrokeMeshGenerator gen = withJoin ? new FillMeshGeneratorGPU() : new CutMeshGeneratorGPU();
        gen.DrawPoints(vh, p1, p2, p3, p4);

        // Vertices 0 and 1 belong to p2 and the rest to p3; the join adds four more at p3,
        // numbered 4 to 7.
        int count = withJoin ? 8 : 4;
        Assert.Equal(count, vh.currentVertCount);
        float[] sides = { 0, 1, 1, 0, 0, 1, 1, 0 };
        for (int i = 0; i < count; i++)
        {
            bool first = i < 2;
            var (before, at, after) = first ? (p1, p2, p3) : (p2, p3, p4);
            Assert.Equal(at.position, vh.positions[i]);
            Assert.Equal(at.color, vh.GetColor(i));
            Assert.Equal(new Vector2(at.posOnLine, sides[i]), vh.GetUv0(i));
            Assert.Equal(new Vector4(i, before.strokeWidth, at.strokeWidth, after.strokeWidth), vh.GetUv1(i));
            Assert.Equal(before.position, vh.GetNormal(i));
            Assert.Equal(new Vector4(after.position, 0f), vh.GetTangent(i));
        }
        int[] expected = withJoin ? new[] { 0, 3, 1, 2, 1, 3, 4, 7, 5, 6, 5, 7 } : new[] { 0, 3, 1, 2, 1, 3 };
        Assert.Equal(expected, vh.GetIndices(0).ToArray());
    }

    [Fact]
    public void ShaderGeneratorsTakeCoincidentPointsAsGiven()
    {
        var vh = new VertexHelper();
        new FillMeshGeneratorGPU().DrawPoints(vh, At(1, 1), At(1, 1), At(1, 1), At(1, 1));
        Assert.Equal(8, vh.currentVertCount);
    }
}
