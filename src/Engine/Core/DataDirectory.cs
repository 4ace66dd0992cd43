namespace Engine;

/// <summary>Where prefs, the log and the play log live: the per-user pref folder, or the folder given on the command line.</summary>
public static class DataDirectory
{
    static string? _path;

    public static string path
    {
        get
        {
            if (_path == null)
            {
                string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
                if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
                Set(System.IO.Path.Combine(root, "Tinkertable"));
            }
            return _path!;
        }
    }

    /// <summary>False when the folder can't be made or written: the game plays on and keeps nothing there.</summary>
    public static bool writable { get; private set; } = true;

    /// <summary>Why the folder can't be written, when it can't.</summary>
    public static string? problem { get; private set; }

    /// <summary>Uses the folder, making it if needed; one that can't be made or written is marked unwritable, not an error.</summary>
    public static void Set(string directory)
    {
        _path = System.IO.Path.GetFullPath(directory);
        writable = true;
        problem = null;
        try
        {
            Directory.CreateDirectory(_path);
            string probe = System.IO.Path.Combine(_path, $".write-test-{Environment.ProcessId}");
            System.IO.File.WriteAllBytes(probe, []);
            System.IO.File.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            writable = false;
            problem = ex.Message;
        }
    }

    public static string File(string name) => System.IO.Path.Combine(path, name);
}
