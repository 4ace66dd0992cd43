using System.Numerics;
using Engine;

namespace DebugDrawing;

/// <summary>Shapes for other components' development drawing, in editor lines.</summary>
public static class DebugExtension
{
    public static void DrawPoint(Vector3 position, Color color, float scale = 1f)
    {
        var previous = EditorLines.color;
        EditorLines.color = color;
        DrawCross(position, scale);
        EditorLines.color = previous;
    }

    public static void DrawCircle(Vector3 position, Vector3 up, Color color, float radius = 1f) =>
        DrawEllipse(position, up, color, new Vector2(radius, radius));

    /// <summary>In the plane perpendicular to up; radius.y runs along the first axis, radius.x along the second.</summary>
    public static void DrawEllipse(Vector3 position, Vector3 up, Color color, Vector2 radius)
    {
        if (IsClear(color)) color = Color.White;
        if (up == Vector3.Zero) up = Vector3.UnitY;
        PlaneAxes(up, out var first, out var second);
        var previous = EditorLines.color;
        EditorLines.color = color;
        Vector3 last = position + first * radius.Y;
        for (int deg = 0; deg <= 360; deg += 4)
        {
            float a = deg * Mathx.Deg2Rad;
            Vector3 next = position + first * (MathF.Cos(a) * radius.Y) + second * (MathF.Sin(a) * radius.X);
            EditorLines.DrawLine(last, next);
            last = next;
        }
        EditorLines.color = previous;
    }

    /// <summary>Three lines of length scale through the point, along x, y and z.</summary>
    public static void DrawCross(Vector3 position, float scale)
    {
        float h = scale * 0.5f;
        EditorLines.DrawRay(position + Vector3.UnitY * h, -Vector3.UnitY * scale);
        EditorLines.DrawRay(position + Vector3.UnitX * h, -Vector3.UnitX * scale);
        EditorLines.DrawRay(position + Vector3.UnitZ * h, -Vector3.UnitZ * scale);
    }

    /// <summary>Two unit axes perpendicular to up and to each other.</summary>
    public static void PlaneAxes(Vector3 up, out Vector3 first, out Vector3 second)
    {
        Vector3 n = Vector3.Normalize(up);
        // any vector not parallel to n gives a perpendicular through the cross product
        Vector3 helper = MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        first = Vector3.Normalize(Vector3.Cross(n, helper));
        second = Vector3.Cross(n, first);
    }

    /// <summary>The all-zero colour, which the drawings replace by white.</summary>
    public static bool IsClear(Color c)
    {
        float r = c.r, g = c.g, b = c.b, a = c.a;
        return r * r + g * g + b * b + a * a < 1e-10f;
    }
}
