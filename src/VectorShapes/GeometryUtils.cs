using System.Numerics;

public static class GeometryUtils
{
    /// <summary>
    /// Where the infinite lines through ps1–pe1 and ps2–pe2 cross, which may lie outside both segments.
    /// Parallel or degenerate lines give (0, 0) and false.
    /// </summary>
    public static bool LinesIntersect(Vector2 ps1, Vector2 pe1, Vector2 ps2, Vector2 pe2, out Vector2 intersection)
    {
        float a1 = pe1.Y - ps1.Y, b1 = ps1.X - pe1.X, c1 = a1 * ps1.X + b1 * ps1.Y;
        float a2 = pe2.Y - ps2.Y, b2 = ps2.X - pe2.X, c2 = a2 * ps2.X + b2 * ps2.Y;
        float det = a1 * b2 - a2 * b1;
        if (det == 0f)
        {
            intersection = Vector2.Zero;
            return false;
        }
        intersection = new Vector2((b2 * c1 - b1 * c2) / det, (a1 * c2 - a2 * c1) / det);
        return true;
    }
}
