using System.Globalization;
using SkiaSharp;

namespace ContentGen.Art;

/// <summary>Renders one sprite into a PNG and its sprite JSON. Drawing callbacks work in world units, origin at the sprite's centre, y up.</summary>
public sealed class SpriteWriter
{
    /// <summary>2048 px per view height of 1.125 units.</summary>
    public const float FullPixelsPerUnit = 2048f / 1.125f;
    const int MaxSide = 2048;

    readonly string dir;
    readonly Catalog catalog;
    public int count;

    public SpriteWriter(string dir, Catalog catalog)
    {
        this.dir = dir;
        this.catalog = catalog;
        Directory.CreateDirectory(dir);
    }

    public string section { set => catalog.section = value; }

    /// <summary>Draws a sprite of the given world size; smooth art (glows, gradients) may ask for fewer pixels per unit.</summary>
    public void Write(string name, float width, float height, string use, Action<SKCanvas> draw, float pixelsPerUnit = FullPixelsPerUnit) =>
        Render(name, width, height, use, draw, pixelsPerUnit, $"sprites/{name}.png");

    /// <summary>Renders one sprite; the catalog gets a row only when catalogName is set.</summary>
    void Render(string name, float width, float height, string use, Action<SKCanvas> draw, float pixelsPerUnit, string? catalogName)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"sprite \"{name}\": size must be positive, got {width} × {height}");
        float ppu = MathF.Min(pixelsPerUnit, MaxSide / MathF.Max(width, height));
        int pxW = Math.Max(1, (int)MathF.Round(width * ppu));
        int pxH = Math.Max(1, (int)MathF.Round(height * ppu));
        // Exact world width: tiles laid one unit apart must meet without a hairline gap.
        ppu = pxW / width;

        var info = new SKImageInfo(pxW, pxH, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException($"sprite \"{name}\": can't create a {pxW}×{pxH} surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Translate(pxW / 2f, pxH / 2f);
        canvas.Scale(ppu, -ppu);
        draw(canvas);
        canvas.Flush();

        using var image = surface.Snapshot();
        using var pixmap = image.PeekPixels();
        // Unpremultiplied PNG: fully transparent pixels come out with rgb 0, as the renderer expects.
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new InvalidOperationException($"sprite \"{name}\": PNG encoding failed");
        File.WriteAllBytes(Path.Combine(dir, name + ".png"), data.ToArray());

        var json = string.Create(CultureInfo.InvariantCulture,
            $"{{\"texture\": \"sprites/{name}.png\", \"pivot\": [0.5, 0.5], \"pixelsPerUnit\": {ppu:0.####}}}\n");
        File.WriteAllText(Path.Combine(dir, name + ".json"), json);
        if (catalogName != null) catalog.AddSprite(catalogName, pxW / ppu, pxH / ppu, pxW, pxH, use);
        count++;
    }

    /// <summary>A numbered family: NAME_01 … so that name order is frame order; one catalog row for all.</summary>
    public void WriteFrames(string name, int frames, float width, float height, string use, Action<SKCanvas, int> draw, float pixelsPerUnit = FullPixelsPerUnit)
    {
        for (int i = 0; i < frames; i++)
        {
            int frame = i;
            Render($"{name}_{i + 1:00}", width, height, use, c => draw(c, frame), pixelsPerUnit,
                i == 0 ? $"sprites/{name}_01.png` … `{name}_{frames:00}.png" : null);
        }
    }
}
