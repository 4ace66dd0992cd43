using System.Text.Json;

namespace Engine;

/// <summary>Stored integer preferences: one JSON object in prefs.json, written atomically on each change.</summary>
public static class Prefs
{
    static Dictionary<string, int>? values;
    static string? loadedFrom;

    static string FilePath => DataDirectory.File("prefs.json");

    static Dictionary<string, int> Values
    {
        get
        {
            if (values == null || loadedFrom != FilePath) Load();
            return values!;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out int v) ? v : defaultValue;

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void SetInt(string key, int value)
    {
        Values[key] = value;
        Save();
    }

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) Save();
    }

    /// <summary>Forgets the cache so the next read goes to the file again.</summary>
    public static void Reload() => values = null;

    static void Load()
    {
        loadedFrom = FilePath;
        values = new Dictionary<string, int>();
        if (!File.Exists(loadedFrom)) return;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(loadedFrom));
            if (read != null) values = read;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // every focus change reads the file again: the same damage is told once, not at each read
            var file = new FileInfo(loadedFrom);
            var damage = (loadedFrom, file.LastWriteTimeUtc, file.Length);
            if (damage == damageTold) return;
            damageTold = damage;
            Log.Warning($"prefs file {loadedFrom} is unreadable ({ex.Message}); using defaults");
        }
    }

    static (string, DateTime, long)? damageTold;

    static bool warned;

    static void Save()
    {
        // an unwritable data folder was reported once when it was chosen; the values live on for this session
        if (!DataDirectory.writable) return;
        string target = FilePath;
        string temp = target + ".tmp";
        try
        {
            File.WriteAllText(temp, JsonSerializer.Serialize(values, new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!warned) Log.Warning($"can't write prefs file {target}: {ex.Message}");
            warned = true;
        }
    }
}
