namespace Engine.Rendering;

public enum FilterMode { Point, Bilinear }
public enum TextureWrapMode { Clamp, Repeat }

/// <summary>An RGBA8 image. Row 0 is the bottom row, so pixel coordinates match sprite rects.</summary>
public sealed class Texture : Asset
{
    byte[]? _pixels;
    // a file-backed texture drops its CPU copy once the GPU has it, and reads the file again if asked
    string? sourceFile;
    internal uint handle;
    internal int generation;
    internal bool dirty = true;

    public int width { get; }
    public int height { get; }
    // textures reach the GPU as they load, so sampling set afterwards must still be applied
    internal bool samplerDirty;
    FilterMode _filterMode = FilterMode.Bilinear;
    TextureWrapMode _wrapMode = TextureWrapMode.Clamp;

    public FilterMode filterMode
    {
        get => _filterMode;
        set { if (_filterMode != value) { _filterMode = value; samplerDirty = true; } }
    }

    public TextureWrapMode wrapMode
    {
        get => _wrapMode;
        set { if (_wrapMode != value) { _wrapMode = value; samplerDirty = true; } }
    }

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
        // only a texture with a GPU name needs finalizing
        GC.SuppressFinalize(this);
    }

    bool releaseArmed;

    ~Texture()
    {
        if (handle != 0) GraphicsDevice.Release(0, 0, 0, handle, generation);
    }

    /// <summary>Called when the GPU name is made, so it is deleted once the texture is dropped.</summary>
    internal void ArmRelease()
    {
        if (releaseArmed) return;
        releaseArmed = true;
        GC.ReRegisterForFinalize(this);
    }

    public override void Unload()
    {
        if (handle == 0) return;
        GraphicsDevice.Release(0, 0, 0, handle, generation);
        handle = 0;
        dirty = true;
        releaseArmed = false;
        GC.SuppressFinalize(this);
    }

    /// <summary>The RGBA bytes, bottom row first. Call Apply after changing them.</summary>
    public byte[] pixels
    {
        get
        {
            if (_pixels == null) _pixels = Decode(sourceFile!).pixels;
            return _pixels;
        }
    }

    /// <summary>Whether the CPU copy is kept after upload; false for textures read from a file.</summary>
    public bool keepPixels { get; set; } = true;

    /// <summary>Whether the pixels are in memory now (not dropped after upload).</summary>
    public bool hasPixelsInMemory => _pixels != null;

    /// <summary>Whether the pixels are let go after upload, so nothing writes that array again.</summary>
    internal bool dropsPixelsAfterUpload => !keepPixels && sourceFile != null;

    internal void Uploaded()
    {
        if (dropsPixelsAfterUpload) _pixels = null;
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside the {width}x{height} texture {name}");
        int i = (y * width + x) * 4;
        var px = pixels;
        return new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, px[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside the {width}x{height} texture {name}");
        int i = (y * width + x) * 4;
        var px = pixels;
        keepPixels = true;
        px[i] = ToByte(c.r); px[i + 1] = ToByte(c.g); px[i + 2] = ToByte(c.b); px[i + 3] = ToByte(c.a);
    }

    static byte ToByte(float v) => (byte)MathF.Round(Mathx.Clamp01(v) * 255f);

    /// <summary>Sends changed pixels to the GPU before the next draw.</summary>
    public void Apply()
    {
        // changed pixels exist nowhere else, so they stay
        keepPixels = true;
        dirty = true;
    }

    /// <summary>A 1x1 white texture, for untextured draws.</summary>
    public static Texture white => _white ??= new Texture(1, 1, new byte[] { 255, 255, 255, 255 }) { name = "white" };
    static Texture? _white;

    /// <summary>Decodes a PNG (or any image StbImage reads) into a texture, bottom row first.</summary>
    public static Texture LoadPng(string fullPath)
    {
        var t = Decode(fullPath);
        t.sourceFile = fullPath;
        t.keepPixels = false;
        return t;
    }

    static Texture Decode(string fullPath)
    {
        byte[] data;
        try { data = File.ReadAllBytes(fullPath); }
        catch (Exception ex) { throw new InvalidDataException($"can't read texture {fullPath}: {ex.Message}", ex); }
        StbImageSharp.ImageResult img;
        try { img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception ex) { throw new InvalidDataException($"corrupt image {fullPath}: {ex.Message}", ex); }
        if (img == null || img.Data == null || img.Width <= 0 || img.Height <= 0) throw new InvalidDataException($"corrupt image {fullPath}: no pixels decoded");
        // rows swapped in place: a second full-size copy of every image would only be garbage a moment later
        int row = img.Width * 4;
        var pixels = img.Data;
        var swap = new byte[row];
        for (int top = 0, bottom = img.Height - 1; top < bottom; top++, bottom--)
        {
            Buffer.BlockCopy(pixels, top * row, swap, 0, row);
            Buffer.BlockCopy(pixels, bottom * row, pixels, top * row, row);
            Buffer.BlockCopy(swap, 0, pixels, bottom * row, row);
        }
        BleedIntoClearPixels(pixels, img.Width, img.Height);
        return new Texture(img.Width, img.Height, pixels) { name = Path.GetFileNameWithoutExtension(fullPath) };
    }

    /// <summary>
    /// Gives fully clear pixels the mean colour of their visible neighbours, alpha staying 0, so bilinear
    /// filtering at a sprite's edge blends towards the sprite's colour instead of a dark fringe.
    /// </summary>
    static void BleedIntoClearPixels(byte[] px, int w, int h)
    {
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (px[i + 3] != 0) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (int dy = -1; dy <= 1; dy++)
                {
                    int yy = y + dy;
                    if ((uint)yy >= (uint)h) continue;
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int xx = x + dx;
                        if ((uint)xx >= (uint)w) continue;
                        int j = (yy * w + xx) * 4;
                        if (px[j + 3] == 0) continue;
                        r += px[j]; g += px[j + 1]; b += px[j + 2]; n++;
                    }
                }
                if (n == 0) continue;
                px[i] = (byte)(r / n); px[i + 1] = (byte)(g / n); px[i + 2] = (byte)(b / n);
            }
        }
    }
}
