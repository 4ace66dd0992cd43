using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace VectorShapes;

/// <summary>
/// The mitre stroke's geometry without branches, over any lane width: the unit direction of a segment and the
/// corner points of a join. <see cref="FillMeshGenerator"/> takes single joins through the one-lane form and the
/// joins of a whole polyline through the widest; the selects pick, per lane, what the branches of a scalar form
/// would have computed, with the same operations in the same order, so every width gives the same bits.
/// </summary>
static class MitreJoins
{
    /// <summary>Unit direction of (dx, dy); a zero vector reads as angle 0, as atan2(0, 0) does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Direction<V, M, O>(V dx, V dy, out V x, out V y) where V : struct where M : struct where O : IStrokeLanes<V, M>
    {
        V len2 = O.Add(O.Mul(dx, dx), O.Mul(dy, dy));
        M some = O.Greater(len2, O.Splat(0f));
        V inv = InverseSqrt<V, M, O>(len2);
        x = O.Select(some, O.Mul(dx, inv), O.Splat(1f));
        y = O.Select(some, O.Mul(dy, inv), O.Splat(0f));
    }

    /// <summary>
    /// 1/√x to within a few units in the last place: the hardware estimate refined by one Newton step, which
    /// shortens the chain of dependent operations of every join. Tiny x, where the estimate fails, take the exact form.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static V InverseSqrt<V, M, O>(V x) where V : struct where M : struct where O : IStrokeLanes<V, M>
    {
        V y = O.ReciprocalSqrtEstimate(x);
        V refined = O.Mul(y, O.Sub(O.Splat(1.5f), O.Mul(O.Mul(O.Mul(O.Splat(0.5f), x), y), y)));
        return O.Select(O.Less(x, O.Splat(1e-30f)), O.Div(O.Splat(1f), O.Sqrt(x)), refined);
    }

    // The join at q, w its width, L the limit; u and v are the unit directions from q towards p and r in the x-y
    // plane, d1 and d3 the squared distances to p and r. θ is the counter-clockwise angle from u to v (180
    // straight, above 180 a left turn), h = θ/2. The chord v − u has length 2 sin h and is perpendicular to the
    // bisector, so N = (v − u) turned clockwise and normalized, the mitre reaches m = 1/sin h half widths along
    // it, and cos h = (u × v) / |v − u|. Cut join, α = |90° − h| (half the change of direction), sin α = |cos h|,
    // cos α = sin h, and with 1 − sin h = cos²h / (1 + sin h):
    //   k = −(1 − L cos α) / sin α = −|cos h| / (1 + sin h) − (1 − L) sin h / |cos h|,
    //   outer points q ± (N L ∓ C k) w/2 with C = N turned clockwise; the inner point at s = 1/sin h half
    //   widths along N.
    // The points' z is carried along as the vector forms did it: a zero z of N scaled and added.
    // Joins i … i + lanes − 1 from points i − 1 … i + lanes and the directions and squared lengths of the
    // segments between them; the results go to the joins' arrays at i.
    public static void Corners<V, M, O>(PolylineJoins s, int i, float limit, float cosThreshold)
        where V : struct where M : struct where O : IStrokeLanes<V, M>
    {
        ref float x = ref s.x[0], y = ref s.y[0], z = ref s.z[0];
        var j = new JoinInput<V>
        {
            ux = O.Neg(O.Load(ref s.dirX[i - 1])), uy = O.Neg(O.Load(ref s.dirY[i - 1])),
            vx = O.Load(ref s.dirX[i]), vy = O.Load(ref s.dirY[i]),
            px = O.Load(ref Unsafe.Add(ref x, i - 1)), py = O.Load(ref Unsafe.Add(ref y, i - 1)), pz = O.Load(ref Unsafe.Add(ref z, i - 1)),
            qx = O.Load(ref Unsafe.Add(ref x, i)), qy = O.Load(ref Unsafe.Add(ref y, i)), qz = O.Load(ref Unsafe.Add(ref z, i)),
            rx = O.Load(ref Unsafe.Add(ref x, i + 1)), ry = O.Load(ref Unsafe.Add(ref y, i + 1)), rz = O.Load(ref Unsafe.Add(ref z, i + 1)),
            w = O.Load(ref s.w[i]), d1 = O.Load(ref s.length2[i - 1]), d3 = O.Load(ref s.length2[i]),
        };
        var o = new JoinOutput<V, M>();
        Corner<V, M, O>(ref j, limit, cosThreshold, ref o);
        V one = O.Splat(1f), zero = O.Splat(0f);
        O.Store(o.leftX, ref s.leftX[i]); O.Store(o.leftY, ref s.leftY[i]); O.Store(o.leftZ, ref s.leftZ[i]);
        O.Store(o.rightX, ref s.rightX[i]); O.Store(o.rightY, ref s.rightY[i]); O.Store(o.rightZ, ref s.rightZ[i]);
        O.Store(o.thirdX, ref s.thirdX[i]); O.Store(o.thirdY, ref s.thirdY[i]); O.Store(o.thirdZ, ref s.thirdZ[i]);
        O.Store(o.startLeftX, ref s.startLeftX[i]); O.Store(o.startLeftY, ref s.startLeftY[i]); O.Store(o.startLeftZ, ref s.startLeftZ[i]);
        O.Store(o.startRightX, ref s.startRightX[i]); O.Store(o.startRightY, ref s.startRightY[i]); O.Store(o.startRightZ, ref s.startRightZ[i]);
        O.Store(O.Select(o.isCut, one, zero), ref s.cut[i]);
        O.Store(O.Select(o.isLeftTurn, one, zero), ref s.leftTurn[i]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Corner<V, M, O>(ref JoinInput<V> j, float limit, float cosThreshold, ref JoinOutput<V, M> o)
        where V : struct where M : struct where O : IStrokeLanes<V, M>
    {
        V zero = O.Splat(0f), L = O.Splat(limit), cosThr = O.Splat(cosThreshold);
        V cosT = O.Add(O.Mul(j.ux, j.vx), O.Mul(j.uy, j.vy));
        V sinT = O.Sub(O.Mul(j.ux, j.vy), O.Mul(j.uy, j.vx));
        V chordX = O.Sub(j.vx, j.ux), chordY = O.Sub(j.vy, j.uy);
        V length2 = O.Add(O.Mul(chordX, chordX), O.Mul(chordY, chordY));
        M chord = O.Greater(length2, zero);
        V inv = InverseSqrt<V, M, O>(length2), length = O.Mul(length2, inv);
        V nx = O.Select(chord, O.Mul(chordY, inv), j.ux);
        V ny = O.Select(chord, O.Mul(O.Neg(chordX), inv), j.uy);
        V sinH = O.Select(chord, O.Min(O.Mul(length, O.Splat(0.5f)), O.Splat(1f)), zero);
        V inverseSinH = O.Select(chord, O.Mul(O.Splat(2f), inv), O.Splat(float.PositiveInfinity));
        V cosH = O.Select(chord, O.Mul(sinT, inv), O.Splat(1f));

        M noMitre = O.And(O.GreaterOrEqual(sinT, zero), O.GreaterOrEqual(cosT, cosThr));
        V m = O.Select(noMitre, O.Splat(float.PositiveInfinity), inverseSinH);
        M left = O.Less(sinT, zero);
        M cut = O.Greater(m, L);
        o.isLeftTurn = left;
        o.isCut = cut;

        V hw = O.Mul(j.w, O.Splat(0.5f));
        V f = O.Mul(m, hw);
        V fx = O.Mul(nx, f), fy = O.Mul(ny, f), fz = O.Mul(zero, f);
        if (!O.Any(cut))
        {
            // no lane is cut: the mitre points start the next segment too, and the third point is never read
            o.leftX = o.startLeftX = o.thirdX = O.Sub(j.qx, fx);
            o.leftY = o.startLeftY = o.thirdY = O.Sub(j.qy, fy);
            o.leftZ = o.startLeftZ = o.thirdZ = O.Sub(j.qz, fz);
            o.rightX = o.startRightX = O.Add(j.qx, fx);
            o.rightY = o.startRightY = O.Add(j.qy, fy);
            o.rightZ = o.startRightZ = O.Add(j.qz, fz);
            return;
        }

        // the cut join's outer offsets A = (N L − C k) w/2 and B = (N L + C k) w/2, with C = (N.y, −N.x, 0)
        V sinA = O.Abs(cosH);
        V k = O.Div(O.Neg(sinA), O.Add(O.Splat(1f), sinH));
        if (limit != 1f) k = O.Sub(k, O.Div(O.Mul(O.Splat(1f - limit), sinH), sinA));
        V nlx = O.Mul(nx, L), nly = O.Mul(ny, L), nlz = O.Mul(zero, L);
        V ckx = O.Mul(ny, k), cky = O.Mul(O.Neg(nx), k), ckz = O.Mul(zero, k);
        V ax = O.Mul(O.Sub(nlx, ckx), hw), ay = O.Mul(O.Sub(nly, cky), hw), az = O.Mul(O.Sub(nlz, ckz), hw);
        V bx = O.Mul(O.Add(nlx, ckx), hw), by = O.Mul(O.Add(nly, cky), hw), bz = O.Mul(O.Add(nlz, ckz), hw);

        // The inner mitre is s·w/2 long; it is clamped once longer than √(w² + d²) for a neighbour at distance d.
        // (Comparing s² itself would weigh a pure number against a length and clamp almost every join of a
        // stroke measured in small units.) Past the clamp the inner point is the nearer neighbour itself, for
        // both turns: it lies on the path ahead of the join, so the quad stays simple; mirroring it through q
        // would fold the quad over.
        M innerAtInfinity = O.SelectMask(left, O.LessOrEqual(cosH, O.Neg(cosThr)), O.GreaterOrEqual(cosH, cosThr));
        V s = inverseSinH;
        V inner2 = O.Mul(O.Mul(O.Mul(s, s), hw), hw), w2 = O.Mul(j.w, j.w);
        M clamp = O.Or(innerAtInfinity, O.Or(O.Greater(inner2, O.Add(w2, j.d3)), O.Greater(inner2, O.Add(w2, j.d1))));
        M nearR = O.LessOrEqual(j.d3, j.d1);
        V g = O.Mul(s, hw);
        V gx = O.Mul(nx, g), gy = O.Mul(ny, g), gz = O.Mul(zero, g);
        V ix = O.Select(clamp, O.Select(nearR, j.rx, j.px), O.Select(left, O.Sub(j.qx, gx), O.Add(j.qx, gx)));
        V iy = O.Select(clamp, O.Select(nearR, j.ry, j.py), O.Select(left, O.Sub(j.qy, gy), O.Add(j.qy, gy)));
        V iz = O.Select(clamp, O.Select(nearR, j.rz, j.pz), O.Select(left, O.Sub(j.qz, gz), O.Add(j.qz, gz)));

        // a left turn: inner on the left, q + A on the right, q + B the third; a right turn: q − B on the left,
        // inner on the right, q − A the third
        o.leftX = O.Select(cut, O.Select(left, ix, O.Sub(j.qx, bx)), O.Sub(j.qx, fx));
        o.leftY = O.Select(cut, O.Select(left, iy, O.Sub(j.qy, by)), O.Sub(j.qy, fy));
        o.leftZ = O.Select(cut, O.Select(left, iz, O.Sub(j.qz, bz)), O.Sub(j.qz, fz));
        o.rightX = O.Select(cut, O.Select(left, O.Add(j.qx, ax), ix), O.Add(j.qx, fx));
        o.rightY = O.Select(cut, O.Select(left, O.Add(j.qy, ay), iy), O.Add(j.qy, fy));
        o.rightZ = O.Select(cut, O.Select(left, O.Add(j.qz, az), iz), O.Add(j.qz, fz));
        o.thirdX = O.Select(left, O.Add(j.qx, bx), O.Sub(j.qx, ax));
        o.thirdY = O.Select(left, O.Add(j.qy, by), O.Sub(j.qy, ay));
        o.thirdZ = O.Select(left, O.Add(j.qz, bz), O.Sub(j.qz, az));
        // a segment starting here starts on the third point in place of the outer one when the join is cut
        o.startLeftX = O.Select(cut, O.Select(left, o.leftX, o.thirdX), o.leftX);
        o.startLeftY = O.Select(cut, O.Select(left, o.leftY, o.thirdY), o.leftY);
        o.startLeftZ = O.Select(cut, O.Select(left, o.leftZ, o.thirdZ), o.leftZ);
        o.startRightX = O.Select(cut, O.Select(left, o.thirdX, o.rightX), o.rightX);
        o.startRightY = O.Select(cut, O.Select(left, o.thirdY, o.rightY), o.rightY);
        o.startRightZ = O.Select(cut, O.Select(left, o.thirdZ, o.rightZ), o.rightZ);
    }

    /// <summary>
    /// Every join of a polyline of n points given by coordinates and widths, as if each were the end of the
    /// segment before it with the next point as its neighbour: join i (1 ≤ i ≤ n − 2) from points i − 1, i, i + 1.
    /// Every array holds at least n + 8 entries: the last lanes run past the end on values nobody reads.
    /// </summary>
    public static void Polyline<V, M, O>(int n, float limit, float cosThreshold, in PolylineJoins s)
        where V : struct where M : struct where O : IStrokeLanes<V, M>
    {
        int lanes = O.Count;
        ref float x = ref s.x[0], y = ref s.y[0], z = ref s.z[0];
        // each segment's direction and squared length, once: a join takes its incoming one reversed
        for (int i = 0; i < n - 1; i += lanes)
        {
            V dx = O.Sub(O.Load(ref Unsafe.Add(ref x, i + 1)), O.Load(ref Unsafe.Add(ref x, i)));
            V dy = O.Sub(O.Load(ref Unsafe.Add(ref y, i + 1)), O.Load(ref Unsafe.Add(ref y, i)));
            V dz = O.Sub(O.Load(ref Unsafe.Add(ref z, i + 1)), O.Load(ref Unsafe.Add(ref z, i)));
            Direction<V, M, O>(dx, dy, out var ux, out var uy);
            O.Store(ux, ref s.dirX[i]);
            O.Store(uy, ref s.dirY[i]);
            O.Store(O.Add(O.Add(O.Mul(dx, dx), O.Mul(dy, dy)), O.Mul(dz, dz)), ref s.length2[i]);
        }
        for (int i = 1; i < n - 1; i += lanes) Corners<V, M, O>(s, i, limit, cosThreshold);
    }

    /// <summary>
    /// Which segments (from point i + 1 to i + 2, i &lt; n − 3) are plain: their two points and both neighbours
    /// finite, their points apart, and neither neighbour closer than √coincident. Needs <see cref="Polyline"/>'s lengths.
    /// </summary>
    public static void Plain<V, M, O>(int n, float coincident, in PolylineJoins s)
        where V : struct where M : struct where O : IStrokeLanes<V, M>
    {
        int lanes = O.Count;
        V zero = O.Splat(0f), one = O.Splat(1f), threshold = O.Splat(coincident);
        // a number less itself is 0 when finite and NaN otherwise
        for (int i = 0; i < n; i += lanes)
        {
            V x = O.Load(ref s.x[i]), y = O.Load(ref s.y[i]), z = O.Load(ref s.z[i]), w = O.Load(ref s.w[i]);
            V sum = O.Add(O.Add(O.Add(O.Sub(x, x), O.Sub(y, y)), O.Sub(z, z)), O.Sub(w, w));
            O.Store(O.Select(O.GreaterOrEqual(sum, zero), one, zero), ref s.finite[i]);
        }
        for (int i = 0; i < n - 3; i += lanes)
        {
            M finite = O.And(O.And(O.Greater(O.Load(ref s.finite[i]), zero), O.Greater(O.Load(ref s.finite[i + 1]), zero)),
                O.And(O.Greater(O.Load(ref s.finite[i + 2]), zero), O.Greater(O.Load(ref s.finite[i + 3]), zero)));
            M apart = O.Or(O.Or(O.Less(O.Load(ref s.x[i + 1]), O.Load(ref s.x[i + 2])), O.Greater(O.Load(ref s.x[i + 1]), O.Load(ref s.x[i + 2]))),
                O.Or(O.Or(O.Less(O.Load(ref s.y[i + 1]), O.Load(ref s.y[i + 2])), O.Greater(O.Load(ref s.y[i + 1]), O.Load(ref s.y[i + 2]))),
                    O.Or(O.Less(O.Load(ref s.z[i + 1]), O.Load(ref s.z[i + 2])), O.Greater(O.Load(ref s.z[i + 1]), O.Load(ref s.z[i + 2])))));
            M near = O.And(O.GreaterOrEqual(O.Load(ref s.length2[i]), threshold), O.GreaterOrEqual(O.Load(ref s.length2[i + 2]), threshold));
            O.Store(O.Select(O.And(finite, O.And(apart, near)), one, zero), ref s.plain[i]);
        }
    }
}

/// <summary>One join's inputs per lane: the directions to its neighbours, its point, its neighbours, its width and squared distances.</summary>
struct JoinInput<V> where V : struct
{
    public V ux, uy, vx, vy;
    public V px, py, pz, qx, qy, qz, rx, ry, rz;
    public V w, d1, d3;
}

struct JoinOutput<V, M> where V : struct where M : struct
{
    public V leftX, leftY, leftZ, rightX, rightY, rightZ;
    /// <summary>Cut joins only: the outer point on the outgoing edge.</summary>
    public V thirdX, thirdY, thirdZ;
    /// <summary>Where a segment leaving the join starts.</summary>
    public V startLeftX, startLeftY, startLeftZ, startRightX, startRightY, startRightZ;
    public M isCut, isLeftTurn;
}

/// <summary>A polyline's points and the joins <see cref="MitreJoins.Polyline"/> makes of them, in arrays kept and reused.</summary>
sealed class PolylineJoins
{
    public float[] x = [], y = [], z = [], w = [];
    public float[] dirX = [], dirY = [], length2 = [];
    public float[] leftX = [], leftY = [], leftZ = [], rightX = [], rightY = [], rightZ = [], thirdX = [], thirdY = [], thirdZ = [];
    public float[] startLeftX = [], startLeftY = [], startLeftZ = [], startRightX = [], startRightY = [], startRightZ = [];
    public float[] cut = [], leftTurn = [];
    /// <summary>1 where a point's position and width are finite; 1 where a segment is plain, see <see cref="MitreJoins.Plain"/>.</summary>
    public float[] finite = [], plain = [];

    public PolylineJoins() { }

    public PolylineJoins(int n) => Reserve(n);

    public void Reserve(int n)
    {
        int size = n + 8;
        if (x.Length >= size) return;
        size = Math.Max(size, x.Length * 2);
        x = new float[size]; y = new float[size]; z = new float[size]; w = new float[size];
        dirX = new float[size]; dirY = new float[size]; length2 = new float[size];
        leftX = new float[size]; leftY = new float[size]; leftZ = new float[size];
        rightX = new float[size]; rightY = new float[size]; rightZ = new float[size];
        thirdX = new float[size]; thirdY = new float[size]; thirdZ = new float[size];
        startLeftX = new float[size]; startLeftY = new float[size]; startLeftZ = new float[size];
        startRightX = new float[size]; startRightY = new float[size]; startRightZ = new float[size];
        cut = new float[size]; leftTurn = new float[size];
        finite = new float[size]; plain = new float[size];
    }
}
