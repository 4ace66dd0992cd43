/*
 * Renders the objects that stand on the table, one callback each. The shapes are layered from back
 * to front, so handles, feet and stems go first and the bodies drawn after them hide their joints.
 * Each use text states the local height of the object's bottom as plain words, so moving a shape
 * means updating that text as well.
 */
using SkiaSharp;

namespace ContentGen.Art;

/// <summary>The things that appear on the lit table one by one in the title vignette.</summary>
public static class TableObjectSprites
{
    public static void Draw(SpriteWriter s)
    {
        s.section = "objects on the table";
        s.Write("object_mug", 0.16f, 0.13f, "coral mug; bottom at local y = −0.055", Mug);
        s.Write("object_plant", 0.18f, 0.28f, "potted plant in a teal pot; bottom at local y = −0.13", Plant);
        s.Write("object_books", 0.26f, 0.14f, "stack of three books; bottom at local y = −0.06", Books);
        s.Write("object_clock", 0.16f, 0.18f, "mustard alarm clock on two feet; bottom at local y = −0.08", Clock);
        s.Write("object_blocks", 0.18f, 0.18f, "two toy blocks, one on the other; bottom at local y = −0.08", Blocks);
        s.Write("object_radio", 0.24f, 0.17f, "small coral radio with an aerial; bottom at local y = −0.065", Radio);
    }

    static void Mug(SKCanvas c)
    {
        // The ring spans x from 0.02 to 0.07; the body drawn next ends at 0.05 and covers the
        // rest, leaving only the outer part as a handle.
        using (var handle = Brush.Stroke(Palette.Coral.Darker(0.15f), 0.014f))
            c.DrawOval(0.045f, 0.0f, 0.025f, 0.028f, handle);
        using var body = Brush.RoundRect(-0.05f, -0.055f, 0.1f, 0.105f, 0.014f);
        Brush.Shape(c, body, Palette.Coral);
        using (var rim = Brush.Fill(Palette.Coral.Darker(0.35f))) c.DrawOval(0, 0.045f, 0.046f, 0.007f, rim);
        using (var band = Brush.Fill(Palette.Cream.WithAlpha(0.85f))) c.DrawRect(-0.05f, -0.02f, 0.1f, 0.012f, band);
    }

    static void Plant(SKCanvas c)
    {
        var rng = new Rng(5);
        for (int i = 0; i < 7; i++)
        {
            // Angles are measured from upright, negative to the left: the leaves fan from −70° to
            // 68° in steps of 23°, each shifted by up to 6°.
            float angle = -70f + i * 23f + rng.Range(-6f, 6f);
            float len = rng.Range(0.09f, 0.13f);
            c.Save();
            // The leaf is drawn straight up from the origin, so moving the origin to the pot's top
            // and then turning makes it swing about its root. Save and Restore stop the turns from
            // adding up.
            c.Translate(0, -0.02f);
            c.RotateDegrees(-angle);
            using var leaf = new SKPath();
            leaf.MoveTo(0, 0);
            leaf.QuadTo(0.028f, len * 0.5f, 0, len);
            leaf.QuadTo(-0.028f, len * 0.5f, 0, 0);
            leaf.Close();
            Brush.Shape(c, leaf, i % 2 == 0 ? Palette.Leaf : Palette.Leaf.Lighter(0.12f), 0.2f, 0.25f);
            c.Restore();
        }
        // The pot and its lip come after the leaves to cover the roots at y = −0.02.
        using var pot = Brush.Polygon(-0.055f, -0.02f, 0.055f, -0.02f, 0.042f, -0.13f, -0.042f, -0.13f);
        Brush.Shape(c, pot, Palette.Teal);
        using var lip = Brush.RoundRect(-0.062f, -0.035f, 0.124f, 0.022f, 0.006f);
        Brush.Shape(c, lip, Palette.Teal.Lighter(0.1f));
    }

    static void Books(SKCanvas c)
    {
        (float w, float x, SKColor color)[] books = { (0.24f, 0f, Palette.Teal), (0.21f, -0.012f, Palette.Mustard), (0.2f, 0.01f, Palette.Coral) };
        float y = -0.06f;
        foreach (var (w, x, color) in books)
        {
            using var book = Brush.RoundRect(x - w / 2, y, w, 0.038f, 0.005f);
            Brush.Shape(c, book, color);
            // The page strip stops 0.004 short of the book's right end, and 0.006 of cover remains
            // above and below it: 0.006 + 0.026 + 0.006 = 0.038.
            using (var pages = Brush.Fill(Palette.Cream)) c.DrawRect(x + w / 2 - 0.012f, y + 0.006f, 0.008f, 0.026f, pages);
            // The step is 0.001 more than a book's thickness, which leaves a thin gap. The books
            // start at −0.06, −0.021 and 0.018.
            y += 0.039f;
        }
    }

    static void Clock(SKCanvas c)
    {
        using (var feet = Brush.Stroke(Palette.Charcoal, 0.01f))
        {
            // The upper ends lie about 0.061 from the centre, just inside the body's radius of
            // 0.062, so the body hides them. The lower ends are at −0.075.
            c.DrawLine(-0.035f, -0.05f, -0.05f, -0.075f, feet);
            c.DrawLine(0.035f, -0.05f, 0.05f, -0.075f, feet);
        }
        Brush.Ball(c, -0.042f, 0.058f, 0.022f, Palette.Mustard.Darker(0.1f));
        Brush.Ball(c, 0.042f, 0.058f, 0.022f, Palette.Mustard.Darker(0.1f));
        Brush.Ball(c, 0, 0, 0.062f, Palette.Mustard);
        using (var face = Brush.Fill(Palette.Cream)) c.DrawCircle(0, 0, 0.048f, face);
        using var hand = Brush.Stroke(Palette.Charcoal, 0.006f);
        c.DrawLine(0, 0, 0, 0.034f, hand);
        c.DrawLine(0, 0, 0.024f, -0.01f, hand);
        // Sine for x and cosine for y start at twelve o'clock and go clockwise: i = 3 lands at
        // (0.04, 0). Every third mark is larger.
        using (var tick = Brush.Fill(Palette.Charcoal)) for (int i = 0; i < 12; i++)
            c.DrawCircle(0.04f * MathF.Sin(i * MathF.Tau / 12), 0.04f * MathF.Cos(i * MathF.Tau / 12), i % 3 == 0 ? 0.003f : 0.0017f, tick);
    }

    static void Blocks(SKCanvas c)
    {
        Block(c, -0.075f, -0.08f, 0.09f, Palette.Teal, "A");
        // The second block's y is the first one's top, −0.08 + 0.09 = 0.01, so it has to follow
        // any change to the lower block's size.
        Block(c, -0.035f, 0.01f, 0.075f, Palette.Coral, "B");
    }

    /// <summary>
    /// x and y are the lower left corner. The corner radius, letter size and letter position scale
    /// with size, so a block keeps its look at another size.
    /// </summary>
    static void Block(SKCanvas c, float x, float y, float size, SKColor color, string letter)
    {
        using var block = Brush.RoundRect(x, y, size, size, size * 0.12f);
        Brush.Shape(c, block, color);
        Brush.Text(c, new[] { letter }, x + size / 2, y + size * 0.24f, size * 0.62f, 0, Brush.Bold, Palette.Cream, 0f);
    }

    static void Radio(SKCanvas c)
    {
        // The aerial starts inside the body, whose top is at 0.045, so the body drawn over it
        // makes it seem to come out of the case.
        using (var aerial = Brush.Stroke(Palette.Charcoal, 0.005f)) c.DrawLine(0.05f, 0.03f, 0.1f, 0.08f, aerial);
        using var body = Brush.RoundRect(-0.11f, -0.065f, 0.22f, 0.11f, 0.022f);
        Brush.Shape(c, body, Palette.Coral);
        using (var grille = Brush.Fill(Palette.Cream.WithAlpha(0.9f))) c.DrawRoundRect(new SKRect(-0.09f, -0.048f, 0.01f, 0.03f), 0.01f, 0.01f, grille);
        // Five slots from −0.035 to 0.019 stay within the grille's height of −0.048 to 0.03.
        using (var slot = Brush.Stroke(Palette.Coral.Darker(0.3f), 0.004f)) for (int i = 0; i < 5; i++)
            c.DrawLine(-0.08f, -0.035f + i * 0.0135f, 0.0f, -0.035f + i * 0.0135f, slot);
        Brush.Ball(c, 0.055f, -0.005f, 0.022f, Palette.Mustard);
        using (var foot = Brush.Fill(Palette.Charcoal)) { c.DrawRect(-0.09f, -0.07f, 0.03f, 0.008f, foot); c.DrawRect(0.06f, -0.07f, 0.03f, 0.008f, foot); }
    }
}
