/*
 * Draws the three mouse cursors, the two states of a toggle and its text label, passing each to
 * `SpriteWriter.Write` as a callback with a name, size and description. The cursors share one
 * drawing routine and the toggles another, so variants differ only in their arguments. Shapes are
 * laid out around the origin, in the same units as the sizes given to `Write`.
 */
using SkiaSharp;

namespace ContentGen.Art;

/// <summary>Mouse cursors and the settings toggle.</summary>
public static class UiSprites
{
    const float CursorSize = 64f / SpriteWriter.FullPixelsPerUnit;

    public static void Draw(SpriteWriter s)
    {
        s.section = "cursors and settings";
        // 64 px textures whose hotspot is their centre, the (32, 32) that `CursorManager` uses by default.
        s.Write("cursor_normal", CursorSize, CursorSize, "mouse cursor (`normalTex`), 64×64 px, hotspot at the centre: a small dot in a thin ring", c => Cursor(c, 0.25f, 0.55f, false));
        s.Write("cursor_prepare_grab", CursorSize, CursorSize, "cursor over something grabbable (`prepareGrabTex`): a wide teal ring", c => Cursor(c, 0.2f, 0.85f, true));
        s.Write("cursor_grabbed", CursorSize, CursorSize, "cursor while holding (`grabbedTex`): a small filled teal ring, pinched in", c => Cursor(c, 0.45f, 0.5f, true));
        s.Write("toggle_off", 0.16f, 0.09f, "the exhibition-mode toggle, off: grey track, knob left", c => Toggle(c, false));
        s.Write("toggle_on", 0.16f, 0.09f, "the exhibition-mode toggle, on: teal track, knob right", c => Toggle(c, true));
        s.Write("label_exhibition_mode", 0.6f, 0.08f, "label beside the toggle: \"Exhibition mode\" (the game restarts by itself after a while without play)",
            c => Brush.Text(c, new[] { "Exhibition mode" }, 0, -0.017f, 0.05f, 0, Brush.Regular, Palette.Cream));
    }

    static void Cursor(SKCanvas c, float dot, float ring, bool teal)
    {
        float r = CursorSize / 2f;
        var color = teal ? Palette.Teal : Palette.Cream;
        // Both rings share a radius but the dark one is wider (0.22r against 0.12r), leaving 0.05r
        // of dark edge on either side. The widest ring, 0.85, reaches 0.96r with its edge and so
        // still fits the sprite.
        using (var outline = Brush.Stroke(Palette.Charcoal.WithAlpha(0.85f), r * 0.22f)) c.DrawCircle(0, 0, r * ring, outline);
        using (var line = Brush.Stroke(color, r * 0.12f)) c.DrawCircle(0, 0, r * ring, line);
        using (var back = Brush.Fill(Palette.Charcoal.WithAlpha(0.85f))) c.DrawCircle(0, 0, r * dot + r * 0.06f, back);
        using (var fill = Brush.Fill(color)) c.DrawCircle(0, 0, r * dot, fill);
    }

    static void Toggle(SKCanvas c, bool on)
    {
        using var track = Brush.RoundRect(-0.075f, -0.035f, 0.15f, 0.07f, 0.035f);
        Brush.Shape(c, track, on ? Palette.Teal : new SKColor(0x6B, 0x66, 0x6B), 0.15f, 0.25f);
        // The knob centres on the track's rounded end: half-width 0.075 less corner radius 0.035
        // gives 0.04.
        Brush.Ball(c, on ? 0.04f : -0.04f, 0, 0.028f, Palette.Cream);
    }
}
