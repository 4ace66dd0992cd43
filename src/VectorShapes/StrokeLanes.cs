/*
 * Lets a generic kernel be written once and compiled for several vector widths. IStrokeLanes names
 * the operations as static abstract members, with V as the lanes of floats and M as the per-lane
 * result of a comparison, and three structs map them to Vector256, Vector128 and plain float.
 * StrokeLanes holds the width to use, worked out once when the class is initialised from an
 * environment variable and the CPU's instruction sets. The structs carry no state and serve only
 * as type arguments, so the JIT can compile the kernel separately for each. Whoever picks a vector
 * struct has to go by the StrokeLanes checks, because the square-root estimates rely on them.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.Arm;
using System.Runtime.Intrinsics.X86;

namespace VectorShapes;

/// <summary>
/// The float operations of the stroke's joins over one lane width, so one kernel serves 8, 4 and 1 lanes. Each is
/// the plain IEEE operation per lane, and the square-root estimate is the same instruction family the one-lane
/// form compiles to, so every width gives the same bits.
/// </summary>
interface IStrokeLanes<V, M> where V : struct where M : struct
{
    /// <summary>
    /// How many consecutive floats one Load reads and one Store writes, and so the step by which a
    /// loop over packed floats advances.
    /// </summary>
    static abstract int Count { get; }
    static abstract V Splat(float value);
    /// <summary>
    /// Reads Count floats starting at the reference. The vector forms check no bounds and need no
    /// alignment, so the caller must guarantee that Count floats exist from there on.
    /// </summary>
    static abstract V Load(ref float at);
    static abstract void Store(V value, ref float at);
    static abstract V Add(V a, V b);
    static abstract V Sub(V a, V b);
    static abstract V Mul(V a, V b);
    static abstract V Div(V a, V b);
    static abstract V Neg(V a);
    static abstract V Abs(V a);
    /// <summary>
    /// The correctly rounded root; a negative lane gives NaN rather than an exception.
    /// </summary>
    static abstract V Sqrt(V a);
    /// <summary>The lower of a and b; the joins take it only of numbers, where every width agrees.</summary>
    static abstract V Min(V a, V b);
    /// <summary>
    /// An approximation of 1/sqrt(a) whose precision depends on the instruction. Results can
    /// therefore differ from one CPU to another, though not between the widths allowed on the same
    /// CPU.
    /// </summary>
    static abstract V ReciprocalSqrtEstimate(V a);
    /// <summary>
    /// A lane holding NaN on either side comes out unset in this and the three comparisons below.
    /// Less is thus not the exact opposite of GreaterOrEqual: with a NaN both are unset.
    /// </summary>
    static abstract M Greater(V a, V b);
    static abstract M GreaterOrEqual(V a, V b);
    static abstract M Less(V a, V b);
    static abstract M LessOrEqual(V a, V b);
    static abstract M And(M a, M b);
    static abstract M Or(M a, M b);
    /// <summary>
    /// Picks per lane, after both values were computed for every lane. A division by zero in a lane
    /// that is not picked merely yields an infinity or NaN that is dropped, so kernels can compute
    /// first and choose later.
    /// </summary>
    static abstract V Select(M mask, V whenSet, V otherwise);
    /// <summary>
    /// Select for masks. It needs its own name because V and M are the same type in the vector
    /// structs, where an overload would have the same signature.
    /// </summary>
    static abstract M SelectMask(M mask, M whenSet, M otherwise);
    /// <summary>
    /// True when at least one lane is set, which lets a kernel skip work that no lane needs.
    /// </summary>
    static abstract bool Any(M mask);
}

/// <summary>
/// Decides which lane struct the machine may use, and lets a setting narrow that choice but not
/// widen it.
/// </summary>
static class StrokeLanes
{
    /// <summary>Set to "1", "4" or "8" to choose the joins' lane width (the widest the machine runs otherwise).</summary>
    public const string EnvironmentSwitch = "TINKERTABLE_STROKE_LANES";

    /// <summary>8, 4 or 1 lanes for the joins of a whole polyline.</summary>
    public static int width = ChooseWidth(Environment.GetEnvironmentVariable(EnvironmentSwitch));

    // The one-lane estimate is rsqrt14 where the machine has it and rsqrt otherwise (frsqrte on Arm): the lanes
    // are used only where their estimate is the same instruction.
    internal static bool EightLanes => Avx512F.VL.IsSupported || (Avx.IsSupported && !Avx512F.IsSupported);
    /// <summary>
    /// Mirrors the branches of StrokeLanes4.ReciprocalSqrtEstimate, so change both together. A CPU
    /// with AVX-512F but without its VL part fails the first two tests: one lane would use rsqrt14
    /// there, but no 128-bit form of it exists, so such a machine drops to one lane.
    /// </summary>
    internal static bool FourLanes => Avx512F.VL.IsSupported || (Sse.IsSupported && !Avx512F.IsSupported) || AdvSimd.Arm64.IsSupported;

    /// <summary>
    /// Null, "8" and unknown text all fall through to the best width, so "8" on a four-lane machine
    /// gives 4. The match is exact: "4" with a space beside it counts as unknown.
    /// </summary>
    public static int ChooseWidth(string? setting)
    {
        // The widest is tested first, since a machine that passes EightLanes passes FourLanes too
        // and would otherwise stop at 4.
        int best = EightLanes ? 8 : FourLanes ? 4 : 1;
        // Math.Min keeps "4" from exceeding the hardware: with best 8 it gives 4, with best 1 it
        // stays 1.
        return setting switch
        {
            "1" => 1,
            "4" => Math.Min(best, 4),
            _ => best,
        };
    }
}

/// <summary>
/// Eight lanes in a 256-bit vector, with masks held as float vectors of the same type. Use it only
/// where StrokeLanes.EightLanes is true.
/// </summary>
readonly struct StrokeLanes8 : IStrokeLanes<Vector256<float>, Vector256<float>>
{
    public static int Count => 8;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> Splat(float value) => Vector256.Create(value);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> Load(ref float at) => Vector256.LoadUnsafe(ref at);
    /// <summary>
    /// Overwrites all eight floats at the target, including lanes the caller may not care about.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Store(Vector256<float> value, ref float at) => value.StoreUnsafe(ref at);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> Add(Vector256<float> a, Vector256<float> b) => a + b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> Sub(Vector256<float> a, Vector256<float> b) => a - b;
    /// <summary>
    /// Mul followed by Add rounds twice, as in the one-lane form. A fused multiply-add here would
    /// round once and change the last bits at this width only.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> Mul(Vector256<float> a, Vector256<float> b) => a * b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> Div(Vector256<float> a, Vector256<float> b) => a / b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> Neg(Vector256<float> a) => -a;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> Abs(Vector256<float> a) => Vector256.Abs(a);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> Sqrt(Vector256<float> a) => Vector256.Sqrt(a);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> Min(Vector256<float> a, Vector256<float> b) => Vector256.Min(a, b);

    /// <summary>
    /// The fallback throws on hardware without AVX. EightLanes also rules out AVX-512F without VL,
    /// where this would take rsqrt while one lane takes rsqrt14.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<float> ReciprocalSqrtEstimate(Vector256<float> a) =>
        Avx512F.VL.IsSupported ? Avx512F.VL.ReciprocalSqrt14(a) : Avx.ReciprocalSqrt(a);

    /// <summary>
    /// A set lane has all 32 bits on, an unset lane has none. Read as a float, all ones is a NaN,
    /// so masks belong in And, Or, the selects and Any, not in arithmetic.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> Greater(Vector256<float> a, Vector256<float> b) => Vector256.GreaterThan(a, b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> GreaterOrEqual(Vector256<float> a, Vector256<float> b) => Vector256.GreaterThanOrEqual(a, b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> Less(Vector256<float> a, Vector256<float> b) => Vector256.LessThan(a, b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> LessOrEqual(Vector256<float> a, Vector256<float> b) => Vector256.LessThanOrEqual(a, b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> And(Vector256<float> a, Vector256<float> b) => a & b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> Or(Vector256<float> a, Vector256<float> b) => a | b;
    /// <summary>
    /// The choice is made bit by bit, so it acts on whole lanes only because comparison masks are
    /// all ones or all zeros within a lane.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> Select(Vector256<float> mask, Vector256<float> whenSet, Vector256<float> otherwise) => Vector256.ConditionalSelect(mask, whenSet, otherwise);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector256<float> SelectMask(Vector256<float> mask, Vector256<float> whenSet, Vector256<float> otherwise) => Vector256.ConditionalSelect(mask, whenSet, otherwise);
    /// <summary>
    /// Gathers the top bit of each lane into an integer: lanes 0 and 2 set give binary 101, which
    /// is 5, so the result is true.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool Any(Vector256<float> mask) => Vector256.ExtractMostSignificantBits(mask) != 0;
}

/// <summary>
/// Four lanes in a 128-bit vector, the one vector width here that serves both x86 and Arm64. Use it
/// only where StrokeLanes.FourLanes is true.
/// </summary>
readonly struct StrokeLanes4 : IStrokeLanes<Vector128<float>, Vector128<float>>
{
    public static int Count => 4;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> Splat(float value) => Vector128.Create(value);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> Load(ref float at) => Vector128.LoadUnsafe(ref at);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Store(Vector128<float> value, ref float at) => value.StoreUnsafe(ref at);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> Add(Vector128<float> a, Vector128<float> b) => a + b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> Sub(Vector128<float> a, Vector128<float> b) => a - b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> Mul(Vector128<float> a, Vector128<float> b) => a * b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> Div(Vector128<float> a, Vector128<float> b) => a / b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> Neg(Vector128<float> a) => -a;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> Abs(Vector128<float> a) => Vector128.Abs(a);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> Sqrt(Vector128<float> a) => Vector128.Sqrt(a);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> Min(Vector128<float> a, Vector128<float> b) => Vector128.Min(a, b);

    /// <summary>
    /// The order matters: AVX-512VL machines support SSE as well, so testing SSE first would give
    /// rsqrt where one lane uses rsqrt14. On Arm both x86 tests are false and the last branch runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector128<float> ReciprocalSqrtEstimate(Vector128<float> a) =>
        Avx512F.VL.IsSupported ? Avx512F.VL.ReciprocalSqrt14(a) : Sse.IsSupported ? Sse.ReciprocalSqrt(a) : AdvSimd.ReciprocalSquareRootEstimate(a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> Greater(Vector128<float> a, Vector128<float> b) => Vector128.GreaterThan(a, b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> GreaterOrEqual(Vector128<float> a, Vector128<float> b) => Vector128.GreaterThanOrEqual(a, b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> Less(Vector128<float> a, Vector128<float> b) => Vector128.LessThan(a, b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> LessOrEqual(Vector128<float> a, Vector128<float> b) => Vector128.LessThanOrEqual(a, b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> And(Vector128<float> a, Vector128<float> b) => a & b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> Or(Vector128<float> a, Vector128<float> b) => a | b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> Select(Vector128<float> mask, Vector128<float> whenSet, Vector128<float> otherwise) => Vector128.ConditionalSelect(mask, whenSet, otherwise);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector128<float> SelectMask(Vector128<float> mask, Vector128<float> whenSet, Vector128<float> otherwise) => Vector128.ConditionalSelect(mask, whenSet, otherwise);
    /// <summary>
    /// One bit per lane, so the gathered value runs from 0 for no lane to 15 for all four.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool Any(Vector128<float> mask) => Vector128.ExtractMostSignificantBits(mask) != 0;
}

/// <summary>One lane: single joins, and the whole polyline on a machine without matching vector hardware.</summary>
readonly struct StrokeLanes1 : IStrokeLanes<float, bool>
{
    public static int Count => 1;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Splat(float value) => value;
    /// <summary>
    /// Touches a single float, so it can work on the last items of an array where a wider load
    /// would run past the end.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Load(ref float at) => at;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Store(float value, ref float at) => at = value;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Add(float a, float b) => a + b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Sub(float a, float b) => a - b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Mul(float a, float b) => a * b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Div(float a, float b) => a / b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Neg(float a) => -a;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Abs(float a) => MathF.Abs(a);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Sqrt(float a) => MathF.Sqrt(a);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Min(float a, float b) => MathF.Min(a, b);
    /// <summary>
    /// The runtime picks the instruction here, and the vector structs have to match that pick.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float ReciprocalSqrtEstimate(float a) => MathF.ReciprocalSqrtEstimate(a);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool Greater(float a, float b) => a > b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool GreaterOrEqual(float a, float b) => a >= b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool Less(float a, float b) => a < b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool LessOrEqual(float a, float b) => a <= b;
    /// <summary>
    /// The non-short-circuit operator matches the vector forms; both masks are already computed, so
    /// skipping the second would save nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool And(bool a, bool b) => a & b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool Or(bool a, bool b) => a | b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Select(bool mask, float whenSet, float otherwise) => mask ? whenSet : otherwise;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool SelectMask(bool mask, bool whenSet, bool otherwise) => mask ? whenSet : otherwise;
    /// <summary>
    /// With one lane the mask is the whole answer, so a skip based on it is decided for that lane
    /// alone, while wider forms skip only when no lane is set.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool Any(bool mask) => mask;
}
