/*
 * Keeps a shader together with a sheet of property values keyed by integer id and the blend,
 * stencil, queue and colour-write settings. The accessors that take a name turn it into an id with
 * Shader.PropertyToID and pass it to the sheet. LoadFile builds a material from JSON: it finds the
 * shader first, then applies the keys in file order with the help of ReadProperty, ReadStencil and
 * ParseEnum, whose format errors it rethrows with the file's name.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Rendering;

/// <summary>A shader with its property values and its blend and stencil state.</summary>
public sealed class Material : Asset
{
    internal readonly PropertySheet sheet = new();
    /// <summary>
    /// The atomic increment gives materials created on different threads different ids, starting at
    /// 1. A copied material gets an id of its own, since this initialiser runs for both
    /// constructors.
    /// </summary>
    internal readonly int id = System.Threading.Interlocked.Increment(ref nextId);
    static int nextId;

    /// <summary>
    /// Resolved once when the type is initialised, so users of these two properties need no lookup
    /// by name.
    /// </summary>
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    public static readonly int ColorId = Shader.PropertyToID("_Color");

    public Shader shader { get; set; }
    public BlendMode blend { get; set; } = BlendMode.Alpha;
    public StencilState stencil
    {
        get => _stencil;
        set
        {
            _stencil = value;
            // The ids are refreshed only here, so a change to the stencil's property names must go
            // through this setter. A state that names only a reference property gives (id, -1, -1,
            // -1).
            stencilIds = (IdOf(value.referenceProperty), IdOf(value.readMaskProperty), IdOf(value.writeMaskProperty), IdOf(value.invertProperty));
        }
    }
    StencilState _stencil = StencilState.Disabled;
    /// <summary>Property ids of the stencil's per-renderer values, -1 where a constant is used.</summary>
    internal (int reference, int readMask, int writeMask, int invert) stencilIds = (-1, -1, -1, -1);
    static int IdOf(string? property) => property == null ? -1 : Shader.PropertyToID(property);
    /// <summary>Draws with a lower queue go first among renderers of equal sorting order and depth.</summary>
    public int renderQueue { get; set; } = 3000;
    /// <summary>False for masks that only write the stencil buffer.</summary>
    public bool colorWrite { get; set; } = true;

    public Material(Shader shader) { this.shader = shader ?? throw new ArgumentNullException(nameof(shader)); }

    /// <summary>
    /// Assigning stencil through its property also rebuilds stencilIds. The values go into this
    /// material's own sheet, so setting a property on the copy later leaves the source's sheet
    /// alone.
    /// </summary>
    public Material(Material source)
    {
        shader = source.shader;
        blend = source.blend;
        stencil = source.stencil;
        renderQueue = source.renderQueue;
        colorWrite = source.colorWrite;
        name = source.name;
        sheet.CopyFrom(source.sheet);
    }

    /// <summary>
    /// White when unset, the same default UniformWriter gives an unset _Color uniform.
    /// </summary>
    public Color color { get => HasProperty("_Color") ? GetColor("_Color") : Color.White; set => SetColor("_Color", value); }
    public Texture? mainTexture { get => sheet.GetTexture(MainTexId); set => sheet.SetTexture(MainTexId, value); }

    public void SetFloat(string name, float value) => sheet.SetFloat(Shader.PropertyToID(name), value);
    public void SetVector(string name, Vector4 value) => sheet.SetVector(Shader.PropertyToID(name), value);
    /// <summary>
    /// Colours are stored as vectors, so GetVector and GetColor read the same entry.
    /// </summary>
    public void SetColor(string name, Color value) => sheet.SetVector(Shader.PropertyToID(name), value);
    public void SetMatrix(string name, Matrix4x4 value) => sheet.SetMatrix(Shader.PropertyToID(name), value);
    public void SetTexture(string name, Texture? value) => sheet.SetTexture(Shader.PropertyToID(name), value);
    public float GetFloat(string name) => sheet.GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => sheet.GetFloat(id);
    public Vector4 GetVector(string name) => sheet.GetVector(Shader.PropertyToID(name));
    public Color GetColor(string name) => sheet.GetVector(Shader.PropertyToID(name));
    public Matrix4x4 GetMatrix(string name) => sheet.GetMatrix(Shader.PropertyToID(name));
    public Texture? GetTexture(string name) => sheet.GetTexture(Shader.PropertyToID(name));
    public bool HasProperty(string name) => sheet.Has(Shader.PropertyToID(name));

    /// <summary>
    /// By default JsonDocument rejects comments and trailing commas with a JsonException.
    /// </summary>
    static readonly JsonDocumentOptions jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Reads content/materials/NAME.json: {"shader": "sprite", "properties": {...}, "blend": "alpha", "stencil": {...}, "renderQueue": 3000, "colorWrite": true}.
    /// The stencil keys are "ref", "readMask", "writeMask" (a number, or the name of a float property read per
    /// renderer), "comp", "pass", "fail" and "invert" (a float property that negates "comp" when 1).
    /// A property is a number (float), an array of 4 (vector) or 16 (matrix, row by row), "#rrggbb[aa]" (colour)
    /// or a path under content/ (texture).
    /// </summary>
    public static Material LoadFile(string fullPath)
    {
        string where = Path.GetFileName(fullPath);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(fullPath), jsonOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("expected a JSON object");
            // Looked up before the loop because the constructor needs a shader, so the key may
            // stand anywhere in the file.
            if (!root.TryGetProperty("shader", out var sh) || sh.ValueKind != JsonValueKind.String)
                throw new FormatException("\"shader\" must name a shader under content/shaders");
            var m = new Material(Shader.Find(sh.GetString()!)) { name = Path.GetFileNameWithoutExtension(fullPath) };
            foreach (var p in root.EnumerateObject())
            {
                // Keys left out keep the property defaults, for example Alpha blending and queue
                // 3000.
                switch (p.Name)
                {
                    // Already used above, but it needs a case so that the default branch doesn't
                    // reject it as unknown.
                    case "shader": break;
                    case "blend": m.blend = ParseEnum<BlendMode>(p.Value, "blend"); break;
                    case "renderQueue": m.renderQueue = p.Value.GetInt32(); break;
                    case "colorWrite": m.colorWrite = p.Value.GetBoolean(); break;
                    case "stencil": m.stencil = ReadStencil(p.Value); break;
                    case "properties":
                        foreach (var prop in p.Value.EnumerateObject()) ReadProperty(m, prop);
                        break;
                    default: throw new FormatException($"unknown key \"{p.Name}\"");
                }
            }
            return m;
        }
        catch (Exception ex) when (ex is FormatException or JsonException or InvalidOperationException or KeyNotFoundException)
        {
            // JsonElement getters throw InvalidOperationException for a wrong value kind, such as
            // a string under colorWrite, so that is reported as a bad material too. A missing file
            // is not in the filter and keeps its own exception.
            throw new InvalidDataException($"bad material {where}: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// The JSON kind alone decides how a value is stored; the shader's uniforms are not consulted.
    /// </summary>
    static void ReadProperty(Material m, JsonProperty prop)
    {
        var v = prop.Value;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number: m.SetFloat(prop.Name, Values.Single(v)); break;
            case JsonValueKind.Array:
                // Only the length tells a vector from a matrix, so an array of 3 ends in the
                // FormatException below.
                var a = Values.Floats(v, 1, 16);
                if (a.Length == 4) m.SetVector(prop.Name, new Vector4(a[0], a[1], a[2], a[3]));
                else if (a.Length == 16)
                    m.SetMatrix(prop.Name, new Matrix4x4(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8], a[9], a[10], a[11], a[12], a[13], a[14], a[15]));
                else throw new FormatException($"property \"{prop.Name}\": an array has 4 (vector) or 16 (matrix) numbers, got {a.Length}");
                break;
            case JsonValueKind.String:
                string s = v.GetString()!;
                // A leading # means a colour, as in "#ff8000". Other strings are loaded as
                // textures at once, while the material is still being read.
                if (s.StartsWith('#')) m.SetColor(prop.Name, Color.FromHex(s));
                else m.SetTexture(prop.Name, Assets.Load<Texture>(s));
                break;
            default: throw new FormatException($"property \"{prop.Name}\": expected a number, an array, a colour or a texture path, got {v.ValueKind}");
        }
    }

    /// <summary>
    /// The presence of the stencil key enables the test, even with an empty object; what the file
    /// leaves out keeps the values of StencilState.Disabled.
    /// </summary>
    static StencilState ReadStencil(JsonElement v)
    {
        var s = StencilState.Disabled;
        s.enabled = true;
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "ref":
                    // A string names a float property and leaves the constant as it was; a number
                    // sets the constant. The two mask keys work the same way.
                    if (p.Value.ValueKind == JsonValueKind.String) s.referenceProperty = p.Value.GetString();
                    else s.reference = p.Value.GetInt32();
                    break;
                case "readMask":
                    if (p.Value.ValueKind == JsonValueKind.String) s.readMaskProperty = p.Value.GetString();
                    else s.readMask = p.Value.GetInt32();
                    break;
                case "writeMask":
                    if (p.Value.ValueKind == JsonValueKind.String) s.writeMaskProperty = p.Value.GetString();
                    else s.writeMask = p.Value.GetInt32();
                    break;
                // Has no constant form: a number makes GetString throw, which LoadFile reports as
                // a bad material.
                case "invert": s.invertProperty = p.Value.GetString(); break;
                case "comp": s.compare = ParseEnum<CompareFunction>(p.Value, "stencil.comp"); break;
                case "pass": s.pass = ParseEnum<StencilOp>(p.Value, "stencil.pass"); break;
                case "fail": s.fail = ParseEnum<StencilOp>(p.Value, "stencil.fail"); break;
                default: throw new FormatException($"unknown stencil key \"{p.Name}\"");
            }
        }
        return s;
    }

    static T ParseEnum<T>(JsonElement v, string key) where T : struct, Enum
    {
        // Case is ignored, so "alpha" matches Alpha. TryParse also accepts numeric text such as
        // "99", and IsDefined turns away numbers that have no member.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse<T>(v.GetString(), true, out var e) && Enum.IsDefined(e)) return e;
        throw new FormatException($"\"{key}\" must be one of {string.Join(", ", Enum.GetNames<T>()).ToLowerInvariant()}, got {v}");
    }
}
