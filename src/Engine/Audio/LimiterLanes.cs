using System.Runtime.Intrinsics;

namespace Engine.Audio;

/// <summary>
/// The limiter's common case 8 samples at a time: a chunk that is all finite and never reaches the ceiling at a gain
/// that no longer moves (1, or the level its release settles at in float) is only scaled and clamped, so every
/// sample gets the same result the one-sample loop gives it.
/// </summary>
internal static class LimiterLanes
{
    /// <summary>Whether no sample is NaN or infinite and none times gain is over the ceiling.</summary>
    public static bool FiniteAndUnder(ReadOnlySpan<float> buf, float gain, float ceiling)
    {
        var peak = Vector256<float>.Zero;
        var finite = Vector256<float>.AllBitsSet;
        var infinity = Vector256.Create(float.PositiveInfinity);
        int k = 0;
        for (; k + 8 <= buf.Length; k += 8)
        {
            var a = Vector256.Abs(Vector256.Create(buf.Slice(k, 8)));
            finite &= Vector256.LessThan(a, infinity);
            peak = Vector256.Max(peak, a);
        }
        if (finite.ExtractMostSignificantBits() != 0xFF) return false;
        float max = 0f;
        for (int i = 0; i < 8; i++) max = MathF.Max(max, peak.GetElement(i));
        for (; k < buf.Length; k++)
        {
            float a = MathF.Abs(buf[k]);
            if (!(a < float.PositiveInfinity)) return false;
            max = MathF.Max(max, a);
        }
        // rounding keeps order: the loudest sample times gain is the largest product
        return !(max * gain > ceiling);
    }

    /// <summary>Each sample times gain, clamped to ±1.</summary>
    public static void Scale(Span<float> buf, float gain)
    {
        var g = Vector256.Create(gain);
        var low = Vector256.Create(-1f);
        var high = Vector256.Create(1f);
        int k = 0;
        for (; k + 8 <= buf.Length; k += 8)
            Vector256.Min(Vector256.Max(Vector256.Create(buf.Slice(k, 8)) * g, low), high).CopyTo(buf.Slice(k, 8));
        for (; k < buf.Length; k++) buf[k] = Math.Clamp(buf[k] * gain, -1f, 1f);
    }
}
