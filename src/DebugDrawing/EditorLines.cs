using System.Numerics;
using Engine;
using Engine.Rendering;

namespace DebugDrawing;

/// <summary>
/// Development scene drawing: one-frame lines in a current colour under a current matrix, over the engine's debug
/// lines. Like the engine's debug lines they show only in development mode.
/// </summary>
public static class EditorLines
{
    public static Color color = Color.White;
    public static Matrix4x4 matrix = Matrix4x4.Identity;

    /// <summary>White and the identity, as each drawing starts.</summary>
    public static void Begin()
    {
        color = Color.White;
        matrix = Matrix4x4.Identity;
    }

    public static void DrawLine(Vector3 from, Vector3 to) =>
        DebugDraw.DrawLine(Vector3.Transform(from, matrix), Vector3.Transform(to, matrix), color);

    public static void DrawRay(Vector3 from, Vector3 direction) => DrawLine(from, from + direction);
}
