using System.Numerics;
using VectorShapes;

public class VertexHelperTests
{
    static void AddVerts(VertexHelper vh, int n)
    {
        for (int i = 0; i < n; i++) vh.AddVert(new Vector3(i, 0, 0), Vector4.One, Vector2.Zero);
    }

    [Fact]
    public void TrianglesGoToTheCurrentSubmeshAndLowerOnesAreCreatedEmpty()
    {
        var vh = new VertexHelper { currentSubmesh = 1 };
        vh.AddTriangle(0, 1, 2);
        Assert.Equal(2, vh.submeshCount);
        Assert.True(vh.GetIndices(0).IsEmpty);
        Assert.Equal(new[] { 0, 1, 2 }, vh.GetIndices(1).ToArray());
    }

    [Fact]
    public void QuadAndTriangleShortcutsAddressTheLastVertices()
    {
        var vh = new VertexHelper();
        AddVerts(vh, 4);
        vh.AddQuadTriangles(0);
        Assert.Equal(new[] { 0, 3, 1, 2, 1, 3 }, vh.GetIndices(0).ToArray());

        AddVerts(vh, 3);
        vh.AddTriangle();
        Assert.Equal(new[] { 4, 5, 6 }, vh.GetIndices(0)[6..].ToArray());

        vh.AddQuad(10, 11, 12, 13);
        Assert.Equal(new[] { 10, 13, 11, 12, 11, 13 }, vh.GetIndices(0)[9..].ToArray());
    }

    [Fact]
    public void ShortAddVertFillsTheDefaultChannels()
    {
        var vh = new VertexHelper();
        vh.AddVert(Vector3.One, new Vector4(1, 0, 0, 1), new Vector2(3, 4));
        Assert.Equal(new Vector3(0, 0, -1), vh.GetNormal(0));
        Assert.Equal(new Vector4(1, 0, 0, -1), vh.GetTangent(0));
        Assert.Equal(Vector4.Zero, vh.GetUv1(0));
        Assert.Equal(new Vector2(3, 4), vh.GetUv0(0));
        Assert.Equal(new Vector4(1, 0, 0, 1), vh.GetColor(0));
    }

    [Fact]
    public void ClearKeepsOrDropsTheSubmeshLists()
    {
        var vh = new VertexHelper();
        AddVerts(vh, 3);
        vh.AddTriangle();
        vh.currentSubmesh = 1;
        vh.AddTriangle();

        vh.Clear(false);
        Assert.Equal(0, vh.currentVertCount);
        Assert.Equal(2, vh.submeshCount);
        Assert.True(vh.GetIndices(0).IsEmpty && vh.GetIndices(1).IsEmpty);
        Assert.Equal(1, vh.currentSubmesh);

        vh.Clear(true);
        Assert.Equal(0, vh.submeshCount);
    }
}
