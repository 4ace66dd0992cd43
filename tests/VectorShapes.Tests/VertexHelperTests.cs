/*
 * Checks how VertexHelper sorts triangles into submeshes, fills the vertex channels a caller
 * leaves out, and empties itself for reuse. Each test builds its own helper, so no state passes
 * between them. AddVerts supplies plain vertices where only counts and indices matter, while the
 * stroke test fills the helper through FillMeshGenerator. Order matters within a test, because the
 * shortcuts work from the vertices added so far.
 */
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

        // Explicit indices are stored as given: only seven vertices exist here, yet 10 to 13 come
        // back. The slice starts at 9, after the quad's six indices and the triangle's three.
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
    public void StrokeVerticesAlwaysCarryTheDefaultChannelsWhateverWasBuiltBefore()
    {
        var vh = new VertexHelper();
        var stroke = new FillMeshGenerator(1f) { miterLimit = 1f };
        VertexInfo At(float x, float y) => new() { position = new Vector3(x, y, 0), strokeWidth = 1f, color = Vector4.One };
        void Segments(int n)
        {
            for (int i = 0; i < n; i++) stroke.DrawPoints(vh, At(i - 1, 0), At(i, (i & 1) * 0.5f), At(i + 1, 0), At(i + 2, 0.5f));
        }
        // These values differ from the defaults in each of the three channels, so one left over
        // from an earlier build would show.
        var odd = new Vector4(1, 2, 3, 4);
        // a short build, a full vertex over its defaults, short builds before and after it and past every capacity
        foreach (var (full, before, after) in new[] { (false, 3, 0), (true, 0, 2), (false, 2, 0), (true, 3, 1), (false, 40, 0), (true, 0, 0), (false, 1, 0) })
        {
            vh.Clear(false);
            Segments(before);
            if (full) vh.AddVert(Vector3.Zero, Vector4.One, Vector2.Zero, odd, new Vector3(odd.X, odd.Y, odd.Z), odd);
            // The index is read before the later segments raise the count. Without a full vertex,
            // -1 matches no index and the defaults are expected throughout.
            int fullAt = full ? vh.currentVertCount - 1 : -1;
            Segments(after);
            for (int i = 0; i < vh.currentVertCount; i++)
            {
                Assert.Equal(i == fullAt ? odd : Vector4.Zero, vh.GetUv1(i));
                Assert.Equal(i == fullAt ? new Vector3(1, 2, 3) : new Vector3(0, 0, -1), vh.GetNormal(i));
                Assert.Equal(i == fullAt ? odd : new Vector4(1, 0, 0, -1), vh.GetTangent(i));
            }
        }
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
        // The target submesh survives too, so a triangle added next would go to submesh 1, not 0.
        Assert.Equal(1, vh.currentSubmesh);

        vh.Clear(true);
        Assert.Equal(0, vh.submeshCount);
    }
}
