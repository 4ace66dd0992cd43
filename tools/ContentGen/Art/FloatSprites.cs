/*
 * Draws the spinning top and its stage: platform, post, rail, slider track and air rings. Draw
 * passes each drawing method to SpriteWriter; Top also takes a frame number, from which it works
 * out how far the stripes have turned. Top builds both its outline and its stripes from Radius, so
 * they fit at each height, and uses Wrap to find which stripes face the viewer. Platform, Rail and
 * Post put their key edge at the local height their description states, so the two must change
 * together.
 */
using SkiaSharp;

namespace ContentGen.Art;

/// <summary>The float vignette: the spinning top, its platform and the pull slider.</summary>
public static class FloatSprites
{
    public static void Draw(SpriteWriter s)
    {
        s.section = "float vignette";
        s.WriteFrames("top", 12, 0.22f, 0.22f,
            "the spinning top (`Granat`): 0.2 wide, its tip at local y = −0.1; 12 frames of one turn of its stripes for `SpriteAnimation`", Top);
        s.Write("float_platform", 0.34f, 0.08f, "the small platform the top drops onto; its top surface at local y = +0.02", Platform);
        s.Write("slider_track", 0.5f, 0.04f, "track of a Verlet slider for a pull handle, 0.46 long between its end stops", Track);
        s.Write("float_rail", 0.04f, 0.9f, "the float handle's upright rail: its end stop at local y = −0.43, running up out of the view", Rail);
        s.Write("float_air", 0.26f, 0.07f, "the air the hovering top rides on: two soft swirling rings, centre under the top's tip", Air);
        s.Write("float_post", 0.06f, 0.4f, "the post under the float platform: its top at local y = +0.2, reaching down into the table", Post);
    }

    /// <summary>Radius of the top's body at height y (a body of revolution).</summary>
    static float Radius(float y)
    {
        // The stem, 0.014 in radius. At exactly 0.075, the first height Top samples, the radius is
        // 0, which closes the outline at the top.
        if (y > 0.05f) return y < 0.075f ? 0.014f : 0f;
        // A flattened dome. Just above 0.02 it gives 0.095 + 0.005 = 0.1, meeting the cone below
        // without a step; at 0.05 the squared term is about 0.73, so the root stays real.
        if (y > 0.02f) return 0.1f * MathF.Sqrt(1f - MathF.Pow((y - 0.02f) / 0.035f, 2f)) * 0.95f + 0.005f;
        // A straight cone from 0 at the tip (y = −0.1) to 0.1 at y = 0.02. Max keeps rounding at
        // the tip from giving a negative radius.
        return 0.1f * MathF.Max(0f, (y + 0.1f) / 0.12f);
    }

    static void Top(SKCanvas c, int frame)
    {
        float turn = frame / 12f;
        const int n = 60;
        using var body = new SKPath();
        // Samples 61 heights down the right side from 0.075 to −0.1; the next loop climbs the left
        // side, so the path runs once round the body.
        for (int j = 0; j <= n; j++) { float y = 0.075f - 0.175f * j / n; float r = Radius(y); if (j == 0) body.MoveTo(r, y); else body.LineTo(r, y); }
        for (int j = n; j >= 0; j--) { float y = 0.075f - 0.175f * j / n; body.LineTo(-Radius(y), y); }
        body.Close();
        using (var p = Brush.Fill(Palette.Teal)) c.DrawPath(body, p);

        // Four coloured segments between meridians, seen from the front as they turn.
        SKColor[] colors = { Palette.Mustard, Palette.Cream, Palette.Coral, Palette.Cream };
        for (int k = 0; k < 4; k++)
        {
            // The colours repeat only once a turn, so the 12 frames make one whole turn.
            float l1 = Wrap(MathF.Tau * (turn + k / 4f)), l2 = l1 + MathF.Tau / 10f;
            // Cuts the stripe to the visible half, −90° to 90°. One wholly at the back ends up
            // with a >= b and is skipped.
            float a = MathF.Max(l1, -MathF.PI / 2), b = MathF.Min(l2, MathF.PI / 2);
            if (a >= b) continue;
            using var band = new SKPath();
            for (int j = 0; j <= n; j++) { float y = 0.075f - 0.175f * j / n; float x = Radius(y) * MathF.Sin(a); if (j == 0) band.MoveTo(x, y); else band.LineTo(x, y); }
            for (int j = n; j >= 0; j--) { float y = 0.075f - 0.175f * j / n; band.LineTo(Radius(y) * MathF.Sin(b), y); }
            band.Close();
            using var p = Brush.Fill(colors[k]);
            c.DrawPath(band, p);
        }
        // Sits at the widest height and is left unclipped, so it stands out 0.005 beyond the body
        // on each side.
        using (var belt = Brush.Fill(Palette.Charcoal.WithAlpha(0.35f))) c.DrawRect(-0.105f, 0.016f, 0.21f, 0.008f, belt);
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        // The shading ignores the frame and goes over the stripes, so the light stays still while
        // the pattern turns under it.
        using (var shade = SKShader.CreateLinearGradient(new SKPoint(-0.1f, 0), new SKPoint(0.1f, 0),
                   new[] { SKColors.White.WithAlpha(0.3f), SKColors.White.WithAlpha(0f), SKColors.Black.WithAlpha(0f), SKColors.Black.WithAlpha(0.35f) },
                   new[] { 0f, 0.35f, 0.55f, 1f }, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shade })
            c.DrawRect(-0.11f, -0.11f, 0.22f, 0.2f, p);
        c.Restore();
        Brush.Ball(c, 0, 0.078f, 0.016f, Palette.Coral);
    }

    /// <summary>
    /// Folds an angle of zero or more into −π to π; the caller passes no negative ones. 240°
    /// becomes −120°, while 180° stays as it is.
    /// </summary>
    static float Wrap(float angle)
    {
        angle %= MathF.Tau;
        if (angle > MathF.PI) angle -= MathF.Tau;
        return angle;
    }

    static void Platform(SKCanvas c)
    {
        using var top = Brush.RoundRect(-0.16f, -0.005f, 0.32f, 0.025f, 0.01f);
        Brush.Shape(c, top, Palette.Mustard);
        using var foot = Brush.Polygon(-0.05f, -0.005f, 0.05f, -0.005f, 0.035f, -0.035f, -0.035f, -0.035f);
        Brush.Shape(c, foot, Palette.Charcoal.Lighter(0.15f));
    }

    static void Rail(SKCanvas c)
    {
        // From −0.43 the rail is 0.88 long and ends at 0.45, the sprite's top edge, so it seems to
        // run on out of the picture.
        using var rail = Brush.RoundRect(-0.006f, -0.43f, 0.012f, 0.88f, 0.006f);
        Brush.Shape(c, rail, Palette.Charcoal.Lighter(0.1f), 0.25f, 0.3f);
        Brush.Ball(c, 0, -0.43f, 0.014f, Palette.Charcoal.Lighter(0.25f));
    }

    static void Air(SKCanvas c)
    {
        (float w, float h, float a)[] rings = { (0.12f, 0.03f, 0.55f), (0.075f, 0.018f, 0.4f) };
        foreach (var (w, h, a) in rings)
        {
            // The cast picks SkiaSharp's own byte overload and drops the fraction: 0.55 gives 140.
            using var p = Brush.Stroke(Palette.Cream.WithAlpha((byte)(255 * a)), 0.006f);
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.002f);
            c.DrawOval(0, -0.005f, w, h, p);
        }
    }

    static void Post(SKCanvas c)
    {
        using var post = Brush.RoundRect(-0.018f, -0.2f, 0.036f, 0.4f, 0.006f);
        Brush.Shape(c, post, Palette.Charcoal.Lighter(0.15f), 0.3f, 0.35f);
    }

    static void Track(SKCanvas c)
    {
        using var rail = Brush.RoundRect(-0.24f, -0.006f, 0.48f, 0.012f, 0.006f);
        Brush.Shape(c, rail, Palette.Charcoal.Lighter(0.1f), 0.25f, 0.3f);
        // The end balls reach x = ±0.247, just inside the sprite's half width of 0.25.
        Brush.Ball(c, -0.235f, 0, 0.012f, Palette.Charcoal.Lighter(0.25f));
        Brush.Ball(c, 0.235f, 0, 0.012f, Palette.Charcoal.Lighter(0.25f));
    }
}
