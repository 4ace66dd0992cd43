/*
 * Renders the title vignette's cord handle frames and the two states of its button, and holds the
 * striped ball that the string handles also use. StripedBall fills a disc, lays the visible bands
 * over it, then adds light and the cord hole; Wrap brings each band's angle into the range that
 * its visibility test expects.
 */
using SkiaSharp;

namespace ContentGen.Art;

/// <summary>The title vignette's pull handle and privacy button.</summary>
public static class SwitchSprites
{
    /// <summary>
    /// The handle sprites are 0.1 wide, so this radius leaves 0.008 on each side. The use texts
    /// give the diameter as a plain 0.084 and don't follow a change here.
    /// </summary>
    public const float HandleRadius = 0.042f;

    public static void Draw(SpriteWriter s)
    {
        s.section = "switch (title) vignette";
        s.WriteFrames("cord_handle", 12, 0.1f, 0.1f,
            "round wooden cord handle (diameter 0.084), 12 frames of one turn of its stripes about the cord axis, for `SpriteAnimation`; cord enters at the top",
            (c, f) => StripedBall(c, HandleRadius, Palette.Coral, Palette.Cream, 3, f / 12f));
        s.Write("privacy_button", 0.26f, 0.08f, "teal \"Privacy\" button shown beside the first title card", c => Button(c, Palette.Teal));
        s.Write("privacy_button_pressed", 0.26f, 0.08f, "the privacy button while pressed", c => Button(c, Palette.Teal.Darker(0.25f)));
    }

    /// <summary>A ball turning about its vertical axis: bands between meridians, seen in orthographic projection.</summary>
    public static void StripedBall(SKCanvas c, float r, SKColor body, SKColor band, int bands, float turn)
    {
        using (var p = Brush.Fill(body)) c.DrawCircle(0, 0, r, p);
        float period = MathF.Tau / bands;
        float width = period * 0.32f;
        using var bandPaint = Brush.Fill(band);
        for (int i = 0; i < bands; i++)
        {
            // A turn of 1 moves the bands by one period, after which the picture repeats. With 3
            // bands and turn 0.25 the starts are 30°, 150° and 270°, which wraps to −90°; each
            // band is 38.4° wide, so the first and last are seen and the second is skipped.
            float l1 = Wrap(turn * period + i * period), l2 = l1 + width;
            // Only the half facing the viewer (longitude −90° … 90°) is seen.
            float a = MathF.Max(l1, -MathF.PI / 2), b = MathF.Min(l2, MathF.PI / 2);
            if (a >= b) continue;
            using var path = new SKPath();
            const int n = 32;
            for (int j = 0; j <= n; j++)
            {
                // A meridian at angle a is x = r · sin(a) · k, where k narrows to 0 at the poles.
                // Max keeps rounding from giving the root a negative number. The path runs down
                // one meridian and back up the other.
                float y = r - 2 * r * j / n, k = MathF.Sqrt(MathF.Max(0, 1 - y * y / (r * r)));
                if (j == 0) path.MoveTo(r * MathF.Sin(a) * k, y); else path.LineTo(r * MathF.Sin(a) * k, y);
            }
            for (int j = n; j >= 0; j--)
            {
                float y = r - 2 * r * j / n, k = MathF.Sqrt(MathF.Max(0, 1 - y * y / (r * r)));
                path.LineTo(r * MathF.Sin(b) * k, y);
            }
            path.Close();
            c.DrawPath(path, bandPaint);
        }
        Brush.BallLight(c, 0, 0, r);
        using (var hole = Brush.Fill(Palette.Charcoal.WithAlpha(0.8f))) c.DrawOval(0, r * 0.9f, r * 0.16f, r * 0.07f, hole);
    }

    static float Wrap(float angle)
    {
        angle %= MathF.Tau;
        if (angle > MathF.PI) angle -= MathF.Tau;
        if (angle < -MathF.PI) angle += MathF.Tau;
        return angle;
    }

    static void Button(SKCanvas c, SKColor color)
    {
        // The corner radius is half the height, which makes the ends full half circles.
        using var pill = Brush.RoundRect(-0.125f, -0.035f, 0.25f, 0.07f, 0.035f);
        Brush.Shape(c, pill, color, 0.22f, 0.25f);
        Brush.Text(c, new[] { "Privacy" }, 0, -0.012f, 0.036f, 0, Brush.Bold, Palette.Cream, 0f);
    }
}
