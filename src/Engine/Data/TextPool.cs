using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The strings read from scene data (names, object paths, tags, asset paths, type names), kept: a scene read again
/// (the game's restart) gets the strings it had, instead of new copies of every one.
/// </summary>
static class TextPool
{
    const int MaxLength = 256, MaxKept = 16384;
    static readonly HashSet<string> kept = new(StringComparer.Ordinal);
    static readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> lookup = kept.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>A string value as <see cref="JsonElement.GetString"/> gives it (which also fails or is null for other kinds).</summary>
    public static string? Of(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.String) return v.GetString();
        var raw = JsonMarshal.GetRawUtf8Value(v);
        // escapes and long texts go the plain way
        if (raw.Length - 2 > MaxLength || raw.IndexOf((byte)'\\') >= 0) return v.GetString();
        Span<char> chars = stackalloc char[MaxLength];
        int n = Encoding.UTF8.GetChars(raw[1..^1], chars);
        return Of(chars[..n]);
    }

    /// <summary>"head/tail" (or tail when head is empty) as a kept string.</summary>
    public static string Join(string head, char separator, string tail)
    {
        if (head.Length == 0) return tail;
        int n = head.Length + 1 + tail.Length;
        if (n > MaxLength) return head + separator + tail;
        Span<char> chars = stackalloc char[MaxLength];
        head.CopyTo(chars);
        chars[head.Length] = separator;
        tail.CopyTo(chars[(head.Length + 1)..]);
        return Of(chars[..n]);
    }

    public static string Of(ReadOnlySpan<char> s)
    {
        if (lookup.TryGetValue(s, out var k)) return k;
        var made = s.ToString();
        if (kept.Count < MaxKept) kept.Add(made);
        return made;
    }

    /// <summary>Forgets them (part of <see cref="Assets.ClearCache"/>).</summary>
    public static void Clear() => kept.Clear();
}
