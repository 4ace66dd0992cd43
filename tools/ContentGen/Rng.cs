namespace ContentGen;

/// <summary>Seeded xorshift generator, so reruns reproduce every file whatever the runtime's own Random does.</summary>
public struct Rng
{
    ulong state;

    public Rng(ulong seed) => state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    public ulong Next()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>0 … 1 (exclusive).</summary>
    public float Value() => (Next() >> 40) * (1f / (1 << 24));

    public float Range(float a, float b) => a + (b - a) * Value();

    /// <summary>-1 … 1, white.</summary>
    public float Noise() => Value() * 2f - 1f;
}
