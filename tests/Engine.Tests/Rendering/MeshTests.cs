/*
 * Checks the mesh container without a GL context: the vertex limit, triangles per submesh, index
 * checking, bounds and refilling without allocation. Each test fills a Mesh through its Set
 * methods and reads it back or expects an exception. Vertices have to be set before triangles,
 * because indices are checked against the current vertex count, and a submesh has to exist before
 * it is given triangles.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    [Fact]
    public void MoreThan65000VerticesAreRefusedWithTheCount()
    {
        var m = new Mesh { name = "stroke" };
        // Exactly the limit is accepted; one more is refused below, so the boundary is tested from
        // both sides.
        m.SetVertices(new List<Vector3>(new Vector3[Mesh.MaxVertices]));
        Assert.Equal(65000, m.vertexCount);
        var ex = Assert.Throws<ArgumentException>(() => m.SetVertices(new List<Vector3>(new Vector3[65001])));
        Assert.StartsWith("Mesh can not have more than 65000 verticies", ex.Message);
        Assert.Contains("65001", ex.Message);
    }

    [Fact]
    public void SubmeshesKeepTheirOwnTrianglesAndBadIndicesAreNamed()
    {
        var m = new Mesh { name = "m" };
        m.SetVertices(new List<Vector3> { new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0) });
        m.subMeshCount = 2;
        m.SetTriangles(new List<int> { 0, 1, 2 }, 0);
        m.SetTriangles(new List<int> { 0, 2, 3 }, 1);
        var got = new List<int>();
        m.GetTriangles(got, 1);
        Assert.Equal(new[] { 0, 2, 3 }, got);
        Assert.Equal(3, m.GetIndexCount(0));

        // The message gives the position in the list, then the value: entry 2 holds 4, while four
        // vertices allow 0 to 3. The next two calls fail for other reasons: submesh 2 does not
        // exist when there are two, and two indices do not make a triangle.
        var outOfRange = Assert.Throws<ArgumentOutOfRangeException>(() => m.SetTriangles(new List<int> { 0, 1, 4 }, 0));
        Assert.Contains("index 2 is 4", outOfRange.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetTriangles(new List<int> { 0, 1, 2 }, 2));
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new List<int> { 0, 1 }, 0));

        // Shrinking drops the triangles of submesh 1, so growing again brings it back empty
        // instead of with its old three indices.
        m.subMeshCount = 1;
        m.subMeshCount = 2;
        Assert.Equal(0, m.GetIndexCount(1));
        m.Clear();
        Assert.Equal(0, m.vertexCount);
        Assert.Equal(1, m.subMeshCount);
        Assert.Equal(0, m.GetIndexCount(0));
    }

    // many vertices and indices go through the wide paths: the results are those of one vertex or index at a time
    [Theory]
    [InlineData(1, -1)]
    [InlineData(7, -1)]
    [InlineData(1001, -1)]
    [InlineData(1001, 20)]
    [InlineData(1001, 28)]
    [InlineData(1001, 995)]
    public void ManyVerticesAndIndicesGiveWhatOneAtATimeGives(int count, int badIndexAt)
    {
        // Seeding with the count gives the same data on each run, so a failing case can be
        // repeated.
        var rng = new Random(count);
        var pos = new List<Vector3>();
        // The middle vertex gets a y of negative zero, which compares equal to 0 but has other
        // bits. The other y values are 0 or more, so it takes part in the minimum.
        for (int i = 0; i < count; i++) pos.Add(new Vector3(rng.NextSingle() * 10 - 5, i == count / 2 ? -0f : rng.NextSingle(), -rng.NextSingle()));
        var m = new Mesh { name = "m" };
        m.SetVertices(pos);
        m.RecalculateBounds();
        Vector3 lo = pos[0], hi = pos[0];
        foreach (var p in pos) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        Assert.Equal(Bounds.MinMax(lo, hi).center, m.bounds.center);
        Assert.Equal(Bounds.MinMax(lo, hi).extents, m.bounds.extents);

        var indices = new List<int>();
        // Valid indices run from 0 to count - 1, so the value count is the smallest one that is
        // out of range. badIndexAt is the place in this list where it is put; -1 matches no place
        // and leaves the list valid.
        for (int i = 0; i < 3 * count; i++) indices.Add(i == badIndexAt ? count : rng.Next(count));
        var got = new List<int>();
        if (badIndexAt < 0)
        {
            m.SetTriangles(indices, 0);
            m.GetTriangles(got, 0);
            Assert.Equal(indices, got);
            return;
        }
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => m.SetTriangles(indices, 0));
        Assert.Contains($"index {badIndexAt} is {count}", ex.Message);
        m.GetTriangles(got, 0);
        // The indices before the bad one stay in the mesh: with badIndexAt 20 the first 20 are
        // read back, even though 20 is not a multiple of three.
        Assert.Equal(indices.Take(badIndexAt), got);
    }

    [Fact]
    public void BoundsCoverTheVertices()
    {
        var m = new Mesh();
        m.SetVertices(new List<Vector3> { new(-1, 2, 0), new(3, -2, 1) });
        m.RecalculateBounds();
        Assert.Equal(new Vector3(-1, -2, 0), m.bounds.min);
        Assert.Equal(new Vector3(3, 2, 1), m.bounds.max);
    }

    [Fact]
    public void RefillingAllSixChannelsEveryFrameAllocatesNothing()
    {
        const int n = 2000;
        var pos = new List<Vector3>(n); var col = new List<Color>(n); var uv0 = new List<Vector2>(n);
        var uv1 = new List<Vector4>(n); var nor = new List<Vector3>(n); var tan = new List<Vector4>(n);
        var tris = new List<int>(n * 3);
        for (int i = 0; i < n; i++)
        {
            pos.Add(new Vector3(i, 0, 0)); col.Add(Color.White); uv0.Add(Vector2.Zero);
            uv1.Add(Vector4.Zero); nor.Add(-Vector3.UnitZ); tan.Add(Vector4.UnitX);
        }
        // Stops while a whole triangle still fits: 2000 vertices give 666 triangles, and the last
        // two vertices are unused.
        for (int i = 0; i + 2 < n; i += 3) { tris.Add(i); tris.Add(i + 1); tris.Add(i + 2); }
        var m = new Mesh();
        m.MarkDynamic();
        // The order matters: Clear sets the submesh count back to 1, so it must be raised to 2
        // again before submesh 1 is filled, and the vertices must be in place before the indices
        // that point at them.
        void Fill()
        {
            m.Clear();
            m.SetVertices(pos); m.SetColors(col); m.SetUVs(0, uv0); m.SetUVs(1, uv1); m.SetNormals(nor); m.SetTangents(tan);
            m.subMeshCount = 2;
            m.SetTriangles(tris, 1);
            m.RecalculateBounds();
        }
        // The first fill may allocate while the mesh grows its storage, so it runs before the
        // measurement. The ten after it must reuse that storage, Clear included.
        Fill();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 10; k++) Fill();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(m.isDynamic);
        Assert.Equal(n, m.uv1.Count);
    }
}
