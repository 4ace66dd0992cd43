/*
 * Supplies the arithmetic for the two half passes in PlainLinkLanes, which are generic over an
 * operations struct and its matching value type. A block loads or gathers its inputs, computes on
 * all lanes at once and stores the results. Cases are chosen by masking instead of branching, so
 * lanes with different outcomes share the same instructions. The structs hold no state. Memory is
 * reached through bare references without bounds checks, so the caller must keep every block
 * inside its arrays.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace VerletPhysics.Internal;

/// <summary>
/// The float operations the link relaxation needs, over one lane width, so one kernel serves 8, 4 and 1 lanes.
/// Each is the plain IEEE operation per lane: the widths give bit-identical results.
/// </summary>
interface ILaneOps<V> where V : struct
{
    /// <summary>
    /// Floats handled per block, and the caller's step between blocks. With 19 links and 8 lanes,
    /// Links runs blocks at 0 and 8, then one more at 11 that overlaps the second.
    /// </summary>
    static abstract int Count { get; }
    static abstract V Splat(float value);
    /// <summary>
    /// Reads Count consecutive floats starting at the reference, so that many elements must exist
    /// from there on.
    /// </summary>
    static abstract V Load(ref float at);
    /// <summary>
    /// Lane n gets the source element at indices[n]: indices 3, 3, 7, 0 read elements 3, 3, 7 and
    /// 0. Indices count floats, not bytes, and may repeat.
    /// </summary>
    static abstract V Gather(ref float source, ref int indices);
    /// <summary>
    /// Overwrites Count consecutive floats, also those whose lanes were masked to zero.
    /// </summary>
    static abstract void Store(V value, ref float at);
    /// <summary>
    /// Adding -0 returns the other operand unchanged, which BodyBlock relies on for its padded
    /// moves.
    /// </summary>
    static abstract V Add(V a, V b);
    static abstract V Sub(V a, V b);
    /// <summary>
    /// Kept apart from Add: a fused multiply-add rounds once instead of twice and would change the
    /// low bits.
    /// </summary>
    static abstract V Mul(V a, V b);
    /// <summary>
    /// A zero divisor gives NaN or infinity instead of throwing. LinkBlock divides by the link's
    /// length first and afterwards drops the lanes where that length is zero.
    /// </summary>
    static abstract V Div(V a, V b);
    static abstract V Neg(V a);
    static abstract V Sqrt(V a);
    /// <summary>value where a &gt; b, else +0 (also when either is NaN).</summary>
    static abstract V WhereGreater(V a, V b, V value);
    /// <summary>value where a &lt; b, else +0 (also when either is NaN).</summary>
    static abstract V WhereLess(V a, V b, V value);
    /// <summary>value where the mask lane is set, else +0.</summary>
    static abstract V WhereMask(V mask, V value);
}

/// <summary>
/// Eight lanes, reached only when ChooseWidth finds 256-bit vectors hardware accelerated.
/// </summary>
readonly struct Lanes8 : ILaneOps<Vector256<float>>
{
    public static int Count => 8;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> Splat(float value) => Vector256.Create(value);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> Load(ref float at) => Vector256.LoadUnsafe(ref at);

    /// <summary>
    /// Eight scalar reads put together in index order, lane 0 first, so consecutive indices give
    /// just what Load would.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<float> Gather(ref float s, ref int i) => Vector256.Create(
        Unsafe.Add(ref s, i), Unsafe.Add(ref s, Unsafe.Add(ref i, 1)), Unsafe.Add(ref s, Unsafe.Add(ref i, 2)), Unsafe.Add(ref s, Unsafe.Add(ref i, 3)),
        Unsafe.Add(ref s, Unsafe.Add(ref i, 4)), Unsafe.Add(ref s, Unsafe.Add(ref i, 5)), Unsafe.Add(ref s, Unsafe.Add(ref i, 6)), Unsafe.Add(ref s, Unsafe.Add(ref i, 7)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Store(Vector256<float> value, ref float at) => value.StoreUnsafe(ref at);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> Add(Vector256<float> a, Vector256<float> b) => a + b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> Sub(Vector256<float> a, Vector256<float> b) => a - b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> Mul(Vector256<float> a, Vector256<float> b) => a * b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> Div(Vector256<float> a, Vector256<float> b) => a / b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> Neg(Vector256<float> a) => -a;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> Sqrt(Vector256<float> a) => Vector256.Sqrt(a);
    /// <summary>
    /// The comparison sets all bits of a lane where it holds and none where it fails, so the AND
    /// keeps the value's exact bits or leaves +0. Excess lengths 0.5 and -0.25 tested against 0
    /// become 0.5 and 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> WhereGreater(Vector256<float> a, Vector256<float> b, Vector256<float> value) => Vector256.GreaterThan(a, b) & value;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> WhereLess(Vector256<float> a, Vector256<float> b, Vector256<float> value) => Vector256.LessThan(a, b) & value;
    /// <summary>
    /// A bitwise AND, so each mask lane must have all bits set or none; a partly set lane would
    /// yield a different number.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> WhereMask(Vector256<float> mask, Vector256<float> value) => mask & value;
}

/// <summary>
/// Four lanes, for hardware with only 128-bit vectors or when the environment switch asks for 4.
/// </summary>
readonly struct Lanes4 : ILaneOps<Vector128<float>>
{
    public static int Count => 4;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> Splat(float value) => Vector128.Create(value);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> Load(ref float at) => Vector128.LoadUnsafe(ref at);

    /// <summary>
    /// Reads four indices, in the same lane order as the wider form.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector128<float> Gather(ref float s, ref int i) => Vector128.Create(
        Unsafe.Add(ref s, i), Unsafe.Add(ref s, Unsafe.Add(ref i, 1)), Unsafe.Add(ref s, Unsafe.Add(ref i, 2)), Unsafe.Add(ref s, Unsafe.Add(ref i, 3)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Store(Vector128<float> value, ref float at) => value.StoreUnsafe(ref at);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> Add(Vector128<float> a, Vector128<float> b) => a + b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> Sub(Vector128<float> a, Vector128<float> b) => a - b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> Mul(Vector128<float> a, Vector128<float> b) => a * b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> Div(Vector128<float> a, Vector128<float> b) => a / b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> Neg(Vector128<float> a) => -a;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> Sqrt(Vector128<float> a) => Vector128.Sqrt(a);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> WhereGreater(Vector128<float> a, Vector128<float> b, Vector128<float> value) => Vector128.GreaterThan(a, b) & value;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> WhereLess(Vector128<float> a, Vector128<float> b, Vector128<float> value) => Vector128.LessThan(a, b) & value;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> WhereMask(Vector128<float> mask, Vector128<float> value) => mask & value;
}

/// <summary>One lane: the fallback without vector hardware, and the tail of the wider widths.</summary>
readonly struct Lanes1 : ILaneOps<float>
{
    /// <summary>
    /// A width of 1 leaves no remainder, so Links never needs the overlapping last block here.
    /// </summary>
    public static int Count => 1;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Splat(float value) => value;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Load(ref float at) => at;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Gather(ref float s, ref int i) => Unsafe.Add(ref s, i);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Store(float value, ref float at) => at = value;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Add(float a, float b) => a + b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Sub(float a, float b) => a - b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Mul(float a, float b) => a * b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Div(float a, float b) => a / b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Neg(float a) => -a;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Sqrt(float a) => MathF.Sqrt(a);
    /// <summary>
    /// A comparison with NaN is false and falls to 0f, matching the cleared mask lane of the vector
    /// forms.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float WhereGreater(float a, float b, float value) => a > b ? value : 0f;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float WhereLess(float a, float b, float value) => a < b ? value : 0f;
    /// <summary>
    /// Tests the bits because the set mask, all ones, is a NaN when read as a float. This agrees
    /// with the vector AND for the two masks Prepare writes, all ones and 0f.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float WhereMask(float mask, float value) => BitConverter.SingleToInt32Bits(mask) != 0 ? value : 0f;
}
