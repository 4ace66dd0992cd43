namespace Engine;

/// <summary>Loads and caches assets by their path under the content folder; each asset kind registers its loader.</summary>
public static partial class Assets
{
    static readonly Dictionary<Type, Func<string, Asset>> loaders = new();
    static readonly Dictionary<(Type, string), Asset> cache = new();
    // the files behind the cached assets ("file#part" counts as its file)
    static readonly HashSet<string> loadedFiles = new(StringComparer.Ordinal);
    static readonly Dictionary<string, SceneObject> prefabs = new();
    static readonly List<(string file, string path)> loadingPrefabs = new();
    static string? _contentRoot;

    /// <summary>The content folder: set by the App, else found beside the program or above the working folder.</summary>
    public static string contentRoot
    {
        get => _contentRoot ??= FindContentRoot() ?? throw new DirectoryNotFoundException("no content folder found beside the program or above the working folder");
        set => _contentRoot = Path.GetFullPath(value);
    }

    public static string FullPath(string relativePath)
    {
        if (Path.IsPathRooted(relativePath) || relativePath.Split('/', '\\').Contains(".."))
            throw new ArgumentException($"asset path must stay inside the content folder: \"{relativePath}\"");
        return Path.Combine(contentRoot, relativePath);
    }

    /// <summary>A loader gets the full file path and returns the asset.</summary>
    public static void RegisterLoader<T>(Func<string, T> load) where T : Asset => loaders[typeof(T)] = p => load(p);

    public static bool CanLoad(Type t) => FindLoader(t) != null;

    public static T Load<T>(string path) where T : Asset => (T)Load(typeof(T), path);

    public static Asset Load(Type type, string path)
    {
        if (cache.TryGetValue((type, path), out var a)) return a;
        var loader = FindLoader(type) ?? throw new InvalidOperationException($"no loader for {type.Name} assets");
        // "file#part" names one part of a file (a group of a mixer); the loader gets the full path with the part
        int part = path.IndexOf('#');
        string file = part < 0 ? path : path[..part];
        string full = FullPath(file);
        if (!File.Exists(full)) throw new FileNotFoundException($"asset not found: {file}", full);
        a = loader(part < 0 ? full : full + path[part..]);
        if (!type.IsInstanceOfType(a)) throw new InvalidDataException($"{path} is a {a.GetType().Name}, not a {type.Name}");
        a.assetPath = path;
        if (a.name == "") a.name = Path.GetFileNameWithoutExtension(path);
        cache[(type, path)] = a;
        loadedFiles.Add(file);
        return a;
    }

    /// <summary>Adds an asset made in code under a path, so scene data can name it.</summary>
    public static void Add<T>(string path, T asset) where T : Asset
    {
        asset.assetPath = path;
        cache[(typeof(T), path)] = asset;
        loadedFiles.Add(path);
    }

    /// <summary>A prefab's template: loaded once, inactive, outside every scene; instantiate it to use it.</summary>
    public static SceneObject LoadPrefab(string path)
    {
        if (prefabs.TryGetValue(path, out var t) && t.Exists()) return t;
        string file;
        try { file = Path.GetFullPath(FullPath(path)); }
        catch (ArgumentException ex) { throw new SceneDataException(path, "", "", ex.Message); }
        // a prefab that holds itself, in its children or its fields, would be read forever
        int from = loadingPrefabs.FindIndex(p => p.file == file);
        if (from >= 0)
        {
            var chain = string.Join(" → ", loadingPrefabs.Skip(from).Select(p => p.path).Append(path));
            throw new SceneDataException(path, "", "prefab", $"the prefab contains itself: {chain}");
        }
        loadingPrefabs.Add((file, path));
        try { t = SceneData.LoadPrefabTemplate(path); }
        finally { loadingPrefabs.RemoveAt(loadingPrefabs.Count - 1); }
        prefabs[path] = t;
        return t;
    }

    internal static string? PrefabPathOf(SceneObject template)
    {
        foreach (var (p, t) in prefabs) if (t == template) return p;
        return null;
    }

    static readonly List<Action> cacheClears = new();

    /// <summary>
    /// Adds how other storage kept from one load for the next (a pool of generated meshes) is emptied with the cache;
    /// adding one twice keeps one.
    /// </summary>
    public static void AddCacheClear(Action clear)
    {
        if (!cacheClears.Contains(clear)) cacheClears.Add(clear);
    }

    /// <summary>
    /// Forgets every loaded asset and prefab (the cache owns them, so their GPU objects go too) and everything else
    /// kept for the next load: parsed scene files, their strings, pooled storage.
    /// </summary>
    public static void ClearCache()
    {
        foreach (var a in cache.Values) a.Unload();
        cache.Clear();
        loadedFiles.Clear();
        foreach (var t in prefabs.Values) World.DestroyNow(t);
        prefabs.Clear();
        JsonFiles.Clear();
        TextPool.Clear();
        namedFiles.Clear();
        foreach (var clear in cacheClears) clear();
    }

    static Func<string, Asset>? FindLoader(Type t)
    {
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            if (loaders.TryGetValue(x, out var l)) return l;
        return null;
    }

    static string? FindContentRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (Directory.Exists(Path.Combine(c, "scenes"))) return c;
            }
        }
        return null;
    }
}
