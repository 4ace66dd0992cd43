using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace VectorShapes;

/// <summary>
/// CPU stroke with mitred joins; a mitre longer than miterLimit × half the width is cut square and the
/// segment ending there adds the bevel triangle. Works in the x-y plane; z is carried along.
/// </summary>
public class FillMeshGenerator : IStrokeMeshGenerator, IStrokeWriterGenerator
{
    public struct CornerData
    {
        public bool isCut;
        public bool isLeftTurn;
        public Vector3 leftPoint;
        public Vector3 rightPoint;
        /// <summary>Cut joins only: the outer point on the outgoing edge.</summary>
        public Vector3 thirdPoint;
    }

    /// <summary>Longest mitre, as a multiple of half the stroke width; below 1 (or not a number) it counts as 1.</summary>
    public float miterLimit;

    // a mitre shorter than half the width would cut inside the stroke's own edges: straight joins went to infinity
    float limit => miterLimit >= 1f ? miterLimit : 1f;

    /// <summary>Cosine of the threshold angle: a join within it of a U-turn has no finite mitre.</summary>
    readonly float cosThreshold;

    /// <summary>
    /// Local units per unit of the stroke's own space, for a stroke built in local space from pixel widths: the
    /// test for a coincident neighbour keeps its size in pixels.
    /// </summary>
    internal float lengthScale = 1f;

    // squared distance under which two neighbouring points count as one, in this build's units
    float coincident => 1e-10f * lengthScale * lengthScale;

    CornerData corner1;
    CornerData corner2;

    // Inputs of corner2: the next segment's corner1 is the same join, so it is reused when they match exactly;
    // its outgoing direction, reversed, is the next join's incoming one.
    bool hasLastJoin;
    Vector3 lastFrom, lastAt, lastTo;
    float lastWidth, lastLimit;
    Vector2 lastOut;

    // the joins of the polyline being emitted, each as the end of the segment before it; none outside one
    readonly PolylineJoins joins = new();
    readonly PolylineJoins single = new(3);
    int joinCount;

    public FillMeshGenerator() : this(1f) { }

    /// <param name="minAngleThreshold">degrees</param>
    public FillMeshGenerator(float minAngleThreshold)
    {
        cosThreshold = MathF.Cos(minAngleThreshold * 0.017453292f);
    }

    int IStrokeWriterGenerator.maxVertsPerSegment => 7;
    int IStrokeWriterGenerator.maxIndicesPerSegment => 9;

    public void DrawPoints(VertexHelper vertexHelper, VertexInfo p1, VertexInfo p2, VertexInfo p3, VertexInfo p4)
    {
        var w = vertexHelper.BeginWrite(7, 9);
        AddSegment(ref w, p1, p2, p3, p4, -1);
        vertexHelper.EndWrite(w);
    }

    void IStrokeWriterGenerator.Emit(ref StrokeWriter w, in VertexInfo p1, in VertexInfo p2, in VertexInfo p3, in VertexInfo p4) =>
        AddSegment(ref w, p1, p2, p3, p4, -1);

    /// <summary>
    /// The polyline's joins in vector lanes first, each as the end of the segment before it. A segment whose
    /// ends, neighbours and the segment before are all plain (finite, not repeated, not coincident) is then written
    /// straight from its two joins: the segment by segment path would have reused the same join at its start and
    /// taken the precomputed one at its end. Every other segment takes that path.
    /// </summary>
    void IStrokeWriterGenerator.EmitPolyline(ref StrokeWriter w, ReadOnlySpan<VertexInfo> r)
    {
        int n = r.Length;
        if (n < 4) return;
        PrepareJoins(r);
        var plain = joins.plain;
        // a limit that is not a number never equals itself: that path then takes no join over to the next segment
        bool reused = !float.IsNaN(miterLimit);
        for (int i = 0; i + 3 < n;)
        {
            if (reused && i > 0 && plain[i - 1] != 0f && plain[i] != 0f)
            {
                int end = i + 1;
                while (end + 3 < n && plain[end] != 0f) end++;
                WriteJoined(ref w, r, i, end);
                KeepLastJoin(r, end - 1);
                i = end;
                continue;
            }
            if (IStrokeWriterGenerator.Window(r, i, out int before, out int after)) AddSegment(ref w, r[before], r[i + 1], r[i + 2], r[after], i + 2);
            i++;
        }
        joinCount = 0;
    }

    void PrepareJoins(ReadOnlySpan<VertexInfo> r)
    {
        int n = r.Length;
        var j = joins;
        j.Reserve(n);
        ref float x = ref j.x[0], y = ref j.y[0], z = ref j.z[0], width = ref j.w[0];
        for (int i = 0; i < r.Length; i++)
        {
            ref readonly var v = ref r[i];
            Unsafe.Add(ref x, i) = v.position.X;
            Unsafe.Add(ref y, i) = v.position.Y;
            Unsafe.Add(ref z, i) = v.position.Z;
            Unsafe.Add(ref width, i) = v.strokeWidth;
        }
        switch (StrokeLanes.width)
        {
            case 8:
                MitreJoins.Polyline<Vector256<float>, Vector256<float>, StrokeLanes8>(n, limit, cosThreshold, j);
                MitreJoins.Plain<Vector256<float>, Vector256<float>, StrokeLanes8>(n, coincident, j);
                break;
            case 4:
                MitreJoins.Polyline<Vector128<float>, Vector128<float>, StrokeLanes4>(n, limit, cosThreshold, j);
                MitreJoins.Plain<Vector128<float>, Vector128<float>, StrokeLanes4>(n, coincident, j);
                break;
            default:
                MitreJoins.Polyline<float, bool, StrokeLanes1>(n, limit, cosThreshold, j);
                MitreJoins.Plain<float, bool, StrokeLanes1>(n, coincident, j);
                break;
        }
        joinCount = n;
    }

    /// <summary>Segments first … end − 1, each from its start join i + 1 and end join i + 2, with the bevel triangle when the end is cut.</summary>
    void WriteJoined(ref StrokeWriter w, ReadOnlySpan<VertexInfo> r, int first, int end)
    {
        var j = joins;
        float[] slx = j.startLeftX, sly = j.startLeftY, slz = j.startLeftZ, srx = j.startRightX, sry = j.startRightY, srz = j.startRightZ;
        float[] rx = j.rightX, ry = j.rightY, rz = j.rightZ, lx = j.leftX, ly = j.leftY, lz = j.leftZ, tx = j.thirdX, ty = j.thirdY, tz = j.thirdZ;
        float[] cut = j.cut, side = j.leftTurn;
        // every join index is below the record count, within every array
        for (int i = first; i < end; i++)
        {
            int b = i + 1, c = i + 2;
            ref readonly var p2 = ref r[b];
            ref readonly var p3 = ref r[c];
            w.AddJoinedSegment(
                new Vector3(At(slx, b), At(sly, b), At(slz, b)), new Vector3(At(srx, b), At(sry, b), At(srz, b)),
                new Vector3(At(rx, c), At(ry, c), At(rz, c)), new Vector3(At(lx, c), At(ly, c), At(lz, c)),
                new Vector3(At(tx, c), At(ty, c), At(tz, c)), At(cut, c) != 0f, At(side, c),
                p2.color, p3.color, p2.posOnLine, p3.posOnLine);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float At(float[] values, int i) => Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(values), i);

    /// <summary>What the segment by segment path would have kept of plain segment i, for the segment after it.</summary>
    void KeepLastJoin(ReadOnlySpan<VertexInfo> r, int i)
    {
        int c = i + 2;
        corner2 = JoinAt(joins, c);
        lastOut = new Vector2(joins.dirX[c], joins.dirY[c]);
        hasLastJoin = true;
        lastFrom = r[i + 1].position; lastAt = r[c].position; lastTo = r[c + 1].position;
        lastWidth = r[c].strokeWidth; lastLimit = miterLimit;
    }

    static CornerData JoinAt(PolylineJoins j, int k) =>
        new()
        {
            isCut = j.cut[k] != 0f,
            isLeftTurn = j.leftTurn[k] != 0f,
            leftPoint = new Vector3(j.leftX[k], j.leftY[k], j.leftZ[k]),
            rightPoint = new Vector3(j.rightX[k], j.rightY[k], j.rightZ[k]),
            thirdPoint = new Vector3(j.thirdX[k], j.thirdY[k], j.thirdZ[k]),
        };

    /// <param name="p3Index">p3's record in the polyline begun, whose neighbours are p2 and p4; -1 for a lone segment</param>
    void AddSegment(ref StrokeWriter w, in VertexInfo p1, in VertexInfo p2, in VertexInfo p3, in VertexInfo p4, int p3Index)
    {
        if (p2.position == p3.position) return;
        // a coincident neighbour becomes the straight continuation: a square end
        Vector3 from = p1.position, to = p4.position;
        if (VectorLength.Squared(from - p2.position) < coincident) from = p2.position + (p2.position - p3.position);
        // the join at p3 is the polyline's own unless p4 was moved
        bool ownEnd = p3Index > 0 && p3Index < joinCount - 1;
        if (VectorLength.Squared(to - p3.position) < coincident)
        {
            to = p3.position + (p3.position - p2.position);
            ownEnd = false;
        }

        Vector2 along;
        if (hasLastJoin && from == lastFrom && p2.position == lastAt && p3.position == lastTo
            && p2.strokeWidth == lastWidth && miterLimit == lastLimit)
        {
            corner1 = corner2;
            along = lastOut;
        }
        else
        {
            along = DirectionXY(p3.position - p2.position);
            GetCornerData(ref corner1, DirectionXY(from - p2.position), along, from, p2, p3.position);
        }
        if (ownEnd)
        {
            lastOut = new Vector2(joins.dirX[p3Index], joins.dirY[p3Index]);
            corner2 = JoinAt(joins, p3Index);
        }
        else
        {
            lastOut = DirectionXY(to - p3.position);
            GetCornerData(ref corner2, -along, lastOut, p2.position, p3, to);
        }
        hasLastJoin = true;
        lastFrom = p2.position; lastAt = p3.position; lastTo = to;
        lastWidth = p3.strokeWidth; lastLimit = miterLimit;

        Vector3 a = corner1.leftPoint, b = corner1.rightPoint;
        if (corner1.isCut)
        {
            if (corner1.isLeftTurn) b = corner1.thirdPoint;
            else a = corner1.thirdPoint;
        }
        w.AddSegmentQuad(a, b, corner2.rightPoint, corner2.leftPoint, p2.color, p3.color, p2.posOnLine, p3.posOnLine);
        // the notch of a cut join: the incoming outer and inner points and the outgoing outer point
        if (corner2.isCut)
            w.AddTriangle(corner2.rightPoint, corner2.leftPoint, corner2.thirdPoint, p3.color, p3.posOnLine, 1f, 0f, corner2.isLeftTurn ? 1f : 0f);
    }

    /// <summary>The join at p2 from the directions u and v towards p1 and p3, through the one-lane form of <see cref="MitreJoins"/>.</summary>
    void GetCornerData(ref CornerData corner, Vector2 u, Vector2 v, Vector3 p1, in VertexInfo p2, Vector3 p3)
    {
        // a polyline of three points whose first segment leaves p2 against u
        var j = single;
        Vector3 q = p2.position;
        j.x[0] = p1.X; j.y[0] = p1.Y; j.z[0] = p1.Z;
        j.x[1] = q.X; j.y[1] = q.Y; j.z[1] = q.Z;
        j.x[2] = p3.X; j.y[2] = p3.Y; j.z[2] = p3.Z;
        j.w[1] = p2.strokeWidth;
        j.dirX[0] = -u.X; j.dirY[0] = -u.Y;
        j.dirX[1] = v.X; j.dirY[1] = v.Y;
        j.length2[0] = VectorLength.Squared(p1 - q);
        j.length2[1] = VectorLength.Squared(p3 - q);
        MitreJoins.Corners<float, bool, StrokeLanes1>(j, 1, limit, cosThreshold);
        corner = JoinAt(j, 1);
    }

    static Vector2 DirectionXY(Vector3 d)
    {
        MitreJoins.Direction<float, bool, StrokeLanes1>(d.X, d.Y, out float x, out float y);
        return new Vector2(x, y);
    }
}
