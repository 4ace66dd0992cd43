/*
 * Holds a 2D affine map, inverts it through its determinant and applies it to points. The operator
 * goes through MultiplyVector2, which skips row 2, while GetDeterminant and Invert read all nine
 * floats. Invert leaves the matrix it is called on unchanged.
 */
using System.Globalization;
using System.Numerics;

namespace VerletPhysics;

/// <summary>A 2D affine transform as nine floats, element m&lt;row&gt;&lt;column&gt;, acting on column vectors (x, y, 1).</summary>
public struct Matrix3x3
{
    public float m00;
    public float m01;
    public float m02;
    public float m10;
    public float m11;
    public float m12;
    public float m20;
    public float m21;
    public float m22;

    /// <summary>
    /// With row 2 at (0, 0, 1) this comes down to m00 * m11 - m01 * m10. A matrix from CreateTRS
    /// thus gives scale.X * scale.Y: scale (2, 3) gives 6 up to rounding, and a zero scale on
    /// either axis gives a matrix Invert rejects.
    /// </summary>
    public float GetDeterminant() =>
        m00 * (m11 * m22 - m12 * m21) - m01 * (m22 * m10 - m12 * m20) + m02 * (m21 * m10 - m11 * m20);

    /// <summary>The inverse; any non-zero determinant is inverted, however small.</summary>
    public Matrix3x3 Invert()
    {
        float d = GetDeterminant();
        if (d == 0f) throw new InvalidOperationException("Can't invert matrix with determinant 0");
        float k = 1f / d;
        Matrix3x3 r;
        // Each element is a cofactor taken from the transposed place, divided by the determinant.
        r.m00 = k * (m11 * m22 - m21 * m12);
        r.m01 = k * (m21 * m02 - m22 * m01);
        r.m02 = k * (m12 * m01 - m11 * m02);
        r.m10 = k * (m12 * m20 - m22 * m10);
        r.m11 = k * (m22 * m00 - m20 * m02);
        r.m12 = k * (m10 * m02 - m12 * m00);
        r.m20 = k * (m21 * m10 - m11 * m20);
        r.m21 = k * (m20 * m01 - m21 * m00);
        r.m22 = k * (m11 * m00 - m10 * m01);
        return r;
    }

    /// <summary>The affine image of a point; row 2 is ignored.</summary>
    public static Vector2 MultiplyVector2(Matrix3x3 m1, Vector2 inVector) =>
        new(m1.m00 * inVector.X + m1.m01 * inVector.Y + m1.m02, m1.m10 * inVector.X + m1.m11 * inVector.Y + m1.m12);

    public static Vector2 operator *(Matrix3x3 m1, Vector2 inVector) => MultiplyVector2(m1, inVector);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[Matrix3x3: det={9} m00={0}, m01={1}, m02={2}, m10={3}, m11={4}, m12={5}, m20={6}, m21={7}, m22={8}]",
        m00, m01, m02, m10, m11, m12, m20, m21, m22, GetDeterminant());
}
