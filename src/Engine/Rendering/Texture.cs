namespace Engine.Rendering;

public enum FilterMode { Point, Bilinear }
public enum TextureWrapMode { Clamp, Repeat }

/// <summary>An RGBA8 image. Row 0 is the bottom row, so pixel coordinates match sprite rects.</summary>
public sealed class Texture : Asset
{
    byte[] _pixels;
    internal uint handle;
    internal int generation;
    internal bool dirty = true;

    public int width { get; }
    public int height { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Stable across runs; the draw list groups by it.</summary>
    internal readonly int id = System.Threading.Interlocked.Increment(ref nextId);
    static int nextId;

    public Texture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"texture size must be positive, got {width}x{height}");
        if (rgba != null && rgba.Length != width * height * 4)
            throw new ArgumentException($"texture {width}x{height} needs {width * height * 4} bytes of RGBA, got {rgba.Length}");
        this.width = width;
        this.height = height;
        _pixels = rgba ?? new byte[width * height * 4];
    }

    /// <summary>The RGBA bytes, bottom row first. Call Apply after changing them.</summary>
    public byte[] pixels => _pixels;

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside the {width}x{height} texture {name}");
        int i = (y * width + x) * 4;
        return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside the {width}x{height} texture {name}");
        int i = (y * width + x) * 4;
        _pixels[i] = ToByte(c.r); _pixels[i + 1] = ToByte(c.g); _pixels[i + 2] = ToByte(c.b); _pixels[i + 3] = ToByte(c.a);
    }

    static byte ToByte(float v) => (byte)MathF.Round(Mathx.Clamp01(v) * 255f);

    /// <summary>Sends changed pixels to the GPU before the next draw.</summary>
    public void Apply() => dirty = true;

    /// <summary>A 1x1 white texture, for untextured draws.</summary>
    public static Texture white => _white ??= new Texture(1, 1, new byte[] { 255, 255, 255, 255 }) { name = "white" };
    static Texture? _white;

    /// <summary>Decodes a PNG (or any image StbImage reads) into a texture, bottom row first.</summary>
    public static Texture LoadPng(string fullPath)
    {
        byte[] data;
        try { data = File.ReadAllBytes(fullPath); }
        catch (Exception ex) { throw new InvalidDataException($"can't read texture {fullPath}: {ex.Message}", ex); }
        StbImageSharp.ImageResult img;
        try { img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception ex) { throw new InvalidDataException($"corrupt image {fullPath}: {ex.Message}", ex); }
        if (img == null || img.Data == null || img.Width <= 0 || img.Height <= 0) throw new InvalidDataException($"corrupt image {fullPath}: no pixels decoded");
        int row = img.Width * 4;
        var flipped = new byte[img.Data.Length];
        for (int y = 0; y < img.Height; y++)
            Buffer.BlockCopy(img.Data, (img.Height - 1 - y) * row, flipped, y * row, row);
        return new Texture(img.Width, img.Height, flipped) { name = Path.GetFileNameWithoutExtension(fullPath) };
    }
}
