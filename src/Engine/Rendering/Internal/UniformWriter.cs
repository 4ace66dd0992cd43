/*
 * Chooses the value for one shader uniform by its GLSL type and sends it. Value packs scalars and
 * vectors into a Vector4, and Write takes the same lanes out again for the matching
 * GraphicsDevice.Uniform call. Matrices are recognised by IsMatrix and get their value from Matrix
 * instead.
 */
using System.Numerics;
using Silk.NET.OpenGL;

namespace Engine.Rendering.Internal;

/// <summary>Sets one uniform from a property value by the uniform's GLSL type; unset colours default to white.</summary>
internal static class UniformWriter
{
    static readonly int colorId = Material.ColorId;

    public static bool IsMatrix(uint glType) => (UniformType)glType == UniformType.FloatMat4;

    /// <summary>
    /// A missing entry or one of another kind gives the identity, which leaves positions unchanged
    /// where a zero matrix would collapse them.
    /// </summary>
    public static Matrix4x4 Matrix(bool found, in PropertySheet.Entry e) =>
        found && e.kind == PropertyKind.Matrix ? e.matrix : Matrix4x4.Identity;

    /// <summary>What a uniform of this type is given, in the lanes its type has (the others zero).</summary>
    public static Vector4 Value(uint glType, bool found, in PropertySheet.Entry e, int id)
    {
        var v = e.vector;
        switch ((UniformType)glType)
        {
            case UniformType.Float:
            case UniformType.Int:
            case UniformType.Bool:
                return found ? new Vector4(v.X, 0, 0, 0) : default;
            case UniformType.FloatVec2:
                return found ? new Vector4(v.X, v.Y, 0, 0) : default;
            case UniformType.FloatVec3:
                // Only the _Color id defaults to ones; the fourth lane stays zero because a vec3
                // has none.
                return found ? new Vector4(v.X, v.Y, v.Z, 0) : id == colorId ? new Vector4(1, 1, 1, 0) : default;
            case UniformType.FloatVec4:
                return found ? v : id == colorId ? Vector4.One : default;
            default:
                return default;
        }
    }

    public static void Write(int loc, uint glType, in Vector4 v)
    {
        switch ((UniformType)glType)
        {
            case UniformType.Float:
                GraphicsDevice.Uniform(loc, v.X);
                break;
            case UniformType.Int:
            case UniformType.Bool:
                // The cast drops the fraction, so 2.9 is sent as 2 and a bool given 0.5 becomes
                // false.
                GraphicsDevice.Uniform(loc, (int)v.X);
                break;
            case UniformType.FloatVec2:
                GraphicsDevice.Uniform(loc, new Vector2(v.X, v.Y));
                break;
            case UniformType.FloatVec3:
                GraphicsDevice.Uniform(loc, new Vector3(v.X, v.Y, v.Z));
                break;
            case UniformType.FloatVec4:
                GraphicsDevice.Uniform(loc, v);
                break;
        }
    }
}
