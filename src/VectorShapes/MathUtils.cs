public static class MathUtils
{
    /// <summary>x mod m in 0 … m − 1 for negative x too; x itself when m is 0.</summary>
    public static int CircularModulo(int x, int m)
    {
        if (m == 0) return x;
        int r = x % m;
        return r < 0 ? r + m : r;
    }
}
