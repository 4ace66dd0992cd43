/*
 * Draws the game's text cards as sprites in world units, with the origin at a sprite's centre and
 * y pointing up. Draw hands SpriteWriter a name, size, description and drawing callback for each
 * card. Single lines go through Line or straight to Brush.Text, while PrivacyCard first paints a
 * shadow and a cream plate and then wraps its text onto it.
 */
using SkiaSharp;

namespace ContentGen.Art;

/// <summary>Text cards: titles, credits, the privacy note and the closing title.</summary>
public static class CardSprites
{
    /// <summary>
    /// Feeds both the drawn card and its description. Baselines start at 0 and drop 0.07 a line, so
    /// a third line sits at −0.14 and a fourth, at −0.21, would fall below the plate's edge at
    /// −0.19.
    /// </summary>
    public const string PrivacyText = "Tinkertable keeps its settings and a play log on this computer. Nothing is sent anywhere.";

    public static void Draw(SpriteWriter s)
    {
        s.section = "cards";
        s.Write("title_1", 1.3f, 0.3f, "title card: the game's name \"Tinkertable\", light on the dark room",
            c => Brush.Text(c, new[] { "Tinkertable" }, 0, -0.06f, 0.17f, 0, Brush.Bold, Palette.Cream));
        s.Write("title_2", 1.5f, 0.14f, "title card: \"a table of things to pull, pluck and launch\"",
            c => Line(c, "a table of things to pull, pluck and launch", 0.065f, Brush.Regular));
        Credit(s, "credit_1", "Made by the Tinkertable team");
        Credit(s, "credit_2", "Sound and physics made in code");
        Credit(s, "credit_3", "Lettering in DejaVu Sans");
        s.Write("privacy_card", 1.2f, 0.44f, $"card shown by the privacy button: \"{PrivacyText}\"", PrivacyCard);
        s.Write("closing_title", 1.45f, 0.42f, "closing title of the rocket vignette: \"Tinkertable\" over \"thank you for playing\"", c =>
        {
            Brush.Text(c, new[] { "Tinkertable" }, 0, 0.0f, 0.18f, 0, Brush.Bold, Palette.Cream);
            Brush.Text(c, new[] { "thank you for playing" }, 0, -0.14f, 0.06f, 0, Brush.Regular, Palette.Mustard);
        });
    }

    static void Credit(SpriteWriter s, string name, string text) =>
        s.Write(name, 1.5f, 0.14f, $"credit card shown while the lamp is off: \"{text}\"", c => Line(c, text, 0.07f, Brush.Regular));

    /// <summary>
    /// Text places the baseline, so it is lowered by 0.36 of the size to centre the letters: size
    /// 0.07 gives y = −0.0252. Nothing wraps or shrinks here, so the text must fit the sprite's
    /// width.
    /// </summary>
    static void Line(SKCanvas c, string text, float size, SKTypeface face) =>
        Brush.Text(c, new[] { text }, 0, -size * 0.36f, size, 0, face, Palette.Cream);

    static void PrivacyCard(SKCanvas c)
    {
        using (var shadow = new SKPaint { Color = SKColors.Black.WithAlpha(0.4f), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.012f) })
            c.DrawRoundRect(new SKRect(-0.56f, -0.2f, 0.56f, 0.19f), 0.04f, 0.04f, shadow);
        using (var card = Brush.RoundRect(-0.57f, -0.19f, 1.14f, 0.39f, 0.04f)) Brush.Shape(c, card, Palette.Cream, 0.2f, 0.12f);
        using (var bar = Brush.Fill(Palette.Teal)) c.DrawRect(-0.5f, 0.07f, 0.08f, 0.008f, bar);
        // Text centres on x, so half the measured width is added to make the heading start at
        // −0.5, flush with the bar.
        Brush.Text(c, new[] { "Privacy" }, -0.5f + Brush.MeasureText("Privacy", 0.06f, Brush.Bold) / 2f, 0.1f, 0.06f, 0, Brush.Bold, Palette.Charcoal, 0f);
        var lines = Brush.Wrap(PrivacyText, 1.0f, 0.048f, Brush.Regular);
        Brush.Text(c, lines, 0, 0.0f, 0.048f, 0.07f, Brush.Regular, Palette.Charcoal, 0f);
    }
}
