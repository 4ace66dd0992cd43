using SkiaSharp;

namespace ContentGen.Art;

/// <summary>The house look: flat fills with one soft highlight and one soft shade, no outlines.</summary>
public static class Brush
{
    static readonly string FontDir = Path.Combine(AppContext.BaseDirectory, "fonts");
    static SKTypeface? regular, bold;

    public static SKTypeface Regular => regular ??= LoadFont("DejaVuSans.ttf");
    public static SKTypeface Bold => bold ??= LoadFont("DejaVuSans-Bold.ttf");

    static SKTypeface LoadFont(string file)
    {
        var path = Path.Combine(FontDir, file);
        return SKTypeface.FromFile(path) ?? throw new FileNotFoundException($"font \"{file}\" not found or unreadable", path);
    }

    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>Fills a path in its colour, then lays a highlight from the upper left and a shade from the lower right over it.</summary>
    public static void Shape(SKCanvas canvas, SKPath path, SKColor color, float highlight = 0.28f, float shade = 0.30f)
    {
        using (var p = Fill(color)) canvas.DrawPath(path, p);
        var b = path.Bounds;
        canvas.Save();
        canvas.ClipPath(path, SKClipOperation.Intersect, true);
        using var shader = SKShader.CreateLinearGradient(
            new SKPoint(b.Left, b.Bottom), new SKPoint(b.Right, b.Top),
            new[] { SKColors.White.WithAlpha(highlight), SKColors.White.WithAlpha(0f), SKColors.Black.WithAlpha(0f), SKColors.Black.WithAlpha(shade) },
            new[] { 0f, 0.42f, 0.58f, 1f }, SKShaderTileMode.Clamp);
        using (var p = new SKPaint { Shader = shader, IsAntialias = true }) canvas.DrawRect(b, p);
        canvas.Restore();
    }

    /// <summary>A round body: a soft spot of light up left and a darker rim down right.</summary>
    public static void Ball(SKCanvas canvas, float x, float y, float r, SKColor color)
    {
        using (var p = Fill(color)) canvas.DrawCircle(x, y, r, p);
        BallLight(canvas, x, y, r);
    }

    /// <summary>The light of <see cref="Ball"/> alone, to lay over a patterned round body.</summary>
    public static void BallLight(SKCanvas canvas, float x, float y, float r)
    {
        using (var shade = SKShader.CreateRadialGradient(new SKPoint(x - r * 0.25f, y + r * 0.25f), r * 1.35f,
                   new[] { SKColors.Black.WithAlpha(0f), SKColors.Black.WithAlpha(0f), SKColors.Black.WithAlpha(0.35f) }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = shade, IsAntialias = true })
            canvas.DrawCircle(x, y, r, p);
        using (var spot = SKShader.CreateRadialGradient(new SKPoint(x - r * 0.38f, y + r * 0.38f), r * 0.55f,
                   new[] { SKColors.White.WithAlpha(0.45f), SKColors.White.WithAlpha(0f) }, null, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { Shader = spot, IsAntialias = true })
            canvas.DrawCircle(x, y, r, p);
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var path = new SKPath();
        path.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return path;
    }

    public static SKPath Polygon(params float[] xy)
    {
        var path = new SKPath();
        path.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) path.LineTo(xy[i], xy[i + 1]);
        path.Close();
        return path;
    }

    /// <summary>A radial glow fading to transparent, for light and shadow sprites.</summary>
    public static void Glow(SKCanvas canvas, float x, float y, float rx, float ry, SKColor color, float[] alphas, float[] stops)
    {
        var colors = new SKColor[alphas.Length];
        for (int i = 0; i < alphas.Length; i++) colors[i] = color.WithAlpha(alphas[i]);
        canvas.Save();
        canvas.Translate(x, y);
        canvas.Scale(1f, ry / rx);
        using var shader = SKShader.CreateRadialGradient(SKPoint.Empty, rx, colors, stops, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        canvas.DrawCircle(0, 0, rx, p);
        canvas.Restore();
    }

    /// <summary>Centred lines of text; size and positions in world units, the first line's baseline centre at (x, y).</summary>
    public static void Text(SKCanvas canvas, string[] lines, float x, float y, float size, float lineHeight, SKTypeface face, SKColor color, float shadowAlpha = 0.5f)
    {
        // Glyphs are laid out in pixels: at a world-unit size of a fraction of one, hinting would break the spacing.
        float ppu = canvas.TotalMatrix.ScaleX;
        float px = size * ppu;
        using var font = new SKFont(face, px) { Edging = SKFontEdging.Antialias, Subpixel = true };
        using var paint = Fill(color);
        using var shadow = new SKPaint { Color = SKColors.Black.WithAlpha(shadowAlpha), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, px * 0.08f) };
        for (int i = 0; i < lines.Length; i++)
        {
            float w = font.MeasureText(lines[i]) / ppu;
            float by = y - i * lineHeight;
            canvas.Save();
            canvas.Translate(x - w / 2f, by);
            canvas.Scale(1f / ppu, -1f / ppu);
            if (shadowAlpha > 0f) canvas.DrawText(lines[i], px * 0.03f, px * 0.05f, font, shadow);
            canvas.DrawText(lines[i], 0, 0, font, paint);
            canvas.Restore();
        }
    }

    public static float MeasureText(string text, float size, SKTypeface face)
    {
        using var font = new SKFont(face, size * 1000f);
        return font.MeasureText(text) / 1000f;
    }

    /// <summary>Splits text into lines that fit a width in world units.</summary>
    public static string[] Wrap(string text, float width, float size, SKTypeface face)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && MeasureText(candidate, size, face) > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = candidate;
        }
        if (line.Length > 0) lines.Add(line);
        return lines.ToArray();
    }
}
