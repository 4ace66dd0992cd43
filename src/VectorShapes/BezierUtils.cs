using System.Numerics;

public static class BezierUtils
{
    /// <summary>The cubic Bézier at t, not clamped.</summary>
    public static Vector3 GetPointOnBezierCurve(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * t * u * u * p1 + 3f * t * t * u * p2 + t * t * t * p3;
    }
}
