/*
 * Renders the sprites of the string and cup vignettes. Draw sets the catalog section before each
 * group, because the rows added by the writer come after it, and passes a callback per sprite. The
 * striped handles reuse SwitchSprites.StripedBall and its radius, so a change there alters them
 * too. Pebble, Cup and Ball draw the rest around the sprite's centre, from back to front.
 */
using SkiaSharp;

namespace ContentGen.Art;

/// <summary>The string vignette's handles, rolling objects and hint ball, and the cup vignette's cup and balls.</summary>
public static class StringCupSprites
{
    public static void Draw(SpriteWriter s)
    {
        s.section = "string vignette";
        (string name, SKColor body, SKColor band)[] handles =
        {
            ("string_handle_teal", Palette.Teal, Palette.Cream), ("string_handle_mustard", Palette.Mustard, Palette.Coral), ("string_handle_coral", Palette.Coral, Palette.Teal),
        };
        // Frame f draws f / 12 of the cycle, from 0 to 11/12. A thirteenth frame would repeat the
        // first, so the set loops without a doubled picture.
        foreach (var (name, body, band) in handles)
            s.WriteFrames(name, 12, 0.1f, 0.1f, $"a string's round handle (diameter 0.084), 12 frames of one turn for `SpriteAnimation`", (c, f) => SwitchSprites.StripedBall(c, SwitchSprites.HandleRadius, body, band, 3, f / 12f));
        for (int i = 0; i < 4; i++)
        {
            // A for loop has one i shared by the closures made in it; k gives this callback its
            // own value.
            int k = i;
            // Sizes are 0.11, 0.135, 0.16 and 0.185. The sprite is 0.02 larger, which leaves 0.01
            // free on each side. k also picks the tint, so a fifth stone needs a fifth entry in
            // Pebble's tints.
            float size = 0.11f + 0.025f * i;
            s.Write($"pebble_{i + 1}", size + 0.02f, size + 0.02f,
                $"rolling reaction object {i + 1}: an irregular rounded stone about {size:0.00} across; fit its outline collider a little inside the edge", c => Pebble(c, size / 2f, (ulong)(200 + k), k));
        }
        s.Write("hint_ball", 0.08f, 0.08f, "the string vignette's hint ball, diameter 0.06", c => Brush.Ball(c, 0, 0, 0.03f, Palette.Mustard));

        s.section = "cup vignette";
        // Both halves use the same sprite size and coordinates, so they line up when placed at one
        // centre with the balls between them.
        s.Write("cup_back", 0.34f, 0.3f, "the cup's inside and back wall, drawn behind the balls; rim at local y = +0.1, foot at −0.13", c => Cup(c, false));
        s.Write("cup_front", 0.34f, 0.3f, "the cup's front wall and handle, drawn in front of the balls; same centre as `cup_back`", c => Cup(c, true));
        (SKColor body, SKColor band, int kind)[] balls =
        {
            (Palette.Coral, Palette.Cream, 0), (Palette.Teal, Palette.Mustard, 1), (Palette.Mustard, Palette.Coral, 2),
            (Palette.Cream, Palette.Teal, 0), (Palette.Coral, Palette.Mustard, 1), (Palette.Teal, Palette.Cream, 2),
        };
        for (int i = 0; i < balls.Length; i++)
        {
            var (body, band, kind) = balls[i];
            s.Write($"ball_{i + 1}", 0.09f, 0.09f, "a ball for the cup vignette's ball template (diameter 0.08), one of six for `RandomizeSprite`", c => Ball(c, 0.04f, body, band, kind));
        }
    }

    static void Pebble(SKCanvas c, float r, ulong seed, int tint)
    {
        // The radii are drawn first and the specks continue the same sequence, so changing n also
        // moves the specks.
        var rng = new Rng(seed);
        const int n = 9;
        var radii = new float[n];
        for (int i = 0; i < n; i++) radii[i] = r * rng.Range(0.78f, 1f);
        // Indices past the end wrap through i % n: P(9) is P(0) and P(10) is P(1). The last quad
        // therefore ends at the midpoint of P(0) and P(1), where the path began, and the outline
        // closes without a corner.
        using var path = new SKPath();
        // A smooth closed curve through the irregular points: each segment is a quad with the midpoints as ends.
        SKPoint P(int i) { float a = MathF.Tau * i / n; return new SKPoint(radii[i % n] * MathF.Cos(a), radii[i % n] * MathF.Sin(a)); }
        SKPoint Mid(SKPoint a, SKPoint b) => new((a.X + b.X) / 2, (a.Y + b.Y) / 2);
        path.MoveTo(Mid(P(0), P(1)));
        for (int i = 1; i <= n; i++) path.QuadTo(P(i), Mid(P(i), P(i + 1)));
        path.Close();
        SKColor[] tints = { new(0x8E, 0x86, 0x7E), new(0xA5, 0x7F, 0x64), new(0x6F, 0x7D, 0x80), new(0x9C, 0x92, 0x70) };
        Brush.Shape(c, path, tints[tint], 0.3f, 0.35f);
        c.Save();
        // Speck centres are picked in the square from −r to r, so some fall outside the stone; the
        // clip cuts those off, and Restore lifts it again.
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using (var speck = Brush.Fill(SKColors.White.WithAlpha(0.12f)))
            for (int i = 0; i < 14; i++) c.DrawCircle(rng.Range(-r, r), rng.Range(-r, r), rng.Range(0.002f, 0.005f), speck);
        c.Restore();
    }

    static void Cup(SKCanvas c, bool front)
    {
        var glaze = Palette.Cream;
        if (!front)
        {
            using var inside = new SKPath();
            inside.AddOval(SKRect.Create(-0.12f, 0.08f, 0.24f, 0.04f));
            Brush.Shape(c, inside, glaze.Darker(0.45f), 0.1f, 0.2f);
            // The wall starts at y = 0.1, the middle of the oval, and covers its lower half. The
            // upper half stays visible as the far side of the opening.
            using var back = Brush.Polygon(-0.12f, 0.1f, 0.12f, 0.1f, 0.09f, -0.12f, -0.09f, -0.12f);
            using (var p = Brush.Fill(glaze.Darker(0.35f))) c.DrawPath(back, p);
            return;
        }
        // The handle comes before the wall, which hides the part of the ring left of about x =
        // 0.11.
        using (var handle = Brush.Stroke(Palette.Teal.Darker(0.1f), 0.022f)) c.DrawOval(0.12f, 0f, 0.035f, 0.05f, handle);
        using var wall = new SKPath();
        wall.MoveTo(-0.125f, 0.1f);
        // The control point at 0.075 bends the near edge down to 0.0875 in the middle, so the
        // opening drawn in the back sprite shows above it.
        wall.QuadTo(0f, 0.075f, 0.125f, 0.1f);
        wall.LineTo(0.092f, -0.115f);
        wall.QuadTo(0f, -0.135f, -0.092f, -0.115f);
        wall.Close();
        Brush.Shape(c, wall, Palette.Teal, 0.3f, 0.35f);
        using (var band = Brush.Stroke(Palette.Cream.WithAlpha(0.85f), 0.012f))
        {
            using var line = new SKPath();
            // The wall is about 0.116 wide on each side at y = 0.04, so the band stops just inside
            // its edge.
            line.MoveTo(-0.115f, 0.04f);
            line.QuadTo(0, 0.018f, 0.115f, 0.04f);
            c.DrawPath(line, band);
        }
        using (var rim = Brush.Stroke(Palette.Teal.Lighter(0.3f), 0.008f))
        {
            using var lip = new SKPath();
            lip.MoveTo(-0.124f, 0.1f);
            lip.QuadTo(0f, 0.078f, 0.124f, 0.1f);
            c.DrawPath(lip, rim);
        }
    }

    static void Ball(SKCanvas c, float r, SKColor body, SKColor band, int kind)
    {
        using (var p = Brush.Fill(body)) c.DrawCircle(0, 0, r, p);
        c.Save();
        using var clip = new SKPath();
        clip.AddCircle(0, 0, r);
        // The clip keeps the marks on the ball: the stripe's corners and most of both rings would
        // otherwise lie outside the circle.
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        using var bp = Brush.Fill(band);
        switch (kind)
        {
            case 0: c.DrawRect(-r, -r * 0.22f, 2 * r, r * 0.44f, bp); break;
            case 1: for (int i = 0; i < 5; i++) c.DrawCircle(r * 0.55f * MathF.Cos(i * MathF.Tau / 5), r * 0.55f * MathF.Sin(i * MathF.Tau / 5), r * 0.17f, bp); break;
            default:
                // The rings are centred near the left and right edges, so the clip leaves two arcs
                // that bulge towards each other and come within 0.15r of the centre, measured to
                // the middle of the stroke.
                using (var s = Brush.Stroke(band, r * 0.18f)) { c.DrawCircle(-r * 0.9f, 0, r * 0.75f, s); c.DrawCircle(r * 0.9f, 0, r * 0.75f, s); }
                break;
        }
        c.Restore();
        Brush.BallLight(c, 0, 0, r);
    }
}
