/*
 * Draws the rocket vignette in two groups: the rocket with its pod, platform and effects, then the
 * space scenery. Draw passes each callback to SpriteWriter, with an explicit pixel density for the
 * soft and large pictures. Rocket serves the table, space and turning sprites alike, starting from
 * the outline that Body returns and varying light and porthole by its arguments. Flame, smoke,
 * burn mark and nebula are built from Brush.Glow, whose alphas end at 0 so that no rim shows.
 */
using SkiaSharp;

namespace ContentGen.Art;

/// <summary>The rocket vignette: platform, rocket, thrusters, flame, burn mark and the space scenery.</summary>
public static class RocketSprites
{
    public static void Draw(SpriteWriter s)
    {
        s.section = "rocket vignette";
        s.Write("rocket", 0.24f, 0.5f, "the rocket on the table: body 0.16 wide, nose at local y = +0.24, nozzle at −0.2", c => Rocket(c, false));
        s.Write("rocket_space", 0.24f, 0.5f, "the rocket in space: the same body with lit windows and a blue rim light", c => Rocket(c, true));
        s.WriteFrames("rocket_turn", TurnFrames, 0.24f, 0.5f,
            $"the rocket on the table turning as it drifts sideways, from turned left to turned right (for `RocketSprite`); the middle frame is `rocket`",
            (c, i) => Rocket(c, false, i / (TurnFrames - 1f) * 2f - 1f));
        s.Write("rocket_thruster", 0.08f, 0.18f, "a side thruster pod (the left one; mirror it for the right), nozzle at local y = −0.08", Thruster);
        s.Write("rocket_platform", 0.62f, 0.14f, "the platform that rises with the rocket; its deck at local y = +0.05", Platform);
        s.Write("flame", 0.12f, 0.12f, "flame particle: a soft hot blob, white core to coral edge", c =>
        {
            Brush.Glow(c, 0, 0, 0.06f, 0.06f, Palette.Coral, new[] { 0.9f, 0.6f, 0f }, new[] { 0f, 0.5f, 1f });
            // The smaller, brighter glow goes on second, so it lies over the coral as the core.
            Brush.Glow(c, 0, 0, 0.03f, 0.03f, Palette.LampLight, new[] { 1f, 0.7f, 0f }, new[] { 0f, 0.5f, 1f });
        }, 1024f);
        s.Write("smoke", 0.16f, 0.16f, "smoke particle of a burst: a soft grey puff", c =>
            Brush.Glow(c, 0, 0, 0.08f, 0.08f, new SKColor(0xB8, 0xB2, 0xAC), new[] { 0.7f, 0.45f, 0f }, new[] { 0f, 0.55f, 1f }), 512f);
        // Glow squashes a circle to the given radii, here 0.35 by 0.07, to make the mark look flat
        // on the table.
        s.Write("burn_mark", 0.7f, 0.16f, "scorch mark the launch leaves on the table top, faded in by its alpha", c =>
            Brush.Glow(c, 0, 0, 0.35f, 0.07f, new SKColor(0x1A, 0x10, 0x0A), new[] { 0.85f, 0.6f, 0.2f, 0f }, new[] { 0f, 0.4f, 0.75f, 1f }), 1024f);

        s.section = "space scenery";
        // At 640 pixels per unit this comes to 1536 × 896 pixels.
        s.Write("space_sky", 2.4f, 1.4f, "the sky beyond the room: deep blue fading to black upwards, with stars; stretch to cover the view", Sky, 640f);
        s.Write("stars", 1f, 1f, "a layer of small stars on transparent, tiles in both directions (`RepeatTile`, `Parallax`)", Stars, 1024f);
        s.Write("nebula", 1.8f, 0.9f, "a soft teal and coral nebula, moved slowly by `Move`", Nebula, 512f);
        s.Write("planet", 0.5f, 0.5f, "a mustard planet with a ring, diameter 0.3", Planet);
    }

    /// <summary>
    /// Builds the hull outline, mirrored about x = 0, from the nose at 0.24 to the base at −0.17.
    /// The caller owns the path and must dispose it.
    /// </summary>
    static SKPath Body()
    {
        var body = new SKPath();
        body.MoveTo(0, 0.24f);
        body.CubicTo(0.07f, 0.17f, 0.085f, 0.06f, 0.08f, -0.12f);
        body.LineTo(0.06f, -0.17f);
        body.LineTo(-0.06f, -0.17f);
        body.LineTo(-0.08f, -0.12f);
        body.CubicTo(-0.085f, 0.06f, -0.07f, 0.17f, 0, 0.24f);
        body.Close();
        return body;
    }

    /// <summary>
    /// Must be odd and at least 3: the middle frame then has a turn of exactly 0 and matches the
    /// plain rocket sprite.
    /// </summary>
    const int TurnFrames = 5;

    /// <param name="turn">−1 … 1: how far the rocket has turned about its long axis; the window and belt slide round with it.</param>
    static void Rocket(SKCanvas c, bool space, float turn = 0f)
    {
        // Fins and nozzle come before the body, which covers their inner edges and hides the
        // joints.
        foreach (float side in new[] { -1f, 1f })
        {
            using var fin = Brush.Polygon(0.07f * side, -0.04f, 0.115f * side, -0.15f, 0.11f * side, -0.2f, 0.06f * side, -0.15f);
            Brush.Shape(c, fin, Palette.Coral);
        }
        using (var nozzle = Brush.Polygon(-0.04f, -0.165f, 0.04f, -0.165f, 0.055f, -0.2f, -0.055f, -0.2f)) Brush.Shape(c, nozzle, Palette.Charcoal.Lighter(0.2f));
        using var body = Body();
        Brush.Shape(c, body, Palette.Cream, 0.3f, 0.35f);
        c.Save();
        // Nose, belt and shading are plain rectangles wider than the hull; the clip gives them its
        // curved outline.
        c.ClipPath(body, SKClipOperation.Intersect, true);
        using (var nose = Brush.Fill(Palette.Coral)) c.DrawRect(-0.1f, 0.14f, 0.2f, 0.12f, nose);
        using (var belt = Brush.Fill(Palette.Teal)) c.DrawRect(-0.1f, -0.13f, 0.2f, 0.025f, belt);
        if (turn != 0f)
        {
            // the lit side of the round body slides the other way as it turns
            using var band = SKShader.CreateLinearGradient(new SKPoint(-0.09f, 0), new SKPoint(0.09f, 0),
                new[] { SKColors.Black.WithAlpha(turn > 0 ? 0.22f * turn : 0f), SKColors.Black.WithAlpha(0f), SKColors.Black.WithAlpha(turn < 0 ? -0.22f * turn : 0f) },
                new[] { 0f, 0.5f + 0.3f * turn, 1f }, SKShaderTileMode.Clamp);
            using var p = new SKPaint { Shader = band };
            c.DrawRect(-0.1f, -0.2f, 0.2f, 0.45f, p);
        }
        if (space)
        {
            // The blue fades out by x = −0.04 and is clamped to clear beyond that, so the light
            // lies along the left edge alone.
            using var rim = SKShader.CreateLinearGradient(new SKPoint(-0.085f, 0), new SKPoint(-0.04f, 0),
                new[] { new SKColor(0x7F, 0xB8, 0xFF).WithAlpha(0.55f), new SKColor(0x7F, 0xB8, 0xFF).WithAlpha(0f) }, null, SKShaderTileMode.Clamp);
            using var p = new SKPaint { Shader = rim };
            c.DrawRect(-0.1f, -0.2f, 0.1f, 0.45f, p);
        }
        c.Restore();
        // the porthole moves round the body and narrows towards its edge
        float wx = 0.035f * turn, squeeze = 1f - 0.3f * MathF.Abs(turn);
        c.Save();
        // Moving before scaling matters: the porthole narrows about its own centre and the shift
        // is not scaled. At turn 1 it sits at x = 0.035 with 0.7 of its width and reaches about
        // 0.06, still inside the hull.
        c.Translate(wx, 0.06f);
        c.Scale(squeeze, 1f);
        Brush.Ball(c, 0, 0, 0.036f, Palette.Teal.Darker(0.2f));
        using (var glass = Brush.Fill(space ? Palette.LampLight : Palette.SpaceBlue.Lighter(0.25f))) c.DrawCircle(0, 0, 0.026f, glass);
        using (var glint = Brush.Fill(SKColors.White.WithAlpha(0.6f))) c.DrawCircle(-0.009f, 0.01f, 0.007f, glint);
        c.Restore();
    }

    static void Thruster(SKCanvas c)
    {
        using var pod = new SKPath();
        pod.MoveTo(0, 0.085f);
        pod.CubicTo(0.03f, 0.06f, 0.032f, -0.03f, 0.028f, -0.06f);
        pod.LineTo(-0.028f, -0.06f);
        pod.CubicTo(-0.032f, -0.03f, -0.03f, 0.06f, 0, 0.085f);
        pod.Close();
        Brush.Shape(c, pod, Palette.Mustard);
        // Starts at −0.058, just above the pod's base at −0.06, so the overlap leaves no gap
        // between them.
        using (var nozzle = Brush.Polygon(-0.018f, -0.058f, 0.018f, -0.058f, 0.026f, -0.085f, -0.026f, -0.085f)) Brush.Shape(c, nozzle, Palette.Charcoal.Lighter(0.2f));
        using (var strap = Brush.Fill(Palette.Coral)) c.DrawRect(-0.031f, 0.0f, 0.062f, 0.014f, strap);
    }

    static void Platform(SKCanvas c)
    {
        using var deck = Brush.RoundRect(-0.3f, 0.02f, 0.6f, 0.035f, 0.008f);
        Brush.Shape(c, deck, Palette.Charcoal.Lighter(0.25f), 0.25f, 0.3f);
        using (var stripe = Brush.Fill(Palette.Mustard))
            for (int i = 0; i < 10; i++) c.DrawRect(-0.29f + i * 0.06f, 0.024f, 0.03f, 0.008f, stripe);
        using var legs = Brush.Polygon(-0.22f, 0.02f, 0.22f, 0.02f, 0.17f, -0.065f, -0.17f, -0.065f);
        Brush.Shape(c, legs, Palette.Charcoal, 0.15f, 0.35f);
        foreach (float x in new[] { -0.12f, 0f, 0.12f }) Brush.Ball(c, x, -0.02f, 0.012f, Palette.Charcoal.Lighter(0.35f));
    }

    static void Sky(SKCanvas c)
    {
        // y points up, so the lighter blue at −0.7 is the bottom of the sky and the near black is
        // the top.
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, -0.7f), new SKPoint(0, 0.7f),
                   new[] { Palette.SpaceBlue.Lighter(0.08f), Palette.SpaceBlue, new SKColor(0x05, 0x06, 0x10) }, new[] { 0f, 0.4f, 1f }, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shader })
            c.DrawRect(-1.2f, -0.7f, 2.4f, 1.4f, p);
        var rng = new Rng(300);
        using var star = Brush.Fill(SKColors.White);
        for (int i = 0; i < 160; i++)
        {
            // Values are taken from rng in the order alpha, x, y, radius; changing that order
            // deals them out differently and changes the picture.
            star.Color = SKColors.White.WithAlpha(rng.Range(0.25f, 0.8f));
            c.DrawCircle(rng.Range(-1.2f, 1.2f), rng.Range(-0.7f, 0.7f), rng.Range(0.0015f, 0.004f), star);
        }
    }

    static void Stars(SKCanvas c)
    {
        var rng = new Rng(301);
        using var star = Brush.Fill(SKColors.White);
        for (int i = 0; i < 70; i++)
        {
            // Position and radius are taken once, before the copies, so that the nine circles are
            // the same star.
            float x = rng.Range(-0.5f, 0.5f), y = rng.Range(-0.5f, 0.5f), r = rng.Range(0.002f, 0.006f);
            star.Color = Palette.Mix(SKColors.White, Palette.LampLight, rng.Value()).WithAlpha(rng.Range(0.4f, 1f));
            // Stars near an edge are drawn again on the far side, so the tile wraps.
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    c.DrawCircle(x + dx, y + dy, r, star);
        }
    }

    static void Nebula(SKCanvas c)
    {
        var rng = new Rng(302);
        for (int i = 0; i < 9; i++)
        {
            // Every third glow is coral, which makes three coral and six teal.
            var color = i % 3 == 0 ? Palette.Coral : Palette.Teal;
            // The ranges keep the glows inside the sprite: at most 0.55 + 0.33 = 0.88 of 0.9
            // sideways and 0.2 + 0.2 = 0.4 of 0.45 upwards, so none ends in a hard cut.
            Brush.Glow(c, rng.Range(-0.55f, 0.55f), rng.Range(-0.2f, 0.2f), rng.Range(0.2f, 0.33f), rng.Range(0.1f, 0.2f), color,
                new[] { 0.22f, 0.1f, 0f }, new[] { 0f, 0.5f, 1f });
        }
    }

    static void Planet(SKCanvas c)
    {
        using var ringBack = Brush.Stroke(Palette.Cream.WithAlpha(0.5f), 0.012f);
        c.Save();
        c.RotateDegrees(-15f);
        // The whole ring is drawn faintly first; the ball then covers its middle, and the near
        // half is drawn again over the ball.
        c.DrawOval(0, 0, 0.23f, 0.05f, ringBack);
        c.Restore();
        // Drawn outside the tilt, so its light keeps the same direction as on other balls.
        Brush.Ball(c, 0, 0, 0.15f, Palette.Mustard);
        c.Save();
        c.RotateDegrees(-15f);
        using var front = new SKPath();
        // With y up, 180° to 360° is the lower half of the oval. Size and tilt must equal those of
        // the back ring for the two to meet.
        front.AddArc(SKRect.Create(-0.23f, -0.05f, 0.46f, 0.1f), 180f, 180f);
        using var ringFront = Brush.Stroke(Palette.Cream.WithAlpha(0.8f), 0.012f);
        // Stroke sets round caps, which would stick out past the half ring's ends and show as
        // blobs over the fainter ring.
        ringFront.StrokeCap = SKStrokeCap.Butt;
        c.DrawPath(front, ringFront);
        c.Restore();
    }
}
