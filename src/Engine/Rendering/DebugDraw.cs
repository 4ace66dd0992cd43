using System.Numerics;

namespace Engine.Rendering;

/// <summary>Debug lines for inspection, drawn over the scene in development mode only.</summary>
public static class DebugDraw
{
    public struct Line
    {
        public Vector3 a, b;
        public Color color;
        public float expires;
        public bool depthTest;
    }

    static readonly List<Line> lines = new();

    /// <summary>Lines to draw this frame; the renderer reads them after the late ticks.</summary>
    public static IReadOnlyList<Line> current => lines;

    public static bool enabled => DevMode.enabled;

    /// <summary>Whether the physics systems draw their joints and bodies (development mode; F2 toggles it).</summary>
    public static bool showPhysics { get; set; } = true;

    /// <summary>A line that lasts the given seconds of game time, or one frame when 0.</summary>
    public static void DrawLine(Vector3 a, Vector3 b, Color color, float duration = 0f, bool depthTest = false)
    {
        if (!DevMode.enabled) return;
        lines.Add(new Line { a = a, b = b, color = color, expires = duration > 0f ? Time.time + duration : -1f, depthTest = depthTest });
    }

    public static void DrawRay(Vector3 origin, Vector3 direction, Color color, float duration = 0f) =>
        DrawLine(origin, origin + direction, color, duration);

    /// <summary>Drops lines whose time is over; one-frame lines go after each drawn frame.</summary>
    public static void EndFrame()
    {
        float now = Time.time;
        int keep = 0;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].expires >= 0f && lines[i].expires > now) lines[keep++] = lines[i];
        lines.RemoveRange(keep, lines.Count - keep);
    }

    public static void Clear() => lines.Clear();
}
