/*
 * Turns a Shape into stroke vertices in three stages. Read makes one record per point, Subdivide
 * adds guards and curve pieces, and Build slides a window of four records along the result.
 * AddSegment draws the middle two of each window, with GetCornerData solving the join at either
 * end. The end join of one segment is kept in fields and becomes the start join of the next when
 * the geometry matches, so windows are best fed in order.
 */
using System.Numerics;
using VectorShapes;

/// <summary>
/// The object-space mitre stroke as it was built before the one-pass rewrite: records read from the shape, guards
/// and subdivision, then one segment at a time with branching joins, written through the builder's public calls.
/// Kept unchanged as the oracle the fast path must match vertex for vertex; do not "improve" it.
/// </summary>
sealed class ReferenceStroke
{
    /// <summary>
    /// In a mitred join only the left and right points count. In a cut one, the side of the turn
    /// holds the inner point, the other side holds the outer point on the incoming edge, and
    /// thirdPoint is the outer point on the outgoing edge.
    /// </summary>
    struct Corner
    {
        public bool isCut, isLeftTurn;
        public Vector3 leftPoint, rightPoint, thirdPoint;
    }

    readonly float miterLimit;
    /// <summary>
    /// Cosine of one degree, used to recognise directions that nearly fold back on each other.
    /// </summary>
    readonly float cosThreshold = MathF.Cos(1f * 0.017453292f);
    Corner corner1, corner2;
    /// <summary>
    /// Stays false until a segment is drawn, so the zeroed fields below cannot pass for a real
    /// earlier join.
    /// </summary>
    bool hasLastJoin;
    Vector3 lastFrom, lastAt, lastTo;
    float lastWidth, lastLimit;
    Vector2 lastOut;

    public ReferenceStroke(float miterLimit) => this.miterLimit = miterLimit;

    /// <summary>
    /// Written so that NaN fails the comparison and becomes 1, like any limit below one.
    /// </summary>
    float limit => miterLimit >= 1f ? miterLimit : 1f;

    public void Build(Shape shape, VertexHelper vh)
    {
        if (shape.GetPointCount() < 2) return;
        var r = Subdivide(Read(shape), shape.isClosed, shape.bezierSubdivisions);
        vh.currentSubmesh = 1;
        for (int i = 0; i + 3 < r.Count; i++)
        {
            var (a, b, c, d) = (r[i], r[i + 1], r[i + 2], r[i + 3]);
            // A segment with a non-finite end is dropped. A non-finite neighbour is replaced by
            // the segment's own end, which AddSegment then treats as a line running straight on.
            if (!Finite(b) || !Finite(c)) continue;
            AddSegment(vh, Finite(a) ? a : b, b, c, Finite(d) ? d : c);
        }
    }

    static bool Finite(VertexInfo v) =>
        float.IsFinite(v.position.X) && float.IsFinite(v.position.Y) && float.IsFinite(v.position.Z) && float.IsFinite(v.strokeWidth);

    static float Length(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);
    static float Squared(Vector3 v) => v.X * v.X + v.Y * v.Y + v.Z * v.Z;

    static List<VertexInfo> Read(Shape shape)
    {
        int n = shape.GetPointCount();
        var r = new List<VertexInfo>();
        for (int i = 0; i < n; i++)
            r.Add(new VertexInfo
            {
                position = shape.GetPosition(i), inTangent = shape.GetInTangent(i), outTangent = shape.GetOutTangent(i),
                type = shape.GetPointType(i), strokeWidth = shape.GetStrokeWidth(i), color = shape.GetStrokeColor(i),
            });
        float sum = 0f;
        for (int k = 0; k < n; k++)
        {
            // Counting from the end walks the points backwards, so the previous point is the one
            // after i.
            int i = shape.textureStartAtEnd ? n - 1 - k : k, previous = shape.textureStartAtEnd ? i + 1 : i - 1;
            if (k > 0)
            {
                float length = Length(r[i].position - r[previous].position) * shape.textureTiling;
                // A non-finite length counts as zero, so one bad point does not spoil the
                // coordinates of the points after it.
                sum += float.IsFinite(length) ? length : 0f;
            }
            r[i] = r[i] with { posOnLine = sum };
        }
        return r;
    }

    static bool IsCurved(VertexInfo a, VertexInfo b) => a.type != ShapePointType.Corner || b.type != ShapePointType.Corner;

    /// <summary>
    /// A cubic Bézier point; at t = 0.5 the weights are 0.125, 0.375, 0.375 and 0.125. Width,
    /// colour and texture coordinate are blended linearly, and tangents and type stay those of a.
    /// </summary>
    static VertexInfo CurvePoint(VertexInfo a, VertexInfo b, float t)
    {
        float u = 1f - t;
        float w0 = u * u * u, w1 = 3f * t * u * u, w2 = 3f * t * t * u, w3 = t * t * t;
        Vector3 p0 = a.position, p1 = a.position + a.outTangent, p2 = b.position + b.inTangent, p3 = b.position;
        return a with
        {
            position = w0 * p0 + w1 * p1 + w2 * p2 + w3 * p3,
            strokeWidth = a.strokeWidth + (b.strokeWidth - a.strokeWidth) * t,
            color = a.color + (b.color - a.color) * t,
            posOnLine = a.posOnLine + (b.posOnLine - a.posOnLine) * t,
        };
    }

    static List<VertexInfo> Subdivide(List<VertexInfo> points, bool closed, int subdivisions)
    {
        int pieces = Math.Max(subdivisions, 1);
        // A closed shape uses its first point for both guards; an open one mirrors the second and
        // the second-last point through its ends.
        VertexInfo front = points[0], end = points[0];
        if (!closed)
        {
            front = points[0] with { position = points[0].position + (points[0].position - points[1].position) };
            end = points[^1] with { position = points[^1].position + (points[^1].position - points[^2].position) };
        }
        var core = new List<VertexInfo>(points);
        if (closed) core.Add(points[0]);
        var r = new List<VertexInfo>
        {
            front.type != ShapePointType.Corner && pieces > 1 ? CurvePoint(front, points[0], (pieces - 1) / (float)pieces) : front,
        };
        for (int k = 0; k < core.Count; k++)
        {
            r.Add(core[k]);
            // Adds only the inner pieces, as the end points are already in the list; a straight
            // piece or a count of one adds none.
            if (k + 1 < core.Count && pieces > 1 && IsCurved(core[k], core[k + 1]))
                for (int piece = 1; piece < pieces; piece++) r.Add(CurvePoint(core[k], core[k + 1], piece / (float)pieces));
        }
        r.Add(end);
        return r;
    }

    void AddSegment(VertexHelper vh, VertexInfo p1, VertexInfo p2, VertexInfo p3, VertexInfo p4)
    {
        // Returning before any field changes keeps the remembered join as the last drawn segment
        // left it.
        if (p2.position == p3.position) return;
        Vector3 from = p1.position, to = p4.position;
        // A neighbour closer than 1e-5 gives no usable direction, so it is replaced by the
        // mirrored far end, which makes the join straight and the end square.
        if (Squared(from - p2.position) < 1e-10f) from = p2.position + (p2.position - p3.position);
        if (Squared(to - p3.position) < 1e-10f) to = p3.position + (p3.position - p2.position);

        Vector2 along;
        // This segment's start join is the previous one's end join only if all three positions,
        // the width and the limit agree. A NaN limit never equals itself, so then each start join
        // is computed afresh.
        if (hasLastJoin && from == lastFrom && p2.position == lastAt && p3.position == lastTo && p2.strokeWidth == lastWidth && miterLimit == lastLimit)
        {
            corner1 = corner2;
            // Must be read before lastOut is overwritten below; the previous outgoing direction is
            // this segment's own.
            along = lastOut;
        }
        else
        {
            along = DirectionXY(p3.position - p2.position);
            GetCornerData(ref corner1, DirectionXY(from - p2.position), along, from, p2, p3.position);
        }
        lastOut = DirectionXY(to - p3.position);
        GetCornerData(ref corner2, -along, lastOut, p2.position, p3, to);
        hasLastJoin = true;
        lastFrom = p2.position; lastAt = p3.position; lastTo = to;
        lastWidth = p3.strokeWidth; lastLimit = miterLimit;

        Vector3 a = corner1.leftPoint, b = corner1.rightPoint;
        // The stored outer point lies on the incoming edge, which suits the segment that ends
        // here. The one that starts here needs the outgoing edge, held in thirdPoint.
        if (corner1.isCut)
        {
            if (corner1.isLeftTurn) b = corner1.thirdPoint;
            else a = corner1.thirdPoint;
        }
        vh.AddVert(a, p2.color, new Vector2(p2.posOnLine, 0f));
        vh.AddVert(b, p2.color, new Vector2(p2.posOnLine, 1f));
        vh.AddVert(corner2.rightPoint, p3.color, new Vector2(p3.posOnLine, 1f));
        vh.AddVert(corner2.leftPoint, p3.color, new Vector2(p3.posOnLine, 0f));
        vh.AddQuadTriangles(0);
        // Only the segment arriving at a join adds its bevel, so the next one does not draw it
        // again.
        if (corner2.isCut)
        {
            vh.AddVert(corner2.rightPoint, p3.color, new Vector2(p3.posOnLine, 1f));
            vh.AddVert(corner2.leftPoint, p3.color, new Vector2(p3.posOnLine, 0f));
            vh.AddVert(corner2.thirdPoint, p3.color, new Vector2(p3.posOnLine, corner2.isLeftTurn ? 1f : 0f));
            vh.AddTriangle();
        }
    }

    /// <summary>
    /// u and v are unit directions from the join to its neighbours. Their chord is 2·sin(θ/2) long,
    /// which gives the half angle without trigonometry: at a right angle the chord is √2, sinH
    /// 0.707 and the mitre ratio 1.414.
    /// </summary>
    void GetCornerData(ref Corner corner, Vector2 u, Vector2 v, Vector3 p1, VertexInfo p2, Vector3 p3)
    {
        float w = p2.strokeWidth, L = limit;
        float cosT = u.X * v.X + u.Y * v.Y, sinT = u.X * v.Y - u.Y * v.X;
        Vector2 chord = v - u;
        float length2 = chord.X * chord.X + chord.Y * chord.Y;
        Vector3 N;
        float sinH, cosH, inverseSinH;
        if (length2 > 0f)
        {
            float inv = InverseSqrt(length2), length = length2 * inv;
            N = new Vector3(chord.Y * inv, -chord.X * inv, 0f);
            sinH = MathF.Min(length * 0.5f, 1f);
            inverseSinH = 2f * inv;
            cosH = sinT * inv;
        }
        else
        {
            // Both directions are the same, a full fold-back, so there is no chord to take a
            // normal from and the infinite ratio forces a cut.
            N = new Vector3(u, 0f);
            sinH = 0f;
            inverseSinH = float.PositiveInfinity;
            cosH = 1f;
        }

        bool noMitre = sinT >= 0f && cosT >= cosThreshold;
        float m = noMitre ? float.PositiveInfinity : inverseSinH;
        corner.isLeftTurn = sinT < 0f;
        corner.isCut = m > L;

        Vector3 p = p2.position;
        float hw = w * 0.5f;
        if (!corner.isCut)
        {
            corner.leftPoint = p - N * (m * hw);
            corner.rightPoint = p + N * (m * hw);
            return;
        }

        var C = new Vector3(N.Y, -N.X, 0f);
        float sinA = MathF.Abs(cosH);
        // k sets half the bevel's width. At a right angle it is -0.414 for limit 1, putting the
        // outer points at (0.414, -1) and (1, -0.414) for half width 1, and reaches 0 at limit
        // 1.414, where both meet on the mitre point.
        float k = -sinA / (1f + sinH);
        if (L != 1f) k -= (1f - L) * sinH / sinA;
        Vector3 outerA = (N * L - C * k) * hw, outerB = (N * L + C * k) * hw;

        bool innerAtInfinity = corner.isLeftTurn ? cosH <= -cosThreshold : cosH >= cosThreshold;
        float s = inverseSinH;
        float inner2 = s * s * hw * hw, w2 = w * w;
        float d3 = Squared(p3 - p), d1 = Squared(p1 - p);
        Vector3 inner;
        // An inner point farther out than the diagonal of the width and a neighbouring segment
        // would overshoot it, so the nearer neighbour is used, p3 on a tie. With width 2 and a
        // 150° turn the squared reach is 14.9, so a segment shorter than about 3.3 triggers this.
        if (innerAtInfinity || inner2 > w2 + d3 || inner2 > w2 + d1) inner = d3 <= d1 ? p3 : p1;
        else inner = corner.isLeftTurn ? p - N * (s * hw) : p + N * (s * hw);

        if (corner.isLeftTurn)
        {
            corner.leftPoint = inner;
            corner.rightPoint = p + outerA;
            corner.thirdPoint = p + outerB;
        }
        else
        {
            corner.leftPoint = p - outerB;
            corner.rightPoint = inner;
            corner.thirdPoint = p - outerA;
        }
    }

    static Vector2 DirectionXY(Vector3 d)
    {
        float len2 = d.X * d.X + d.Y * d.Y;
        // The negated test also catches NaN. Points that differ only in Z land here too and get
        // the X axis.
        if (!(len2 > 0f)) return Vector2.UnitX;
        float inv = InverseSqrt(len2);
        return new Vector2(d.X * inv, d.Y * inv);
    }

    static float InverseSqrt(float x)
    {
        if (x < 1e-30f) return 1f / MathF.Sqrt(x);
        // One Newton step sharpens the hardware estimate. That estimate can vary between
        // processors, so exact results should be compared only within one machine.
        float y = MathF.ReciprocalSqrtEstimate(x);
        return y * (1.5f - 0.5f * x * y * y);
    }
}
