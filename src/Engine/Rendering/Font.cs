using System.Numerics;
using System.Text.Json;

namespace Engine.Rendering;

/// <summary>
/// A bitmap font: printable ASCII in one texture. NAME.font.json = {"texture", "size", "lineHeight", "ascent",
/// "glyphs": {"A": {"rect": [x, y, w, h] (pixels from the bottom left), "offset": [x, y] (the rect's corner from
/// the pen on the baseline), "advance"}}}; all in pixels of the size the glyphs were drawn at.
/// </summary>
public sealed class Font : Asset
{
    public const int First = 32, Last = 126;

    public struct Glyph
    {
        public Vector4 uv;
        public Vector2 offset, size;
        public float advance;
        public bool present;
    }

    readonly Glyph[] _glyphs = new Glyph[Last - First + 1];

    public Texture texture { get; }
    /// <summary>The pixel size the glyphs were drawn at; text scales from it.</summary>
    public float size { get; }
    public float lineHeight { get; }
    public float ascent { get; }

    Font(Texture texture, float size, float lineHeight, float ascent)
    {
        this.texture = texture;
        this.size = size;
        this.lineHeight = lineHeight;
        this.ascent = ascent;
    }

    /// <summary>The glyph of a character; characters outside printable ASCII draw as '?'.</summary>
    public ref readonly Glyph this[char c]
    {
        get
        {
            int i = c - First;
            if (i < 0 || i >= _glyphs.Length || !_glyphs[i].present) i = '?' - First;
            return ref _glyphs[i];
        }
    }

    /// <summary>The width of a run of text at the font's own size.</summary>
    public float Measure(ReadOnlySpan<char> text)
    {
        float w = 0f;
        foreach (char c in text) w += this[c].advance;
        return w;
    }

    static readonly JsonDocumentOptions jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static Font LoadFile(string fullPath)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(fullPath), jsonOptions);
            var root = doc.RootElement;
            var texture = Assets.Load<Texture>(root.GetProperty("texture").GetString() ?? throw new FormatException("\"texture\" must be a path"));
            var font = new Font(texture, root.GetProperty("size").GetSingle(), root.GetProperty("lineHeight").GetSingle(), root.GetProperty("ascent").GetSingle());
            foreach (var g in root.GetProperty("glyphs").EnumerateObject())
            {
                if (g.Name.Length != 1 || g.Name[0] < First || g.Name[0] > Last) throw new FormatException($"glyph \"{g.Name}\" is not one printable ASCII character");
                var r = g.Value.GetProperty("rect");
                var o = g.Value.GetProperty("offset");
                float x = r[0].GetSingle(), y = r[1].GetSingle(), w = r[2].GetSingle(), h = r[3].GetSingle();
                font._glyphs[g.Name[0] - First] = new Glyph
                {
                    uv = new Vector4(x / texture.width, y / texture.height, (x + w) / texture.width, (y + h) / texture.height),
                    offset = new Vector2(o[0].GetSingle(), o[1].GetSingle()),
                    size = new Vector2(w, h),
                    advance = g.Value.GetProperty("advance").GetSingle(),
                    present = true,
                };
            }
            if (!font._glyphs['?' - First].present) throw new FormatException("the font needs a '?' glyph for characters it lacks");
            return font;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"bad font file {fullPath}: {ex.Message}", ex);
        }
    }
}
