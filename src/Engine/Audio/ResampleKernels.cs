using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Engine.Audio;

/// <summary>
/// How wide the mixer's resampling runs: 8 frames at a time where the machine has AVX2, else one. Both widths give
/// the same bits: each frame goes through the same float operations in the same order (no fused multiply-add), and
/// the running position and gains still advance one frame at a time.
/// </summary>
public static class MixLanes
{
    /// <summary>Set to "1" to mix one frame at a time on any machine, "avx2" to leave AVX-512 unused.</summary>
    public const string EnvironmentSwitch = "TINKERTABLE_MIX_LANES";

    /// <summary>8 or 1 frames at a time.</summary>
    public static int width = ChooseWidth(Environment.GetEnvironmentVariable(EnvironmentSwitch));

    /// <summary>Picks samples out of 16 with one AVX-512 instruction instead of two AVX2 permutes and a blend.</summary>
    public static bool avx512 = Avx512F.VL.IsSupported && Environment.GetEnvironmentVariable(EnvironmentSwitch) != "avx2";

    public static int ChooseWidth(string? setting) => setting == "1" || !Avx2.IsSupported ? 1 : 8;
}

/// <summary>
/// A voice's cubic (Catmull-Rom) resampling over a run of frames whose four interpolation points all lie inside the
/// clip, added into interleaved stereo output under a gain ramp.
/// </summary>
internal static unsafe class ResampleKernels
{
    /// <summary>A mono clip of length samples.</summary>
    public static void Mono(float* d, int length, float* o, int count, ref double pos, double step, ref float gl, ref float gr, float dl, float dr)
    {
        int done = MixLanes.width == 8 ? Run8<MonoLayout>(d, length, o, count, ref pos, step, ref gl, ref gr, dl, dr) : 0;
        MonoOne(d, o + done * 2, count - done, ref pos, step, ref gl, ref gr, dl, dr);
    }

    /// <summary>An interleaved stereo clip of length samples (twice its frames).</summary>
    public static void Stereo(float* d, int length, float* o, int count, ref double pos, double step, ref float gl, ref float gr, float dl, float dr)
    {
        int done = MixLanes.width == 8 ? Run8<StereoLayout>(d, length, o, count, ref pos, step, ref gl, ref gr, dl, dr) : 0;
        StereoOne(d, o + done * 2, count - done, ref pos, step, ref gl, ref gr, dl, dr);
    }

    static void MonoOne(float* d, float* o, int count, ref double pos, double step, ref float gl, ref float gr, float dl, float dr)
    {
        double p = pos;
        float l = gl, r = gr;
        for (int k = 0; k < count; k++, o += 2)
        {
            int i = (int)p;
            float* s = d + i;
            float x = Cubic(s[-1], s[0], s[1], s[2], (float)(p - i));
            l += dl; r += dr;
            o[0] += x * l;
            o[1] += x * r;
            p += step;
        }
        pos = p; gl = l; gr = r;
    }

    static void StereoOne(float* d, float* o, int count, ref double pos, double step, ref float gl, ref float gr, float dl, float dr)
    {
        double p = pos;
        float l = gl, r = gr;
        for (int k = 0; k < count; k++, o += 2)
        {
            int i = (int)p;
            float f = (float)(p - i);
            float* s = d + i * 2;
            l += dl; r += dr;
            o[0] += Cubic(s[-2], s[0], s[2], s[4], f) * l;
            o[1] += Cubic(s[-1], s[1], s[3], s[5], f) * r;
            p += step;
        }
        pos = p; gl = l; gr = r;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Cubic(float s0, float s1, float s2, float s3, float f)
    {
        float a = -0.5f * s0 + 1.5f * s1 - 1.5f * s2 + 0.5f * s3;
        float b = s0 - 2.5f * s1 + 2f * s2 - 0.5f * s3;
        float c = 0.5f * (s2 - s0);
        return ((a * f + b) * f + c) * f + s1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<float> Cubic(Vector256<float> s0, Vector256<float> s1, Vector256<float> s2, Vector256<float> s3, Vector256<float> f)
    {
        var a = Vector256.Create(-0.5f) * s0 + Vector256.Create(1.5f) * s1 - Vector256.Create(1.5f) * s2 + Vector256.Create(0.5f) * s3;
        var b = s0 - Vector256.Create(2.5f) * s1 + Vector256.Create(2f) * s2 - Vector256.Create(0.5f) * s3;
        var c = Vector256.Create(0.5f) * (s2 - s0);
        return ((a * f + b) * f + c) * f + s1;
    }

    /// <summary>
    /// The next 8 frames' positions, whole frames and fractions, and gains, advanced one frame at a time exactly as
    /// the one-frame loop does; the conversions are the same instructions lane by lane.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Advance(ref double p, double step, ref float l, ref float r, float dl, float dr,
        out Vector256<int> whole, out Vector256<float> frac, out Vector256<float> gainL, out Vector256<float> gainR)
    {
        double p0 = p, p1 = p0 + step, p2 = p1 + step, p3 = p2 + step, p4 = p3 + step, p5 = p4 + step, p6 = p5 + step, p7 = p6 + step;
        p = p7 + step;
        float l0 = l + dl, l1 = l0 + dl, l2 = l1 + dl, l3 = l2 + dl, l4 = l3 + dl, l5 = l4 + dl, l6 = l5 + dl, l7 = l6 + dl;
        float r0 = r + dr, r1 = r0 + dr, r2 = r1 + dr, r3 = r2 + dr, r4 = r3 + dr, r5 = r4 + dr, r6 = r5 + dr, r7 = r6 + dr;
        l = l7; r = r7;
        var lo = Vector256.Create(p0, p1, p2, p3);
        var hi = Vector256.Create(p4, p5, p6, p7);
        var wholeLo = Avx.ConvertToVector128Int32WithTruncation(lo);
        var wholeHi = Avx.ConvertToVector128Int32WithTruncation(hi);
        var fracLo = Avx.ConvertToVector128Single(Avx.Subtract(lo, Avx.ConvertToVector256Double(wholeLo)));
        var fracHi = Avx.ConvertToVector128Single(Avx.Subtract(hi, Avx.ConvertToVector256Double(wholeHi)));
        whole = Vector256.Create(wholeLo, wholeHi);
        frac = Vector256.Create(fracLo, fracHi);
        gainL = Vector256.Create(l0, l1, l2, l3, l4, l5, l6, l7);
        gainR = Vector256.Create(r0, r1, r2, r3, r4, r5, r6, r7);
    }

    /// <summary>Adds 8 frames' left and right samples into interleaved output.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void AddInterleaved(float* o, Vector256<float> left, Vector256<float> right)
    {
        // the unpacks pair frames 0,1 | 4,5 and 2,3 | 6,7; the permutes put the halves back in order
        var low = Avx.UnpackLow(left, right);
        var high = Avx.UnpackHigh(left, right);
        Avx.Store(o, Avx.Add(Avx.LoadVector256(o), Avx.Permute2x128(low, high, 0x20)));
        Avx.Store(o + 8, Avx.Add(Avx.LoadVector256(o + 8), Avx.Permute2x128(low, high, 0x31)));
    }

    /// <summary>The left and right samples of 8 frames at whole frames i and fractions f.</summary>
    interface ILayout
    {
        static abstract void Samples(float* d, int length, Vector256<int> i, Vector256<float> f, out Vector256<float> left, out Vector256<float> right);
    }

    readonly struct MonoLayout : ILayout
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Samples(float* d, int length, Vector256<int> i, Vector256<float> f, out Vector256<float> left, out Vector256<float> right)
        {
            int first = i.ToScalar();
            // forwards at most a little over one frame a step, the 8 frames' points lie in 16 samples from the first one's
            if ((uint)(i.GetElement(7) - first) <= 12 && first + 15 <= length)
            {
                float* at = d + first - 1;
                left = CubicAt(Avx.LoadVector256(at), Avx.LoadVector256(at + 8), Avx2.Subtract(i, Vector256.Create(first)), f);
            }
            else
                left = Cubic(Avx2.GatherVector256(d - 1, i, 4), Avx2.GatherVector256(d, i, 4),
                    Avx2.GatherVector256(d + 1, i, 4), Avx2.GatherVector256(d + 2, i, 4), f);
            right = left;
        }
    }

    readonly struct StereoLayout : ILayout
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Samples(float* d, int length, Vector256<int> i, Vector256<float> f, out Vector256<float> left, out Vector256<float> right)
        {
            int first = i.ToScalar();
            if ((uint)(i.GetElement(7) - first) <= 12 && first * 2 + 30 <= length)
            {
                float* at = d + (first - 1) * 2;
                var v0 = Avx.LoadVector256(at);
                var v1 = Avx.LoadVector256(at + 8);
                var v2 = Avx.LoadVector256(at + 16);
                var v3 = Avx.LoadVector256(at + 24);
                var rel = Avx2.Subtract(i, Vector256.Create(first));
                left = CubicAt(Evens(v0, v1), Evens(v2, v3), rel, f);
                right = CubicAt(Odds(v0, v1), Odds(v2, v3), rel, f);
            }
            else
            {
                // scale 8: frame i's left sample is float 2i
                left = Cubic(Avx2.GatherVector256(d - 2, i, 8), Avx2.GatherVector256(d, i, 8),
                    Avx2.GatherVector256(d + 2, i, 8), Avx2.GatherVector256(d + 4, i, 8), f);
                right = Cubic(Avx2.GatherVector256(d - 1, i, 8), Avx2.GatherVector256(d + 1, i, 8),
                    Avx2.GatherVector256(d + 3, i, 8), Avx2.GatherVector256(d + 5, i, 8), f);
            }
        }
    }

    static int Run8<T>(float* d, int length, float* o, int count, ref double pos, double step, ref float gl, ref float gr, float dl, float dr)
        where T : struct, ILayout
    {
        double p = pos;
        float l = gl, r = gr;
        int k = 0;
        for (; k + 8 <= count; k += 8, o += 16)
        {
            Advance(ref p, step, ref l, ref r, dl, dr, out var i, out var f, out var gainL, out var gainR);
            T.Samples(d, length, i, f, out var left, out var right);
            AddInterleaved(o, left * gainL, right * gainR);
        }
        pos = p; gl = l; gr = r;
        return k;
    }

    /// <summary>The cubic through samples rel … rel + 3 of the 16 in near and far, lane by lane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<float> CubicAt(Vector256<float> near, Vector256<float> far, Vector256<int> rel, Vector256<float> f) =>
        Cubic(Pick(near, far, rel), Pick(near, far, Avx2.Add(rel, Vector256.Create(1))),
            Pick(near, far, Avx2.Add(rel, Vector256.Create(2))), Pick(near, far, Avx2.Add(rel, Vector256.Create(3))), f);

    /// <summary>Lane k of the result is sample index[k] (0 … 15) of the 16 in near and far.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<float> Pick(Vector256<float> near, Vector256<float> far, Vector256<int> index)
    {
        if (MixLanes.avx512 && Avx512F.VL.IsSupported) return Avx512F.VL.PermuteVar8x32x2(near, index, far);
        var inFar = Avx2.CompareGreaterThan(index, Vector256.Create(7)).AsSingle();
        return Avx.BlendVariable(Avx2.PermuteVar8x32(near, index), Avx2.PermuteVar8x32(far, index), inFar);
    }

    // the left (even) and right (odd) samples of 8 interleaved frames, in order
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<float> Evens(Vector256<float> a, Vector256<float> b) =>
        Avx2.Permute4x64(Avx.Shuffle(a, b, 0b10_00_10_00).AsDouble(), 0b11_01_10_00).AsSingle();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<float> Odds(Vector256<float> a, Vector256<float> b) =>
        Avx2.Permute4x64(Avx.Shuffle(a, b, 0b11_01_11_01).AsDouble(), 0b11_01_10_00).AsSingle();
}
