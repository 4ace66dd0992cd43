using System.Globalization;
using System.Text;
using SkiaSharp;

namespace ContentGen.Art;

/// <summary>
/// The glyphs of printable ASCII in one texture, for text the engine draws itself (the development overlay):
/// fonts/NAME.png and fonts/NAME.font.json with each glyph's rectangle (pixels from the bottom left), its offset
/// from the pen on the baseline and its advance, all in pixels of the size it was drawn at.
/// </summary>
public static class FontAtlas
{
    const int First = 32, Last = 126, Pad = 2, Width = 512;

    public static void Write(string dir, Catalog catalog, string name, SKTypeface face, float pixelSize)
    {
        Directory.CreateDirectory(dir);
        using var font = new SKFont(face, pixelSize) { Edging = SKFontEdging.Antialias, Subpixel = true };
        var metrics = font.Metrics;
        float ascent = -metrics.Ascent, descent = metrics.Descent;
        int cellH = (int)MathF.Ceiling(ascent + descent) + Pad * 2;

        // lay the glyphs out in rows, left to right, top to bottom
        var places = new (int x, int y, int w, float advance)[Last - First + 1];
        int px = Pad, py = 0;
        for (int c = First; c <= Last; c++)
        {
            string s = ((char)c).ToString();
            float advance = font.MeasureText(s);
            int w = (int)MathF.Ceiling(advance) + Pad * 2;
            if (px + w > Width) { px = Pad; py += cellH; }
            places[c - First] = (px, py, w, advance);
            px += w + Pad;
        }
        int height = NextPowerOfTwo(py + cellH);

        var info = new SKImageInfo(Width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        for (int c = First; c <= Last; c++)
        {
            var p = places[c - First];
            canvas.DrawText(((char)c).ToString(), p.x + Pad, p.y + Pad + ascent, SKTextAlign.Left, font, paint);
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(dir, name + ".png"), data.ToArray());

        var inv = CultureInfo.InvariantCulture;
        var json = new StringBuilder();
        json.Append(inv, $"{{\"texture\": \"fonts/{name}.png\", \"size\": {pixelSize:0.##}, \"lineHeight\": {cellH - Pad * 2}, \"ascent\": {ascent:0.##}, \"glyphs\": {{\n");
        for (int c = First; c <= Last; c++)
        {
            var p = places[c - First];
            string key = c == '"' ? "\\\"" : c == '\\' ? "\\\\" : ((char)c).ToString();
            // rectangles count from the texture's bottom left, as sprite rectangles do
            int bottom = height - (p.y + cellH);
            json.Append(inv, $"  \"{key}\": {{\"rect\": [{p.x}, {bottom}, {p.w}, {cellH}], \"offset\": [{-Pad}, {-(descent + Pad):0.##}], \"advance\": {p.advance:0.##}}}");
            json.Append(c < Last ? ",\n" : "\n");
        }
        json.Append("}}\n");
        File.WriteAllText(Path.Combine(dir, name + ".font.json"), json.ToString());
        catalog.section = "fonts";
        catalog.AddSprite($"fonts/{name}.png", Width, height, Width, height, $"printable ASCII in {face.FamilyName} at {pixelSize} px, white on clear, for text the engine draws (fonts/{name}.font.json)");
    }

    static int NextPowerOfTwo(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }
}
