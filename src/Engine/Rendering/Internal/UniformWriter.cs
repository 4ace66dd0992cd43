using Silk.NET.OpenGL;

namespace Engine.Rendering.Internal;

/// <summary>Sets one uniform from a property value by the uniform's GLSL type; unset colours default to white.</summary>
internal static class UniformWriter
{
    static readonly int colorId = Material.ColorId;

    public static void Write(int loc, uint glType, bool found, in PropertySheet.Entry e, int id)
    {
        switch ((UniformType)glType)
        {
            case UniformType.Float:
                GraphicsDevice.Uniform(loc, found ? e.vector.X : 0f);
                break;
            case UniformType.Int:
            case UniformType.Bool:
                GraphicsDevice.Uniform(loc, found ? (int)e.vector.X : 0);
                break;
            case UniformType.FloatVec2:
                GraphicsDevice.Uniform(loc, found ? new System.Numerics.Vector2(e.vector.X, e.vector.Y) : default);
                break;
            case UniformType.FloatVec3:
                GraphicsDevice.Uniform(loc, found ? new System.Numerics.Vector3(e.vector.X, e.vector.Y, e.vector.Z) : id == colorId ? System.Numerics.Vector3.One : default);
                break;
            case UniformType.FloatVec4:
                GraphicsDevice.Uniform(loc, found ? e.vector : id == colorId ? System.Numerics.Vector4.One : default);
                break;
            case UniformType.FloatMat4:
                var m = found && e.kind == PropertyKind.Matrix ? e.matrix : System.Numerics.Matrix4x4.Identity;
                GraphicsDevice.Uniform(loc, in m);
                break;
        }
    }
}
