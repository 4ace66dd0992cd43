/*
 * Pins down the numeric behaviour the simulation rests on: 3x3 transforms built from position,
 * rotation in degrees and scale, and the Verlet step for vectors and floats. Expected values are
 * worked out by hand, with exact comparison where rounding must not enter and a tolerance
 * elsewhere.
 */
using System.Numerics;
using IntegrationUtils;
using VerletPhysics;

namespace VerletPhysics.Tests.Core;

public class MatrixAndIntegrationTests
{
    /// <summary>
    /// Unset elements stay zero, so the determinant is simply a * b * c.
    /// </summary>
    static Matrix3x3 Diagonal(float a, float b, float c) => new() { m00 = a, m11 = b, m22 = c };

    [Fact]
    public void A_singular_matrix_fails_to_invert_and_a_tiny_determinant_does_not()
    {
        var singular = Diagonal(1f, 0f, 1f);
        var ex = Assert.Throws<InvalidOperationException>(() => singular.Invert());
        Assert.Equal("Can't invert matrix with determinant 0", ex.Message);

        // The determinant 1e-30 is tiny but still representable in a float, so only an exact zero
        // may be refused; a threshold such as 1e-6 would break this.
        var tiny = Diagonal(1e-15f, 1e-15f, 1f);
        Assert.Equal(1e-30f, tiny.GetDeterminant(), 1e-36f);
        var inverse = tiny.Invert();
        // Neighbouring floats near 1e15 lie about 6.7e7 apart, so the tolerance of 1e9 allows only
        // some fifteen rounding steps.
        Assert.Equal(1e15f, inverse.m00, 1e9f);
        Assert.True(float.IsFinite(inverse.m11));
    }

    [Fact]
    public void Inverting_a_transform_maps_its_image_back()
    {
        var m = Matrix3x3Helpers.CreateTRS(new Vector2(3f, 4f), 30f, new Vector2(2f, 2f));
        var p = new Vector2(-1.5f, 0.25f);
        var back = m.Invert() * (m * p);
        Assert.Equal(p.X, back.X, 5);
        Assert.Equal(p.Y, back.Y, 5);
        Assert.Equal(m * p, Matrix3x3.MultiplyVector2(m, p));
    }

    [Theory]
    // scale acts after the rotation, along the parent's axes: rotate-after-scale would give (0, 2) and (-1, 0)
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(0f, 1f, -2f, 0f)]
    public void Scale_multiplies_rows_after_the_rotation(float x, float y, float ex, float ey)
    {
        // (0, 1) turns to (-1, 0), then the x scale of 2 makes it (-2, 0); (1, 0) turns to (0, 1),
        // which the y scale of 1 leaves alone.
        var m = Matrix3x3Helpers.CreateTRS(Vector2.Zero, 90f, new Vector2(2f, 1f));
        var r = m * new Vector2(x, y);
        Assert.Equal(ex, r.X, 5);
        Assert.Equal(ey, r.Y, 5);
    }

    [Fact]
    public void A_quarter_turn_leaves_single_precision_residue_and_an_affine_bottom_row()
    {
        var m = Matrix3x3Helpers.CreateTRS(new Vector2(5f, 6f), 90f, Vector2.One);
        // The cosine of 90 degrees is not exactly zero in single precision, and the residue must
        // be kept rather than snapped to zero.
        Assert.NotEqual(0f, m.m00);
        Assert.True(MathF.Abs(m.m00) < 1e-7f);
        Assert.Equal((0f, 0f, 1f), (m.m20, m.m21, m.m22));
        Assert.Equal((5f, 6f), (m.m02, m.m12));
    }

    [Fact]
    public void Text_form_names_the_determinant_and_every_element()
    {
        var m = Matrix3x3Helpers.CreateTRS(new Vector2(0.5f, 2f), 0f, new Vector2(2f, 1f));
        // The "-0" comes from the negated sine of zero; adding or dropping a negation changes this
        // text.
        Assert.Equal("[Matrix3x3: det=2 m00=2, m01=-0, m02=0.5, m10=0, m11=1, m12=2, m20=0, m21=0, m22=1]", m.ToString());
    }

    /// <summary>
    /// Columns are position, previous position, acceleration, dt, drag and result. The result is
    /// pos + (pos - prev) * e^(-drag * dt) + acc * dt². In the last row, 1 + 1 + 100 * 0.01 = 3.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, float, float, Vector3> VectorCases => new()
    {
        // dt 0 still carries the previous displacement
        { new(1f, 2f, 0f), new(0.5f, 2f, 0f), new(0f, -9.81f, 0f), 0f, 0f, new(1.5f, 2f, 0f) },
        // from rest under gravity: a dt² = 9.81 * 0.0004
        { Vector3.Zero, Vector3.Zero, new(0f, -9.81f, 0f), 0.02f, 0f, new(0f, -0.003924f, 0f) },
        // drag 1 over 0.02 s damps the carried displacement by e^-0.02
        { new(0.1f, 0f, 0f), Vector3.Zero, Vector3.Zero, 0.02f, 1f, new(0.1f + 0.1f * MathF.Exp(-0.02f), 0f, 0f) },
        // z takes part like x and y
        { new(0f, 0f, 1f), Vector3.Zero, new(0f, 0f, 100f), 0.1f, 0f, new(0f, 0f, 3f) },
    };

    [Theory]
    [MemberData(nameof(VectorCases))]
    public void Vector_integration_carries_displacement_and_adds_acceleration(Vector3 pos, Vector3 prev, Vector3 acc, float dt, float drag, Vector3 expected)
    {
        Verlet.Integrate(ref pos, prev, acc, dt, drag);
        Assert.Equal(expected.X, pos.X, 6);
        Assert.Equal(expected.Y, pos.Y, 6);
        Assert.Equal(expected.Z, pos.Z, 6);
    }

    /// <summary>
    /// In the last row drag * dt is 1, so the carried displacement of 1 shrinks to e^-1 = 0.367879.
    /// </summary>
    [Theory]
    [InlineData(10f, 9f, 0f, 0.02f, 0f, 11f)]
    [InlineData(10f, 10f, 50f, 0.1f, 0f, 10.5f)]
    [InlineData(10f, 9f, 0f, 0.5f, 2f, 10.367879f)]
    public void Float_integration_matches_the_vector_form(float pos, float prev, float acc, float dt, float drag, float expected)
    {
        Verlet.Integrate(ref pos, prev, acc, dt, drag);
        Assert.Equal(expected, pos, 5);
    }
}
