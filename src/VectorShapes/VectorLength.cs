using System.Numerics;
using System.Runtime.CompilerServices;

namespace VectorShapes;

/// <summary>
/// Lengths written out per component: the library's dot-product form is several times slower on some CPUs,
/// and the stroke paths take many lengths per segment.
/// </summary>
internal static class VectorLength
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Squared(Vector3 v) => v.X * v.X + v.Y * v.Y + v.Z * v.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Of(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Of(Vector2 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y);

    /// <summary>The zero vector for lengths of 0.00001 or less.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Normalize(Vector3 v)
    {
        float len = Of(v);
        return len > 0.00001f ? v * (1f / len) : Vector3.Zero;
    }
}
