/*
 * Draws the pull-music props: an animated tassel handle, two scissor halves in open and closed
 * poses, and a nut. Draw passes the callbacks to SpriteWriter. Tassel paints back strands, front
 * strands, band and bead in that order, since depth comes purely from what covers what. Blade
 * draws either scissor half from one set of coordinates, mirrored by a sign and turned about the
 * screw at the origin, so the separate sprites line up when placed on the same point.
 */
using SkiaSharp;

namespace ContentGen.Art;

/// <summary>The pull-music vignette: the tassel handle, the scissors and the nut.</summary>
public static class PullMusicSprites
{
    public static void Draw(SpriteWriter s)
    {
        s.section = "pull-music vignette";
        s.WriteFrames("tassel_handle", 8, 0.12f, 0.2f,
            "music cord's tassel handle: a mustard bead (centre at local y = +0.05, radius 0.03) over a coral fringe; 8 frames of one turn for `SpriteAnimation`",
            Tassel);
        s.Write("scissors_top_open", 0.44f, 0.3f, "scissors, upper blade and ring, open; the screw is the sprite's centre. Pair with `scissors_bottom_open`", c => Blade(c, 24f, true));
        s.Write("scissors_top_closed", 0.44f, 0.3f, "scissors, upper blade, closed", c => Blade(c, 0f, true));
        s.Write("scissors_bottom_open", 0.44f, 0.3f, "scissors, lower blade and ring, open; same centre as the upper blade", c => Blade(c, -24f, false));
        s.Write("scissors_bottom_closed", 0.44f, 0.3f, "scissors, lower blade, closed", c => Blade(c, 0f, false));
        s.Write("nut", 0.08f, 0.08f, "the nut (`nuss`) that rolls out at the end: a hazelnut about 0.065 across", Nut);
    }

    static void Tassel(SKCanvas c, int frame)
    {
        float turn = frame / 8f;
        // Fringe: strands whose sideways place follows the turn, the back ones darker.
        const int strands = 14;
        for (int i = 0; i < strands; i++)
        {
            float lon = MathF.Tau * (i / (float)strands + turn / 2f);
            float x = 0.028f * MathF.Sin(lon);
            // A strand exactly at the side counts as back here and is skipped by the loop below,
            // so each strand is drawn once. Both loops must compute lon alike for that to hold.
            bool front = MathF.Cos(lon) > 0;
            if (front) continue;
            Strand(c, x, Palette.Coral.Darker(0.3f));
        }
        for (int i = 0; i < strands; i++)
        {
            float lon = MathF.Tau * (i / (float)strands + turn / 2f);
            if (MathF.Cos(lon) <= 0) continue;
            // The cosine is above 0 here, so strands brighten from nothing at the sides to 0.1 at
            // the middle.
            Strand(c, 0.028f * MathF.Sin(lon), Palette.Coral.Lighter(0.1f * MathF.Cos(lon)));
        }
        // Covers the strands' upper ends at y = 0.01 and tucks under the bead, whose lower edge is
        // at 0.02.
        using (var band = Brush.RoundRect(-0.03f, 0.004f, 0.06f, 0.018f, 0.006f)) Brush.Shape(c, band, Palette.Teal);
        c.Save();
        // StripedBall is given a radius but no position, so the canvas is moved to the bead's
        // centre.
        c.Translate(0, 0.05f);
        SwitchSprites.StripedBall(c, 0.03f, Palette.Mustard, Palette.Cream, 2, turn);
        c.Restore();
    }

    static void Strand(SKCanvas c, float x, SKColor color)
    {
        using var p = Brush.Stroke(color, 0.007f);
        // The strand spreads as it falls: the outermost, at x = 0.028, goes from 0.0196 at the top
        // to 0.035 at the bottom.
        c.DrawLine(x * 0.7f, 0.01f, x * 1.25f, -0.085f, p);
    }

    /// <summary>One half of the scissors, rotated about the screw at the origin.</summary>
    static void Blade(SKCanvas c, float angle, bool top)
    {
        c.Save();
        // Opening turns the two halves in opposite directions. At 24° the top half's blade tip
        // swings down to about y = −0.08 while its ring rises; the other half does the reverse, so
        // blades and rings spread apart.
        c.RotateDegrees(-angle);
        float side = top ? 1f : -1f;
        // The blade points right, the ring sits left.
        using var blade = new SKPath();
        blade.MoveTo(0.02f, 0.02f * side);
        blade.QuadTo(0.12f, 0.026f * side, 0.2f, 0.003f * side);
        blade.LineTo(0.2f, -0.003f * side);
        // This edge runs slightly past the centre line, so the two closed blades overlap instead
        // of leaving a gap.
        blade.LineTo(-0.01f, -0.008f * side);
        blade.Close();
        Brush.Shape(c, blade, new SKColor(0xC9, 0xCF, 0xD6), 0.45f, 0.3f);
        using (var edge = Brush.Stroke(SKColors.White.WithAlpha(0.6f), 0.002f)) c.DrawLine(0.02f, -0.004f * side, 0.19f, -0.001f * side, edge);
        using var arm = new SKPath();
        arm.MoveTo(0.015f, 0.016f * side);
        arm.QuadTo(-0.05f, 0.04f * side, -0.08f, 0.06f * side);
        arm.LineTo(-0.095f, 0.035f * side);
        arm.QuadTo(-0.05f, 0.008f * side, 0.0f, -0.012f * side);
        arm.Close();
        var color = top ? Palette.Coral : Palette.Teal;
        Brush.Shape(c, arm, color);
        using var ring = new SKPath();
        // Create takes the corner with the smaller y, so the mirrored ring needs its own number:
        // 0.02 to 0.1 becomes −0.1 to −0.02.
        ring.AddOval(SKRect.Create(-0.18f, (top ? 0.02f : -0.1f), 0.11f, 0.08f));
        ring.AddOval(SKRect.Create(-0.165f, (top ? 0.035f : -0.085f), 0.08f, 0.05f));
        // Makes the inner oval a hole. With the default winding rule both ovals would fill as one
        // solid disc.
        ring.FillType = SKPathFillType.EvenOdd;
        Brush.Shape(c, ring, color);
        c.Restore();
        // Both halves carry the screw, so it shows whichever half is drawn on top.
        Brush.Ball(c, 0, 0, 0.014f, Palette.Charcoal.Lighter(0.3f));
    }

    static void Nut(SKCanvas c)
    {
        using var shell = new SKPath();
        shell.MoveTo(0, 0.032f);
        shell.CubicTo(0.03f, 0.03f, 0.034f, -0.01f, 0.024f, -0.024f);
        shell.CubicTo(0.014f, -0.034f, -0.014f, -0.034f, -0.024f, -0.024f);
        shell.CubicTo(-0.034f, -0.01f, -0.03f, 0.03f, 0, 0.032f);
        shell.Close();
        Brush.Shape(c, shell, new SKColor(0xA8, 0x6A, 0x3A), 0.3f, 0.35f);
        using var cap = new SKPath();
        cap.AddOval(SKRect.Create(-0.026f, -0.036f, 0.052f, 0.024f));
        c.Save();
        // The pale patch reaches down to −0.036, below the shell, so it is cut to the shell's
        // outline.
        c.ClipPath(shell, SKClipOperation.Intersect, true);
        Brush.Shape(c, cap, new SKColor(0xD9, 0xB6, 0x86), 0.2f, 0.2f);
        c.Restore();
        using (var tip = Brush.Fill(new SKColor(0x6E, 0x42, 0x22))) c.DrawCircle(0, 0.031f, 0.003f, tip);
    }
}
