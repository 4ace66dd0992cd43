namespace Engine.Rendering;

/// <summary>
/// A GLSL vertex and fragment pair from content/shaders (NAME.vert + NAME.frag), compiled and linked on first use
/// or by WarmupAll at start. Vertex inputs are bound by location: 0 position, 1 colour, 2 uv0, 3 uv1 (vec4),
/// 4 normal, 5 tangent (vec4). The engine sets _ObjectToWorld, _MatrixVP, _ScreenParams and _Time when a shader declares them.
/// </summary>
public sealed class Shader : Asset
{
    static readonly Dictionary<string, int> ids = new();
    static readonly List<string> idNames = new();

    public string vertexSource { get; }
    public string fragmentSource { get; }
    /// <summary>Where the sources came from, for error messages.</summary>
    public string vertexPath { get; }
    public string fragmentPath { get; }

    internal uint program;
    internal bool compiled;
    internal int generation;
    internal readonly List<(int id, int location, uint glType, int textureUnit)> uniforms = new();
    internal readonly Internal.UniformCache uniformCache = new();

    public Shader(string name, string vertexSource, string fragmentSource, string vertexPath = "", string fragmentPath = "")
    {
        this.name = name;
        this.vertexSource = vertexSource;
        this.fragmentSource = fragmentSource;
        this.vertexPath = vertexPath == "" ? name + ".vert" : vertexPath;
        this.fragmentPath = fragmentPath == "" ? name + ".frag" : fragmentPath;
    }

    /// <summary>A stable number for a property name, so per-frame code can skip the string lookup.</summary>
    public static int PropertyToID(string name)
    {
        lock (ids)
        {
            if (ids.TryGetValue(name, out int id)) return id;
            id = idNames.Count;
            idNames.Add(name);
            ids[name] = id;
            return id;
        }
    }

    internal static string PropertyName(int id)
    {
        lock (ids) return id >= 0 && id < idNames.Count ? idNames[id] : $"#{id}";
    }

    /// <summary>The shader content/shaders/NAME.vert + NAME.frag, loaded once.</summary>
    public static Shader Find(string name) => Assets.Load<Shader>($"shaders/{name}.vert");

    /// <summary>Reads NAME.vert and the NAME.frag beside it; a missing half names the file.</summary>
    public static Shader LoadFile(string fullPath)
    {
        string vert = Path.ChangeExtension(fullPath, ".vert");
        string frag = Path.ChangeExtension(fullPath, ".frag");
        if (!File.Exists(vert)) throw new FileNotFoundException($"vertex shader not found: {vert}", vert);
        if (!File.Exists(frag)) throw new FileNotFoundException($"fragment shader not found: {frag}", frag);
        return new Shader(Path.GetFileNameWithoutExtension(fullPath), File.ReadAllText(vert), File.ReadAllText(frag), vert, frag);
    }

    /// <summary>
    /// Compiles and links every shader under content/shaders now, so no draw hitches on a first compile.
    /// Without a GPU context the shaders are only loaded; they compile when the context exists.
    /// A compile or link failure throws with the file and the compiler's log.
    /// </summary>
    public static void WarmupAll()
    {
        string root = Assets.contentRoot;
        if (warmList == null || warmRoot != root)
        {
            string dir = Path.Combine(root, "shaders");
            if (!Directory.Exists(dir)) return;
            var files = Directory.GetFiles(dir, "*.vert");
            Array.Sort(files, StringComparer.Ordinal);
            var list = new Shader[files.Length];
            for (int i = 0; i < files.Length; i++) list[i] = Find(Path.GetFileNameWithoutExtension(files[i]));
            warmList = list;
            warmRoot = root;
        }
        foreach (var s in warmList)
            if (GraphicsDevice.ready) GraphicsDevice.Compile(s);
    }

    // every game start warms the shaders again: the folder is read once, and again only once the assets are forgotten
    static Shader[]? warmList;
    static string? warmRoot;

    static Shader() => Assets.AddCacheClear(static () => warmList = null);
}
