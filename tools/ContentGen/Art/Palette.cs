/*
 * Holds the shared colours of the sprites and the helpers that fade, mix, lighten and darken them.
 */
using SkiaSharp;

namespace ContentGen.Art;

public static class Palette
{
    public static readonly SKColor Charcoal = new(0x33, 0x30, 0x33);
    public static readonly SKColor Coral = new(0xE8, 0x6A, 0x55);
    public static readonly SKColor Teal = new(0x2F, 0x9C, 0x95);
    public static readonly SKColor Mustard = new(0xE2, 0xAE, 0x3A);
    public static readonly SKColor Cream = new(0xF6, 0xEA, 0xD2);
    public static readonly SKColor Wood = new(0xB0, 0x70, 0x42);
    public static readonly SKColor WoodDark = new(0x7E, 0x4B, 0x2B);
    public static readonly SKColor Wall = new(0x2E, 0x25, 0x2C);
    public static readonly SKColor WallDark = new(0x1E, 0x18, 0x1E);
    public static readonly SKColor LampLight = new(0xFF, 0xD9, 0x9A);
    public static readonly SKColor Leaf = new(0x4E, 0x9A, 0x5E);
    public static readonly SKColor Skin = new(0xF4, 0xD8, 0xBE);
    public static readonly SKColor SpaceBlue = new(0x1B, 0x22, 0x3D);

    /// <summary>
    /// Takes alpha as 0 to 1 and clamps it. A float argument is needed to land here: WithAlpha(1)
    /// binds to SkiaSharp's byte method and gives 1 of 255, while WithAlpha(1f) is opaque.
    /// </summary>
    public static SKColor WithAlpha(this SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(MathF.Round(a * 255f), 0, 255));

    /// <summary>
    /// Expects t from 0 to 1, as nothing clamps the result before the byte casts. Lightening
    /// Charcoal by 0.1 takes red from 51 to 71.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)MathF.Round(a.Red + (b.Red - a.Red) * t),
        (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
        (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// White takes on the colour's own alpha, so mixing leaves transparency unchanged.
    /// </summary>
    public static SKColor Lighter(this SKColor c, float t) => Mix(c, SKColors.White.WithAlpha(c.Alpha), t);
    public static SKColor Darker(this SKColor c, float t) => Mix(c, SKColors.Black.WithAlpha(c.Alpha), t);
}
