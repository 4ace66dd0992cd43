/*
 * Renders the sprites that make up the room and its light. Draw names the catalog section, then
 * hands each sprite's world size, use text and drawing callback to SpriteWriter.Write, which runs
 * the callback on a fresh canvas before it returns. The callbacks work from the sprite's centre
 * with y up, so a rectangle starts at its lower edge and grows upwards, and later shapes cover
 * earlier ones. Many sizes inside the callbacks repeat those passed in Draw; nothing links the
 * two, so they have to change together.
 */
using SkiaSharp;

namespace ContentGen.Art;

/// <summary>The shared room: table top, wall, lamp, its light, the front fade and the soft shadow.</summary>
public static class RoomSprites
{
    public static void Draw(SpriteWriter s)
    {
        s.section = "room and table";

        s.Write("table_top", 1f, 0.42f,
            "wooden table top, tiles left to right (`RepeatTile`); its top edge is the ground line: centre at y = −0.51 puts the edge at −0.30", TableTop);
        s.Write("wall", 1f, 1.2f,
            "dark wallpapered wall behind the table, tiles left to right; centre at y = 0.30", Wall, 1024f);
        s.Write("lamp_shade", 0.36f, 0.24f,
            "the table lamp's mustard shade hanging from above; its bottom rim at local y = −0.07", LampShade);
        s.Write("lamp_glow", 1.8f, 1.4f,
            "warm halo of the lit lamp on the wall; additive or alpha, fades with the table's alpha", LampGlow, 640f);
        s.Write("light_cone", 1.3f, 1.1f,
            "the lamp's light cone, narrow end at the top centre (local y = +0.55) and wide end on the table", LightCone, 720f);
        s.Write("table_light", 1.6f, 0.36f,
            "pool of lamp light on the table top, centre on the ground line", TableLight, 720f);
        // A flat colour needs few pixels: 4 × 2 units at 16 pixels per unit gives a 64 × 32 image.
        s.Write("fade_black", 4f, 2f,
            "plain black, scaled over the whole view; the front fade that the lamp lifts", c =>
            {
                using var p = Brush.Fill(SKColors.Black);
                c.DrawRect(-2f, -1f, 4f, 2f, p);
            }, 16f);
        s.Write("fade_vignette", 2.4f, 1.4f,
            "darkened view edges laid over the whole room, transparent in the middle", Vignette, 512f);
        s.Write("shadow_soft", 0.3f, 0.3f,
            "soft round drop shadow (black with alpha) for `SimpleShadow`; scale it flat under an object", c =>
                Brush.Glow(c, 0, 0, 0.15f, 0.15f, SKColors.Black, new[] { 0.55f, 0.42f, 0.15f, 0f }, new[] { 0f, 0.45f, 0.8f, 1f }), 1024f);
    }

    static void TableTop(SKCanvas c)
    {
        const float w = 1f, top = 0.21f, bottom = -0.21f;
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom),
                   new[] { Palette.Wood, Palette.Wood.Darker(0.2f), Palette.WoodDark.Darker(0.35f) }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader })
            c.DrawRect(-w / 2, bottom, w, top - bottom, p);

        // Grain: whole sine periods across the tile so its left and right edges meet.
        var rng = new Rng(11);
        // The random values come from one seeded sequence in call order, so adding, removing or
        // moving a draw changes the lines after it.
        for (int i = 0; i < 22; i++)
        {
            // Heights run from 0.18 down to −0.18. The two waves together add at most 0.01, which
            // keeps the grain below the rim at 0.198 and above the tile's bottom at −0.21.
            float y0 = top - 0.03f - rng.Range(0f, 0.36f);
            // The cast cuts k to a whole number. With k = 2 the sine's angle grows by exactly two
            // turns from x = −0.5 to 0.5, so y is the same at both ends; a fraction would leave a
            // step at the seam. k2 follows the same rule.
            int k = 1 + (int)rng.Range(0f, 3f);
            float amp = rng.Range(0.002f, 0.008f), phase = rng.Range(0f, MathF.Tau);
            int k2 = 3 + (int)rng.Range(0f, 4f);
            float amp2 = rng.Range(0.0005f, 0.002f);
            using var path = new SKPath();
            for (int j = 0; j <= 200; j++)
            {
                float x = -w / 2 + w * j / 200f;
                float y = y0 + amp * MathF.Sin(MathF.Tau * k * (x + w / 2) / w + phase) + amp2 * MathF.Sin(MathF.Tau * k2 * (x + w / 2) / w + phase * 2f);
                if (j == 0) path.MoveTo(x, y); else path.LineTo(x, y);
            }
            bool dark = rng.Value() < 0.6f;
            using var p = Brush.Stroke(dark ? Palette.WoodDark.WithAlpha(0.35f) : Palette.Wood.Lighter(0.25f).WithAlpha(0.25f), rng.Range(0.0015f, 0.004f));
            p.StrokeCap = SKStrokeCap.Butt;
            c.DrawPath(path, p);
        }

        // The front edge: a lit rim along the top and a shaded lip just below it.
        using (var rim = Brush.Fill(Palette.Wood.Lighter(0.3f))) c.DrawRect(-w / 2, top - 0.012f, w, 0.012f, rim);
        // The shade starts where the rim ends, 0.21 − 0.012 = 0.198, and covers 0.038 down to
        // 0.16, where its alpha reaches 0 and no lower edge shows.
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, top - 0.012f), new SKPoint(0, top - 0.05f),
                   new[] { Palette.WoodDark.WithAlpha(0.45f), Palette.WoodDark.WithAlpha(0f) }, null, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader })
            c.DrawRect(-w / 2, top - 0.05f, w, 0.038f, p);
    }

    /// <summary>
    /// At the centres given in Draw, the wall's lower edge is 0.30 − 0.60 = −0.30, the same height
    /// as the table's top edge.
    /// </summary>
    static void Wall(SKCanvas c)
    {
        const float w = 1f, h = 1.2f;
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, h / 2), new SKPoint(0, -h / 2),
                   new[] { Palette.WallDark, Palette.Wall, Palette.Wall.Lighter(0.04f) }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader })
            c.DrawRect(-w / 2, -h / 2, w, h, p);
        // Eight stripes per tile keep the pattern continuous across tiles.
        using var stripe = Brush.Fill(SKColors.White.WithAlpha(0.025f));
        using var dot = Brush.Fill(SKColors.White.WithAlpha(0.035f));
        for (int i = 0; i < 8; i++)
        {
            // Stripes stand in the middle of each eighth, from −0.4375 to 0.4375 in steps of
            // 0.125. The next tile's first stripe is again 0.125 further on.
            float x = -w / 2 + (i + 0.5f) * w / 8f;
            c.DrawRect(x - 0.012f, -h / 2, 0.024f, h, stripe);
            // Rows are 0.1 apart and odd columns sit half a row higher: the lowest dot is at
            // −0.575 in even columns and −0.525 in odd ones.
            for (int j = 0; j < 12; j++) c.DrawCircle(x + w / 16f, -h / 2 + (j + (i % 2) * 0.5f + 0.25f) * h / 12f, 0.006f, dot);
        }
        // The skirting board, mostly hidden behind the table.
        using (var board = Brush.Fill(Palette.WallDark.Darker(0.2f))) c.DrawRect(-w / 2, -h / 2, w, 0.08f, board);
        using (var lip = Brush.Fill(SKColors.White.WithAlpha(0.05f))) c.DrawRect(-w / 2, -h / 2 + 0.075f, w, 0.005f, lip);
    }

    static void LampShade(SKCanvas c)
    {
        // The rod reaches the sprite's top edge at 0.12. It is drawn first so that the shade,
        // whose top is at 0.05, hides its lowest 0.01.
        using (var rod = Brush.Fill(Palette.Charcoal)) c.DrawRect(-0.006f, 0.04f, 0.012f, 0.08f, rod);
        using var shade = Brush.Polygon(-0.07f, 0.05f, 0.07f, 0.05f, 0.17f, -0.07f, -0.17f, -0.07f);
        Brush.Shape(c, shade, Palette.Mustard, 0.3f, 0.35f);
        using (var rim = Brush.RoundRect(-0.172f, -0.078f, 0.344f, 0.016f, 0.008f)) Brush.Shape(c, rim, Palette.Mustard.Darker(0.25f));
        Brush.Glow(c, 0, -0.075f, 0.09f, 0.02f, Palette.LampLight, new[] { 0.9f, 0.5f, 0f }, new[] { 0f, 0.5f, 1f });
    }

    static void LampGlow(SKCanvas c) =>
        Brush.Glow(c, 0, 0, 0.9f, 0.7f, Palette.LampLight, new[] { 0.55f, 0.3f, 0.1f, 0f }, new[] { 0f, 0.3f, 0.65f, 1f });

    /// <summary>
    /// The alpha climbs from 0 at y = 0.55 to 0.35 at 12% of the way down, y = 0.55 − 0.12 × 1.1 =
    /// 0.418, then falls to 0.12 at the bottom.
    /// </summary>
    static void LightCone(SKCanvas c)
    {
        using var cone = Brush.Polygon(-0.15f, 0.55f, 0.15f, 0.55f, 0.65f, -0.55f, -0.65f, -0.55f);
        // it starts from nothing at the very top: the blur spreads the top wider than the shade, and a light cut off
        // there by the sprite's edge drew a hard line beside the shade
        using var down = SKShader.CreateLinearGradient(new SKPoint(0, 0.55f), new SKPoint(0, -0.55f),
            new[] { Palette.LampLight.WithAlpha(0f), Palette.LampLight.WithAlpha(0.35f), Palette.LampLight.WithAlpha(0.12f) },
            new[] { 0f, 0.12f, 1f }, SKShaderTileMode.Clamp);
        // Soft sides: the cone is blurred so its edges never show a hard line.
        using var p = new SKPaint { Shader = down, IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.05f) };
        c.Save();
        // The clip equals the sprite's 1.3 × 1.1 bounds. SKRect takes the smaller y as its top,
        // which is the lower edge here because y points up.
        c.ClipRect(new SKRect(-0.65f, -0.55f, 0.65f, 0.55f));
        c.DrawPath(cone, p);
        c.Restore();
    }

    static void TableLight(SKCanvas c) =>
        Brush.Glow(c, 0, 0, 0.8f, 0.18f, Palette.LampLight, new[] { 0.45f, 0.25f, 0f }, new[] { 0f, 0.5f, 1f });

    static void Vignette(SKCanvas c)
    {
        c.Save();
        // The scale lets the code below work in a square from −1 to 1 that covers 2.4 × 1.4, and
        // it stretches the round gradient into an ellipse of the same proportions.
        c.Scale(1.2f, 0.7f);
        // The radius is just over √2 ≈ 1.414, the distance to a corner, so corners get almost the
        // full 0.85. The middle of a side is at 1 / 1.42 ≈ 0.70 of the radius, where the alpha is
        // about 0.32.
        using var shader = SKShader.CreateRadialGradient(SKPoint.Empty, 1.42f,
            new[] { SKColors.Black.WithAlpha(0f), SKColors.Black.WithAlpha(0f), SKColors.Black.WithAlpha(0.55f), SKColors.Black.WithAlpha(0.85f) },
            new[] { 0f, 0.5f, 0.85f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader };
        c.DrawRect(-1f, -1f, 2f, 2f, p);
        c.Restore();
    }
}
