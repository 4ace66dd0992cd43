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

    public static void Set(string directory)
    {
        Directory.CreateDirectory(directory);
        _path = System.IO.Path.GetFullPath(directory);
    }

    public static string File(string name) => System.IO.Path.Combine(path, name);
}
