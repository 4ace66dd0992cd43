using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Engine;

/// <summary>
/// JSON files read as the UTF-8 bytes they are (no text copy of them). Scene files are parsed once and kept: a scene
/// loaded again (the game's restart loads the same two files) reads the file's bytes into a reused buffer and parses
/// them only when they differ from the kept copy, so an unchanged file costs no garbage and an edited one is read
/// afresh. The kept documents are shared: nobody disposes them.
/// </summary>
static class JsonFiles
{
    sealed class Entry(byte[] bytes, JsonDocument document)
    {
        public readonly byte[] bytes = bytes;
        public readonly JsonDocument document = document;
    }

    static readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    static byte[] scratch = new byte[64 * 1024];

    /// <summary>A file parsed once, for whoever reads it only now; IO and JSON errors reach the caller.</summary>
    public static JsonDocument Parse(string fullPath, JsonDocumentOptions options) => Parse(File.ReadAllBytes(fullPath), options);

    /// <summary>The file parsed and kept; IO and JSON errors reach the caller as from reading and parsing it.</summary>
    public static JsonDocument Kept(string fullPath, JsonDocumentOptions options)
    {
        int length = Read(fullPath);
        var bytes = scratch.AsSpan(0, length);
        if (entries.TryGetValue(fullPath, out var kept) && bytes.SequenceEqual(kept.bytes)) return kept.document;
        entries.Remove(fullPath);
        kept?.document.Dispose();
        var own = bytes.ToArray();
        var entry = new Entry(own, Parse(own, options));
        entries[fullPath] = entry;
        return entry.document;
    }

    /// <summary>Forgets every kept file (part of <see cref="Assets.ClearCache"/>).</summary>
    public static void Clear()
    {
        foreach (var e in entries.Values) e.document.Dispose();
        entries.Clear();
    }

    static int Read(string fullPath)
    {
        using var handle = File.OpenHandle(fullPath);
        long size = RandomAccess.GetLength(handle);
        if (size > Array.MaxLength) throw new IOException($"{fullPath} is too large for a scene file");
        if (size >= scratch.Length) scratch = new byte[size + 1];
        int total = 0;
        // a file may still be growing or shrink while it is read: the bytes read are what counts
        while (true)
        {
            if (total == scratch.Length) Array.Resize(ref scratch, scratch.Length * 2);
            int n = RandomAccess.Read(handle, scratch.AsSpan(total), total);
            if (n == 0) return total;
            total += n;
        }
    }

    // text as File.ReadAllText takes it: plain UTF-8 as it is, anything else (a byte-order mark, UTF-16, bad bytes)
    // decoded to text the same way
    static JsonDocument Parse(byte[] bytes, JsonDocumentOptions options)
    {
        ReadOnlySpan<byte> b = bytes;
        if (Utf8.IsValid(b) && !b.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return JsonDocument.Parse(bytes, options);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return JsonDocument.Parse(reader.ReadToEnd(), options);
    }
}
