/*
 * Builds wireframe shapes out of single lines. The timed shapes stack up: an arrow is a shaft plus
 * a cone, a cone is four side lines plus two circles, and a circle is a ring of short segments,
 * with colour, duration and depth test handed down to each line. The one-frame shapes go to the
 * editor's line drawing, whose current colour is shared state that has to be put back after use.
 */
using System.Numerics;
using DebugDrawing;
using Engine;
using Engine.Rendering;

namespace VerletPhysics;

/// <summary>Debug shapes of the physics components: timed debug lines (Debug*) and one-frame editor lines (Draw*).</summary>
public static class VerletDebugExtension
{
    public static void DebugPoint(Vector3 position, Color color, float scale = 1f, float duration = 0f, bool depthTest = true)
    {
        if (DebugExtension.IsClear(color)) color = Color.White;
        // Half the size goes to each side of the centre, so scale 0.1 reaches 0.05 along each
        // axis.
        float h = scale * 0.5f;
        DebugDraw.DrawLine(position + Vector3.UnitY * h, position - Vector3.UnitY * h, color, duration, depthTest);
        DebugDraw.DrawLine(position + Vector3.UnitX * h, position - Vector3.UnitX * h, color, duration, depthTest);
        DebugDraw.DrawLine(position + Vector3.UnitZ * h, position - Vector3.UnitZ * h, color, duration, depthTest);
    }

    public static void DebugCircle(Vector3 position, Vector3 up, Color color, float radius = 1f, float duration = 0f, bool depthTest = true)
    {
        if (DebugExtension.IsClear(color)) color = Color.White;
        if (up == Vector3.Zero) up = Vector3.UnitY;
        DebugExtension.PlaneAxes(up, out var first, out var second);
        Vector3 last = position + first * radius;
        // The first round, at 0 degrees, ends where it starts; the other 90 segments, 4 degrees
        // each, close the ring at 360.
        for (int deg = 0; deg <= 360; deg += 4)
        {
            float a = deg * Mathx.Deg2Rad;
            Vector3 next = position + (first * MathF.Cos(a) + second * MathF.Sin(a)) * radius;
            DebugDraw.DrawLine(last, next, color, duration, depthTest);
            last = next;
        }
    }

    /// <summary>Apex at position, opening around direction by angle degrees, closed by circles at its end and middle.</summary>
    public static void DebugCone(Vector3 position, Vector3 direction, Color color, float angle = 45f, float duration = 0f, bool depthTest = true)
    {
        float length = direction.Length();
        // Too short a direction gives no axis to open around, so nothing is drawn.
        if (length <= Mathx.NormalizeEpsilon) return;
        DebugExtension.PlaneAxes(direction, out var u, out var v);
        // The angle lies between axis and side, so it is half the full opening: at 45 degrees a
        // cone of length 2 ends in a circle of radius 2.
        float spread = length * MathF.Tan(angle * Mathx.Deg2Rad);
        Vector3 end = position + direction;
        DebugDraw.DrawLine(position, end + u * spread, color, duration, depthTest);
        DebugDraw.DrawLine(position, end - u * spread, color, duration, depthTest);
        DebugDraw.DrawLine(position, end + v * spread, color, duration, depthTest);
        DebugDraw.DrawLine(position, end - v * spread, color, duration, depthTest);
        DebugCircle(end, direction, color, spread, duration, depthTest);
        DebugCircle(position + direction * 0.5f, direction, color, spread * 0.5f, duration, depthTest);
    }

    public static void DebugArrow(Vector3 position, Vector3 direction, Color color, float duration = 0f, bool depthTest = true)
    {
        DebugDraw.DrawLine(position, position + direction, color, duration, depthTest);
        // The head's apex sits on the arrow's tip and opens backwards over a third of the length,
        // so it grows with the arrow: length 3 gives a head about 1 long and 0.27 in radius.
        DebugCone(position + direction, -direction * 0.333f, color, 15f, duration, depthTest);
    }

    public static void DrawPoint(Vector3 position, Color color, float scale = 1f) => DebugExtension.DrawPoint(position, color, scale);

    public static void DrawPoint(Vector3 position, float scale) => DebugExtension.DrawPoint(position, Color.White, scale);

    /// <summary>A line with two barbs at its tip, in the drawing plane.</summary>
    public static void DrawArrow2D(Vector3 position, Vector3 direction, Color color, float endSize = 0.1f)
    {
        var previous = EditorLines.color;
        EditorLines.color = color;
        Vector3 tip = position + direction;
        EditorLines.DrawLine(position, tip);
        Vector3 n = Mathx.Normalize(direction);
        // Perpendicular to the arrow within the xy plane. Each barb runs back at 45 degrees and is
        // endSize * 1.41 long, whatever the arrow's length.
        Vector3 s = Vector3.Cross(n, Vector3.UnitZ);
        EditorLines.DrawRay(tip, (s - n) * endSize);
        EditorLines.DrawRay(tip, (-s - n) * endSize);
        EditorLines.color = previous;
    }
}
