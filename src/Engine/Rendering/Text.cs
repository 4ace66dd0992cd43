using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A line or lines of text on a canvas, drawn glyph by glyph from a bitmap font. Set it from a string, or from a
/// span each frame (copied into its own buffer, so changing figures allocate nothing).
/// </summary>
public sealed class Text : UIElement
{
    public Font? font;
    public Color color = Color.White;
    /// <summary>Height of a line in canvas units.</summary>
    public float fontSize = 24f;

    char[] _chars = new char[64];
    int _length;

    public Text() => pivot = new Vector2(0f, 1f);

    public string text
    {
        get => new(_chars, 0, _length);
        set => SetText(value.AsSpan());
    }

    public ReadOnlySpan<char> chars => _chars.AsSpan(0, _length);

    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.Length > _chars.Length) Array.Resize(ref _chars, Math.Max(value.Length, _chars.Length * 2));
        value.CopyTo(_chars);
        _length = value.Length;
    }

    /// <summary>The width of the longest line and the height of all lines, in canvas units.</summary>
    protected override Vector2 layoutSize
    {
        get
        {
            if (font == null || _length == 0) return Vector2.Zero;
            float k = fontSize / font.lineHeight, widest = 0f;
            int lines = 1, start = 0;
            var span = chars;
            for (int i = 0; i <= span.Length; i++)
            {
                if (i < span.Length && span[i] != '\n') continue;
                widest = MathF.Max(widest, font.Measure(span[start..i]) * k);
                if (i < span.Length) lines++;
                start = i + 1;
            }
            return new Vector2(widest, lines * fontSize);
        }
    }
}
