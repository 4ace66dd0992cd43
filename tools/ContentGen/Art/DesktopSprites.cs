/*
 * Draws the desktop icon and the parts of the volume display, each by a callback that Draw passes
 * to SpriteWriter with a size in world units. The volume parts are written at 1000 pixels per
 * unit, so 0.001 in their coordinates is one pixel, while the icon uses 256. Those parts are flat
 * fills and strokes; the icon is layered from shaded shapes, a glow and a striped ball.
 */
using SkiaSharp;

namespace ContentGen.Art;

/// <summary>What the desktop program shows around the game: its icon and the volume level shown after a sound key.</summary>
public static class DesktopSprites
{
    // the level's parts are laid out in canvas pixels
    const float UiPixelsPerUnit = 1000f;

    public static void Draw(SpriteWriter s)
    {
        s.section = "program icon and volume level";
        // one unit at 256 px per unit: a 256 × 256 px picture for the window and the desktop entry
        s.Write("app_icon", 1f, 1f, "window and desktop icon, 256×256 px: the striped pull handle hanging on its cord", Icon, pixelsPerUnit: 256f);
        s.Write("volume_panel", 0.36f, 0.08f, "backing of the volume level shown after M, + or −: a dark rounded bar", Panel, UiPixelsPerUnit);
        s.Write("volume_speaker", 0.05f, 0.05f, "speaker glyph of the volume level", c => Speaker(c, false), UiPixelsPerUnit);
        s.Write("volume_speaker_muted", 0.05f, 0.05f, "speaker glyph of the volume level while muted, crossed out in coral", c => Speaker(c, true), UiPixelsPerUnit);
        s.Write("volume_step", 0.02f, 0.04f, "one step of the volume level, a white pill (tinted cream when lit, dim above the level)", Step, UiPixelsPerUnit);
    }

    static void Panel(SKCanvas c)
    {
        // The radius is half the height, which makes the ends half circles. 0.002 stays free on
        // each side, two pixels for the smoothed edge.
        using var p = Brush.RoundRect(-0.178f, -0.038f, 0.356f, 0.076f, 0.038f);
        using var fill = Brush.Fill(Palette.Charcoal.WithAlpha(0.88f));
        c.DrawPath(p, fill);
    }

    static void Speaker(SKCanvas c, bool muted)
    {
        using var body = Brush.Polygon(-0.02f, -0.007f, -0.009f, -0.007f, 0.004f, -0.018f, 0.004f, 0.018f, -0.009f, 0.007f, -0.02f, 0.007f);
        using (var fill = Brush.Fill(Palette.Cream)) c.DrawPath(body, fill);
        // The cross takes the place of the sound waves, hence the early return.
        if (muted)
        {
            using var cross = Brush.Stroke(Palette.Coral, 0.004f);
            c.DrawLine(0.009f, -0.008f, 0.021f, 0.008f, cross);
            c.DrawLine(0.009f, 0.008f, 0.021f, -0.008f, cross);
            return;
        }
        using var wave = Brush.Stroke(Palette.Cream, 0.003f);
        // Both arcs run from −50° to +50° about the rightward axis, so they look the same
        // whichever way y points.
        c.DrawArc(new SKRect(-0.004f, -0.012f, 0.016f, 0.012f), -50, 100, false, wave);
        c.DrawArc(new SKRect(-0.006f, -0.02f, 0.022f, 0.02f), -50, 100, false, wave);
    }

    static void Step(SKCanvas c)
    {
        using var p = Brush.RoundRect(-0.006f, -0.017f, 0.012f, 0.034f, 0.006f);
        // White and unshaded, so that a multiplied tint shows as its own colour.
        using var fill = Brush.Fill(SKColors.White);
        c.DrawPath(p, fill);
    }

    static void Icon(SKCanvas c)
    {
        using var tile = Brush.RoundRect(-0.47f, -0.47f, 0.94f, 0.94f, 0.2f);
        Brush.Shape(c, tile, Palette.Wall, 0.12f, 0.25f);
        c.Save();
        // The glow and the table top reach beyond the tile; the clip cuts them off at its rounded
        // outline.
        c.ClipPath(tile, SKClipOperation.Intersect, true);
        Brush.Glow(c, 0f, 0.5f, 0.75f, 0.65f, Palette.LampLight, new[] { 0.55f, 0.18f, 0f }, new[] { 0f, 0.5f, 1f });
        using (var tableTop = Brush.RoundRect(-0.6f, -0.62f, 1.2f, 0.3f, 0.02f)) Brush.Shape(c, tableTop, Palette.Wood, 0.2f, 0.2f);
        c.Restore();

        // Drawn after Restore because the cord starts at y = 0.5, above the tile's edge at 0.47,
        // where the clip would cut it. Its lower end at 0.02 is hidden by the ball, which
        // therefore comes last.
        using (var cord = Brush.Stroke(Palette.Cream, 0.035f))
        using (var path = new SKPath())
        {
            path.MoveTo(0.04f, 0.5f);
            path.CubicTo(0.05f, 0.3f, -0.02f, 0.2f, 0f, 0.02f);
            c.DrawPath(path, cord);
        }
        SwitchSprites.StripedBall(c, 0.17f, Palette.Coral, Palette.Cream, 3, 0f);
    }
}
