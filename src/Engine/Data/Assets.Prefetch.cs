using System.Collections.Concurrent;
using System.Text.Json;

namespace Engine;

public static partial class Assets
{
    static readonly Dictionary<string, Func<string, object>> decoders = new(StringComparer.OrdinalIgnoreCase);
    static readonly ConcurrentDictionary<string, object> decoded = new();

    /// <summary>
    /// A decoder turns a file of one extension into what its loader would make, touching nothing but the file,
    /// so that it can run on a worker thread.
    /// </summary>
    public static void RegisterDecoder(string extension, Func<string, object> decode) => decoders[extension] = decode;

    /// <summary>What a prefetch decoded for a file (full path), handed over once; null when there is none.</summary>
    public static T? TakeDecoded<T>(string fullPath) where T : class =>
        decoded.TryRemove(fullPath, out var o) ? o as T : null;

    /// <summary>
    /// Decodes on worker threads every image and sound file that a scene, prefab or asset file names (directly or
    /// through the asset files it names) and that is not loaded yet, so that loading the scene afterwards waits
    /// for the slowest file instead of the sum of them. A file that fails here fails again, with its message,
    /// when the scene loads it. What a scene file names is found once for each version of the file: loading it
    /// again (the game's restart) walks nothing.
    /// </summary>
    public static void Prefetch(string relativePath)
    {
        List<string>? wanted = null;
        foreach (var f in NamedFiles(relativePath))
            if (!loadedFiles.Contains(f)) (wanted ??= new()).Add(f);
        if (wanted == null) return;
        // a few files at a time: enough to hide the slow ones, few enough to keep the peak of decoded memory low
        Parallel.ForEach(wanted, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(3, Environment.ProcessorCount) }, rel =>
        {
            string full;
            try { full = FullPath(rel); }
            catch (ArgumentException) { return; }
            if (!decoders.TryGetValue(Path.GetExtension(rel), out var decode) || !File.Exists(full)) return;
            try { decoded[full] = decode(full); }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or FormatException) { }
        });
    }

    /// <summary>Drops whatever a prefetch decoded and no load took.</summary>
    public static void ClearPrefetched() => decoded.Clear();

    // the decodable files a scene file names, with the kept parse they were found in
    static readonly Dictionary<string, (JsonDocument scene, string[] files)> namedFiles = new(StringComparer.Ordinal);

    static string[] NamedFiles(string relativePath)
    {
        string full;
        try { full = FullPath(relativePath); }
        catch (ArgumentException) { return []; }
        if (!File.Exists(full)) return [];
        // the scene file stays parsed for its load and the next; the files it names are read only here
        JsonDocument scene;
        try { scene = JsonFiles.Kept(full, SceneData.documentOptions); }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException) { return []; }
        if (namedFiles.TryGetValue(relativePath, out var known) && known.scene == scene) return known.files;
        var files = new HashSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal) { relativePath };
        Walk(scene.RootElement, files, seen, depth: 0);
        var found = files.ToArray();
        namedFiles[relativePath] = (scene, found);
        return found;
    }

    static void CollectFrom(string relativePath, HashSet<string> files, HashSet<string> seen, int depth)
    {
        if (depth > 4 || !seen.Add(relativePath)) return;
        string full;
        try { full = FullPath(relativePath); }
        catch (ArgumentException) { return; }
        if (!File.Exists(full)) return;
        JsonDocument doc;
        try { doc = JsonFiles.Parse(full, SceneData.documentOptions); }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException) { return; }
        using (doc) Walk(doc.RootElement, files, seen, depth);
    }

    static void Walk(JsonElement e, HashSet<string> files, HashSet<string> seen, int depth)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) Walk(p.Value, files, seen, depth);
                break;
            case JsonValueKind.Array:
                foreach (var v in e.EnumerateArray()) Walk(v, files, seen, depth);
                break;
            case JsonValueKind.String:
                string s = e.GetString()!;
                int part = s.IndexOf('#');
                if (part >= 0) s = s[..part];
                if (s.Length == 0 || s.Length > 260 || s.IndexOf('/') < 0) return;
                string ext = Path.GetExtension(s);
                if (ext.Equals(".json", StringComparison.OrdinalIgnoreCase)) CollectFrom(s, files, seen, depth + 1);
                else if (decoders.ContainsKey(ext)) files.Add(s);
                break;
        }
    }
}
