using System.Numerics;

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

    CornerData corner1;
    CornerData corner2;

    // Inputs of corner2: the next segment's corner1 is the same join, so it is reused when they match exactly;
    // its outgoing direction, reversed, is the next join's incoming one.
    bool hasLastJoin;
    Vector3 lastFrom, lastAt, lastTo;
    float lastWidth, lastLimit;
    Vector2 lastOut;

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
        AddSegment(ref w, p1, p2, p3, p4);
        vertexHelper.EndWrite(w);
    }

    void IStrokeWriterGenerator.Emit(ref StrokeWriter w, in VertexInfo p1, in VertexInfo p2, in VertexInfo p3, in VertexInfo p4) =>
        AddSegment(ref w, p1, p2, p3, p4);

    void AddSegment(ref StrokeWriter w, in VertexInfo p1, in VertexInfo p2, in VertexInfo p3, in VertexInfo p4)
    {
        if (p2.position == p3.position) return;
        // a coincident neighbour becomes the straight continuation: a square end
        Vector3 from = p1.position, to = p4.position;
        float coincident = 1e-10f * lengthScale * lengthScale;
        if (VectorLength.Squared(from - p2.position) < coincident) from = p2.position + (p2.position - p3.position);
        if (VectorLength.Squared(to - p3.position) < coincident) to = p3.position + (p3.position - p2.position);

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
        lastOut = DirectionXY(to - p3.position);
        GetCornerData(ref corner2, -along, lastOut, p2.position, p3, to);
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

    // The join at p2, w its width, L the limit; u and v are the unit directions from p2 towards p1 and p3 in
    // the x-y plane. θ is the counter-clockwise angle from u to v (180 straight, above 180 a left turn), h = θ/2.
    // The chord v − u has length 2 sin h and is perpendicular to the bisector, so N = (v − u) turned clockwise
    // and normalized, the mitre reaches m = 1/sin h half widths along it, and cos h = (u × v) / |v − u|.
    // Cut join, α = |90° − h| (half the change of direction), sin α = |cos h|, cos α = sin h, and with
    // 1 − sin h = cos²h / (1 + sin h):
    //   k = −(1 − L cos α) / sin α = −|cos h| / (1 + sin h) − (1 − L) sin h / |cos h|,
    //   outer points p2 ± (N L ∓ C k) w/2 with C = N turned clockwise; the inner point at s = 1/sin h half
    //   widths along N.
    void GetCornerData(ref CornerData corner, Vector2 u, Vector2 v, Vector3 p1, in VertexInfo p2, Vector3 p3)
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
        float k = -sinA / (1f + sinH);
        if (L != 1f) k -= (1f - L) * sinH / sinA;
        Vector3 outerA = (N * L - C * k) * hw, outerB = (N * L + C * k) * hw;

        bool innerAtInfinity = corner.isLeftTurn ? cosH <= -cosThreshold : cosH >= cosThreshold;
        float s = inverseSinH;
        // The inner mitre is s·w/2 long; it is clamped once longer than √(w² + d²) for a neighbour at distance d.
        // (Comparing s² itself would weigh a pure number against a length and clamp almost every join of a
        // stroke measured in small units.)
        float inner2 = s * s * hw * hw, w2 = w * w;
        float d3 = VectorLength.Squared(p3 - p), d1 = VectorLength.Squared(p1 - p);
        Vector3 inner;
        // Past the clamp the inner point is the nearer neighbour itself, for both turns: it lies on the path
        // ahead of the join, so the quad stays simple; mirroring it through p2 would fold the quad over.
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

    /// <summary>Unit direction of the x-y part; a zero vector reads as angle 0, as atan2(0, 0) does.</summary>
    static Vector2 DirectionXY(Vector3 d)
    {
        float len2 = d.X * d.X + d.Y * d.Y;
        if (!(len2 > 0f)) return Vector2.UnitX;
        float inv = InverseSqrt(len2);
        return new Vector2(d.X * inv, d.Y * inv);
    }

    /// <summary>
    /// 1/√x to within a few units in the last place: the hardware estimate refined by one Newton step, which
    /// shortens the chain of dependent operations of every join. Tiny x, where the estimate fails, take the exact form.
    /// </summary>
    static float InverseSqrt(float x)
    {
        if (x < 1e-30f) return 1f / MathF.Sqrt(x);
        float y = MathF.ReciprocalSqrtEstimate(x);
        return y * (1.5f - 0.5f * x * y * y);
    }
}
