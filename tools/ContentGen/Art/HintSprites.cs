/*
 * Draws the hint hand in a resting and a pressing pose. Both come from Hand, which turns the
 * canvas about the origin and builds the hand below it, so the resting fingertip stays on the
 * sprite's centre. Parts are painted back to front, with the nail and cuff over the skin.
 */
using SkiaSharp;

namespace ContentGen.Art;

/// <summary>The hint hand, drawn with its fingertip at the sprite's centre so that it can be placed on the point it shows.</summary>
public static class HintSprites
{
    public static void Draw(SpriteWriter s)
    {
        s.section = "hints";
        s.Write("hint_hand", 0.4f, 0.4f, "pointing hand for hints; the fingertip is the sprite's centre, the hand reaches down right", c => Hand(c, false));
        s.Write("hint_hand_pressed", 0.4f, 0.4f, "the hint hand pressing (for `ToggleSprite`): finger bent onto the point, a teal ring around it", c => Hand(c, true));
    }

    static void Hand(SKCanvas c, bool pressed)
    {
        // Drawn before the hand so that the finger lies over the ring.
        if (pressed)
        {
            using var ring = Brush.Stroke(Palette.Teal.WithAlpha(0.8f), 0.008f);
            c.DrawCircle(0, 0, 0.035f, ring);
        }
        c.Save();
        c.RotateDegrees(-25f);
        // Pressing shortens the finger a little, as if it bends onto the surface.
        float tip = pressed ? -0.012f : 0f;
        // The base stays at −0.1 and the height changes, so the pressed tip ends 0.012 short of
        // the centre, still inside the ring of radius 0.035.
        using var finger = Brush.RoundRect(-0.018f, -0.1f, 0.036f, 0.1f + tip, 0.018f);
        Brush.Shape(c, finger, Palette.Skin, 0.3f, 0.22f);
        using var palm = Brush.RoundRect(-0.024f, -0.185f, 0.085f, 0.1f, 0.03f);
        Brush.Shape(c, palm, Palette.Skin, 0.25f, 0.28f);
        for (int i = 0; i < 3; i++)
        {
            using var knuckle = Brush.RoundRect(0.014f + i * 0.017f, -0.105f - i * 0.004f, 0.02f, 0.036f, 0.01f);
            Brush.Shape(c, knuckle, Palette.Skin.Darker(0.04f), 0.2f, 0.25f);
        }
        c.Save();
        // Moves the origin to the thumb's root first, so the extra 35° swings it about that joint.
        c.Translate(-0.024f, -0.12f);
        c.RotateDegrees(35f);
        using var thumb = Brush.RoundRect(-0.016f, -0.005f, 0.03f, 0.06f, 0.015f);
        Brush.Shape(c, thumb, Palette.Skin.Darker(0.02f), 0.28f, 0.25f);
        c.Restore();
        // Shifts by the same tip offset as the finger, which keeps the nail on its end.
        using (var nail = Brush.Fill(SKColors.White.WithAlpha(0.5f))) c.DrawRoundRect(new SKRect(-0.009f, -0.028f + tip, 0.009f, -0.006f + tip), 0.008f, 0.008f, nail);
        using (var cuff = Brush.RoundRect(-0.026f, -0.2f, 0.09f, 0.03f, 0.008f)) Brush.Shape(c, cuff, Palette.Teal);
        c.Restore();
    }
}
