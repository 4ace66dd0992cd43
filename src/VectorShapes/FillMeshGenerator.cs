using System.Numerics;

namespace VectorShapes;

/// <summary>
/// CPU stroke with mitred joins; a mitre longer than miterLimit × half the width is cut square and the
/// segment ending there adds the bevel triangle. Works in the x-y plane; z is carried along.
/// </summary>
public class FillMeshGenerator : IStrokeMeshGenerator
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

    /// <summary>Longest mitre, as a multiple of half the stroke width.</summary>
    public float miterLimit;

    /// <summary>Cosine of the threshold angle: a join within it of a U-turn has no finite mitre.</summary>
    readonly float cosThreshold;

    CornerData corner1;
    CornerData corner2;

    // Inputs of corner2: the next segment's corner1 is the same join, so it is reused when they match exactly.
    bool hasLastJoin;
    Vector3 lastFrom, lastAt, lastTo;
    float lastWidth, lastLimit;

    public FillMeshGenerator() : this(1f) { }

    /// <param name="minAngleThreshold">degrees</param>
    public FillMeshGenerator(float minAngleThreshold)
    {
        cosThreshold = MathF.Cos(minAngleThreshold * 0.017453292f);
    }

    public void DrawPoints(VertexHelper vertexHelper, VertexInfo p1, VertexInfo p2, VertexInfo p3, VertexInfo p4)
    {
        if (p2.position == p3.position) return;
        // a coincident neighbour becomes the straight continuation: a square end
        if (Vector3.DistanceSquared(p1.position, p2.position) < 1e-10f) p1.position = p2.position + (p2.position - p3.position);
        if (Vector3.DistanceSquared(p4.position, p3.position) < 1e-10f) p4.position = p3.position + (p3.position - p2.position);

        if (hasLastJoin && p1.position == lastFrom && p2.position == lastAt && p3.position == lastTo
            && p2.strokeWidth == lastWidth && miterLimit == lastLimit)
            corner1 = corner2;
        else
            GetCornerData(ref corner1, p1, p2, p3);
        GetCornerData(ref corner2, p2, p3, p4);
        hasLastJoin = true;
        lastFrom = p2.position; lastAt = p3.position; lastTo = p4.position;
        lastWidth = p3.strokeWidth; lastLimit = miterLimit;

        Vector3 a = corner1.leftPoint, b = corner1.rightPoint;
        if (corner1.isCut)
        {
            if (corner1.isLeftTurn) b = corner1.thirdPoint;
            else a = corner1.thirdPoint;
        }
        vertexHelper.AddVert(a, p2.color, new Vector2(p2.posOnLine, 0f));
        vertexHelper.AddVert(b, p2.color, new Vector2(p2.posOnLine, 1f));
        vertexHelper.AddVert(corner2.rightPoint, p3.color, new Vector2(p3.posOnLine, 1f));
        vertexHelper.AddVert(corner2.leftPoint, p3.color, new Vector2(p3.posOnLine, 0f));
        vertexHelper.AddQuadTriangles(0);

        if (corner2.isCut) AddBevel(vertexHelper, p3);
    }

    /// <summary>The notch of a cut join: the incoming outer and inner points and the outgoing outer point.</summary>
    void AddBevel(VertexHelper vertexHelper, in VertexInfo p3)
    {
        vertexHelper.AddVert(corner2.rightPoint, p3.color, new Vector2(p3.posOnLine, 1f));
        vertexHelper.AddVert(corner2.leftPoint, p3.color, new Vector2(p3.posOnLine, 0f));
        vertexHelper.AddVert(corner2.thirdPoint, p3.color, new Vector2(p3.posOnLine, corner2.isLeftTurn ? 1f : 0f));
        vertexHelper.AddTriangle();
    }

    // The join at p2, w its width, L the limit. u and v point from p2 to p1 and p3; θ is the counter-clockwise
    // angle from u to v (180 straight, above 180 a left turn), h = θ/2. The bisector N is u turned by h,
    // the mitre reaches m = 1/sin h half widths along it. sin h and cos h come from cos θ and sin θ by the
    // half-angle identities, each branch taken where it is well conditioned.
    // Cut join, α = |90° − h| (half the change of direction), sin α = |cos h|, cos α = sin h:
    //   k = −(1 − L cos α) / sin α = −(cos²h / (1 + sin h) + (1 − L) sin h) / |cos h|,
    //   outer points p2 ± (N L ∓ C k) w/2 with C = N turned clockwise; inner point at s = 1/sin h half widths,
    //   or the nearer neighbour when the inner mitre would reach past it (s² above √(w² + d²)).
    void GetCornerData(ref CornerData corner, in VertexInfo p1, in VertexInfo p2, in VertexInfo p3)
    {
        float w = p2.strokeWidth, L = miterLimit;
        Vector2 u = DirectionXY(p1.position - p2.position);
        Vector2 v = DirectionXY(p3.position - p2.position);
        float cosT = u.X * v.X + u.Y * v.Y, sinT = u.X * v.Y - u.Y * v.X;
        float r = MathF.Sqrt(cosT * cosT + sinT * sinT);
        cosT /= r; sinT /= r;

        float sinH, cosH;
        if (cosT <= 0f)
        {
            sinH = MathF.Sqrt((1f - cosT) * 0.5f);
            cosH = sinT / (2f * sinH);
        }
        else
        {
            cosH = MathF.Sqrt((1f + cosT) * 0.5f);
            if (sinT < 0f) cosH = -cosH;
            sinH = sinT / (2f * cosH);
        }
        var N = new Vector3(u.X * cosH - u.Y * sinH, u.X * sinH + u.Y * cosH, 0f);

        bool noMitre = sinT >= 0f && cosT >= cosThreshold;
        float m = noMitre ? float.PositiveInfinity : 1f / sinH;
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
        float k = -(cosH * cosH / (1f + sinH) + (1f - L) * sinH) / sinA;
        Vector3 outerA = (N * L - C * k) * hw, outerB = (N * L + C * k) * hw;

        bool innerAtInfinity = corner.isLeftTurn ? cosH <= -cosThreshold : cosH >= cosThreshold;
        float s = innerAtInfinity ? float.PositiveInfinity : 1f / sinH;
        float l3 = MathF.Sqrt(w * w + Vector3.DistanceSquared(p3.position, p));
        float l1 = MathF.Sqrt(w * w + Vector3.DistanceSquared(p1.position, p));
        Vector3 inner;
        // Past the clamp the inner point is the nearer neighbour itself, for both turns: it lies on the path
        // ahead of the join, so the quad stays simple; mirroring it through p2 would fold the quad over.
        if (s * s > l3 || s * s > l1) inner = l3 <= l1 ? p3.position : p1.position;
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
        float len = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        return len > 0f ? new Vector2(d.X / len, d.Y / len) : Vector2.UnitX;
    }
}
