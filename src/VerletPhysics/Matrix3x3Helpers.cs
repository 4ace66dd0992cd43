using System.Numerics;

namespace VerletPhysics;

public static class Matrix3x3Helpers
{
    /// <summary>
    /// Translation, rotation in degrees (counter-clockwise) and scale. The scale multiplies whole rows, so it acts
    /// after the rotation along the parent's axes; the simulation relies on this order everywhere.
    /// </summary>
    public static Matrix3x3 CreateTRS(Vector2 translation, float rotation, Vector2 scale)
    {
        float theta = rotation * 0.017453292f;
        float c = MathF.Cos(theta), s = MathF.Sin(theta);
        Matrix3x3 m;
        m.m00 = c * scale.X;
        m.m01 = -s * scale.X;
        m.m02 = translation.X;
        m.m10 = s * scale.Y;
        m.m11 = c * scale.Y;
        m.m12 = translation.Y;
        m.m20 = 0f;
        m.m21 = 0f;
        m.m22 = 1f;
        return m;
    }
}
