using System.Numerics;

namespace VectorShapes;

/// <summary>
/// The four cubic Bézier weights of one subdivision point, t = piece / pieces, kept per subdivision count so a
/// curve is cut without working them out again. They are the same products BezierUtils forms, in the same order.
/// </summary>
public readonly struct BezierWeights
{
    public readonly float t, w0, w1, w2, w3;

    BezierWeights(float t)
    {
        this.t = t;
        float u = 1f - t;
        w0 = u * u * u;
        w1 = 3f * t * u * u;
        w2 = 3f * t * t * u;
        w3 = t * t * t;
    }

    public Vector3 At(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3) => w0 * p0 + w1 * p1 + w2 * p2 + w3 * p3;

    static BezierWeights[]?[] tables = new BezierWeights[]?[17];

    /// <summary>The weights of t = i / pieces for i in [0, pieces).</summary>
    public static ReadOnlySpan<BezierWeights> For(int pieces)
    {
        if (pieces >= tables.Length) Array.Resize(ref tables, Math.Max(pieces + 1, tables.Length * 2));
        var table = tables[pieces];
        if (table == null)
        {
            table = new BezierWeights[pieces];
            for (int i = 0; i < pieces; i++) table[i] = new BezierWeights(i / (float)pieces);
            tables[pieces] = table;
        }
        return table;
    }
}
