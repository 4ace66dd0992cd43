using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics2D;

/// <summary>Between System.Numerics and the physics library's own vector type.</summary>
internal static class Convert2D
{
    public static AVector2 ToAether(this Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToNumerics(this AVector2 v) => new(v.X, v.Y);
    public static AVector2 ToAether2(this Vector3 v) => new(v.X, v.Y);

    /// <summary>The z angle of a rotation, in radians, for bodies that only turn about the depth axis.</summary>
    public static float AngleZ(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W);
}
