using System.Numerics;

namespace Engine;

/// <summary>The game's random numbers; seed it for repeatable runs.</summary>
public static class Rng
{
    static Random random = new();

    public static void Seed(int seed) => random = new Random(seed);

    /// <summary>Unseeded, as at start.</summary>
    internal static void Reset() => random = new Random();

    /// <summary>A float in 0 … 1.</summary>
    public static float value => (float)random.NextDouble();

    /// <summary>A float between min and max, both included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>An integer from min up to but not including max; min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    public static Vector2 insideUnitCircle
    {
        get
        {
            float a = value * MathF.PI * 2f, r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    public static Vector2 onUnitCircle
    {
        get
        {
            float a = value * MathF.PI * 2f;
            return new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
    }
}

/// <summary>Two-dimensional gradient noise in 0 … 1, smooth and repeatable.</summary>
public static class Noise
{
    static readonly int[] perm = BuildPermutation();

    static int[] BuildPermutation()
    {
        var r = new Random(1337);
        var p = new int[256];
        for (int i = 0; i < 256; i++) p[i] = i;
        for (int i = 255; i > 0; i--) { int j = r.Next(i + 1); (p[i], p[j]) = (p[j], p[i]); }
        var result = new int[512];
        for (int i = 0; i < 512; i++) result[i] = p[i & 255];
        return result;
    }

    /// <summary>Makes the noise's tables now (while a scene loads) rather than at its first use in play.</summary>
    public static void Prepare() => _ = perm.Length;

    public static float Perlin(float x, float y)
    {
        int xi = (int)MathF.Floor(x) & 255, yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x), yf = y - MathF.Floor(y);
        float u = Fade(xf), v = Fade(yf);
        int aa = perm[perm[xi] + yi], ab = perm[perm[xi] + yi + 1];
        int ba = perm[perm[xi + 1] + yi], bb = perm[perm[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        // gradients of unit length give values within ±√½; scale to fill 0 … 1
        return Mathx.Clamp01((Lerp(x1, x2, v) * 1.41421356f + 1f) * 0.5f);
    }

    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    static float Lerp(float a, float b, float t) => a + t * (b - a);

    static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x, 1 => -x, 2 => y, 3 => -y,
        4 => (x + y) * 0.70710678f, 5 => (-x + y) * 0.70710678f,
        6 => (x - y) * 0.70710678f, _ => (-x - y) * 0.70710678f,
    };
}
