/*
 * Registers the loaders for drawing assets and implements those for textures, sprites and meshes.
 * The sprite and mesh loaders parse JSON, copy the values into engine objects before the document
 * is disposed, and rethrow malformed content as InvalidDataException naming the file. Sprites
 * fetch their texture through Assets.Load with a content-relative path instead of decoding it
 * themselves. The small helpers at the end throw FormatException for missing required keys, which
 * those loaders then wrap.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Rendering;

/// <summary>The loaders of drawing assets: PNG textures, sprites and atlases, materials and shaders.</summary>
public static class RenderAssets
{
    static readonly JsonDocumentOptions jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static void RegisterLoaders()
    {
        Assets.RegisterLoader(LoadTexture);
        Assets.RegisterDecoder(".png", Texture.LoadPng);
        Assets.RegisterLoader(LoadSprite);
        Assets.RegisterLoader(Font.LoadFile);
        Assets.RegisterLoader(Material.LoadFile);
        Assets.RegisterLoader(Shader.LoadFile);
        Assets.RegisterLoader(LoadMesh);
    }

    /// <summary>A texture goes to the GPU while the scene that names it loads, not at its first draw mid-play.</summary>
    static Texture LoadTexture(string fullPath)
    {
        // An already decoded texture is used up first; only when there is none is the PNG decoded
        // here.
        var t = Assets.TakeDecoded<Texture>(fullPath) ?? Texture.LoadPng(fullPath);
        if (GraphicsDevice.ready) GraphicsDevice.Upload(t);
        return t;
    }

    /// <summary>
    /// NAME.json = {"texture", "rect" (pixels from the bottom left; whole texture when left out), "pivot", "pixelsPerUnit"};
    /// NAME.atlas.json#sprite = one entry of {"texture", "pixelsPerUnit", "sprites": {name: {"rect", "pivot"}}};
    /// NAME.png = the whole image, pivot in the centre, 100 pixels per unit.
    /// </summary>
    public static Sprite LoadSprite(string fullPath)
    {
        string? entry = null;
        int hash = fullPath.IndexOf('#');
        // Splits "ui.atlas.json#coin" into the entry "coin" and the path "ui.atlas.json". The path
        // must be cut before the extension checks and the file read, which would otherwise see the
        // suffix.
        if (hash >= 0) { entry = fullPath[(hash + 1)..]; fullPath = fullPath[..hash]; }
        string file = Path.GetFileName(fullPath);
        if (file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            var tex = Assets.Load<Texture>(Relative(fullPath));
            return Sprite.Create(tex, 100f, Path.GetFileNameWithoutExtension(fullPath));
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(fullPath), jsonOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("expected a JSON object");
            var texture = Assets.Load<Texture>(String(root, "texture"));
            // This is the file-wide scale. Read lets a sprite override it, so an atlas at 100 with
            // an entry at 50 gives that one sprite 50.
            float ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? Values.Single(p) : 100f;
            if (file.EndsWith(".atlas.json", StringComparison.OrdinalIgnoreCase))
            {
                if (string.IsNullOrEmpty(entry)) throw new FormatException("an atlas holds several sprites: name one as \"...atlas.json#spriteName\"");
                if (!root.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Object) throw new FormatException("\"sprites\" must be an object of sprites by name");
                if (!sprites.TryGetProperty(entry, out var s)) throw new FormatException($"the atlas has no sprite \"{entry}\"");
                return Read(s, texture, ppu, entry);
            }
            if (entry != null) throw new FormatException($"\"#{entry}\" only names sprites of a .atlas.json file");
            return Read(root, texture, ppu, file[..^".json".Length]);
        }
        catch (Exception ex) when (ex is FormatException or JsonException or InvalidOperationException or ArgumentException)
        {
            throw new InvalidDataException($"bad sprite {file}{(entry != null ? "#" + entry : "")}: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// A fixed mesh: {"vertices": [[x, y, z], ...], "colors": [...], "uv0": [[u, v], ...], "submeshes": [[i, ...], ...]};
    /// colours and uv0 are optional.
    /// </summary>
    public static Mesh LoadMesh(string fullPath)
    {
        string file = Path.GetFileName(fullPath);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(fullPath), jsonOptions);
            var root = doc.RootElement;
            var mesh = new Mesh { name = file };
            var verts = new List<Vector3>();
            foreach (var v in Array(root, "vertices", true).EnumerateArray()) verts.Add(Values.ReadVector3(v));
            // Positions go in before the triangles, because SetTriangles checks each index against
            // the current vertex count.
            mesh.SetVertices(verts);
            var colors = new List<Color>();
            foreach (var c in Array(root, "colors", false).EnumerateArray()) { Values.TryRead(c, typeof(Color), out var col); colors.Add((Color)col!); }
            // An empty list passes, as the channel is optional; a partial one does not, so 3
            // colours for 4 vertices is an error.
            if (colors.Count > 0 && colors.Count != verts.Count) throw new FormatException($"{colors.Count} colours for {verts.Count} vertices");
            mesh.SetColors(colors);
            var uvs = new List<Vector2>();
            foreach (var u in Array(root, "uv0", false).EnumerateArray()) { var a = Values.Floats(u, 2, 2); uvs.Add(new Vector2(a[0], a[1])); }
            if (uvs.Count > 0 && uvs.Count != verts.Count) throw new FormatException($"{uvs.Count} uv0 entries for {verts.Count} vertices");
            mesh.SetUVs(0, uvs);
            var subs = Array(root, "submeshes", true);
            // The submeshes must exist before they are filled: SetTriangles rejects a submesh
            // number at or above this count.
            mesh.subMeshCount = subs.GetArrayLength();
            int i = 0;
            var tris = new List<int>();
            foreach (var sm in subs.EnumerateArray())
            {
                // One list serves all submeshes, since SetTriangles copies the indices into the
                // mesh's own storage.
                tris.Clear();
                foreach (var ix in sm.EnumerateArray()) tris.Add(ix.GetInt32());
                mesh.SetTriangles(tris, i++);
            }
            // Setting vertices does not touch the bounds. Without this call they would stay at
            // their default, and MeshRenderer would report a wrong box for the object.
            mesh.RecalculateBounds();
            return mesh;
        }
        catch (Exception ex) when (ex is FormatException or JsonException or InvalidOperationException or ArgumentException)
        {
            // Also covers what the mesh setters reject, such as an index past the last vertex or a
            // count that is not a multiple of 3, since ArgumentOutOfRangeException is an
            // ArgumentException. A root that is not an object lands here as well, through the
            // InvalidOperationException of TryGetProperty.
            throw new InvalidDataException($"bad mesh {file}: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Within this class the name Array means this method, not System.Array. For an optional key, a
    /// value of another type counts as left out and gives an empty array, so callers can loop
    /// without a check.
    /// </summary>
    static JsonElement Array(JsonElement root, string key, bool required)
    {
        if (root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array) return v;
        if (required) throw new FormatException($"\"{key}\" must be an array");
        using var empty = JsonDocument.Parse("[]");
        // The clone outlives the temporary document, which is disposed on return; the plain
        // element would not.
        return empty.RootElement.Clone();
    }

    /// <summary>
    /// Serves both forms: a plain sprite file passes its root, an atlas passes the named entry.
    /// Each key left out keeps its default, so an empty object gives the whole texture with a
    /// centred pivot at the scale passed in.
    /// </summary>
    static Sprite Read(JsonElement e, Texture texture, float ppu, string name)
    {
        var rect = new Rect(0, 0, texture.width, texture.height);
        if (e.TryGetProperty("rect", out var r)) { var a = Values.Floats(r, 4, 4); rect = new Rect(a[0], a[1], a[2], a[3]); }
        var pivot = new Vector2(0.5f, 0.5f);
        if (e.TryGetProperty("pivot", out var pv)) { var a = Values.Floats(pv, 2, 2); pivot = new Vector2(a[0], a[1]); }
        if (e.TryGetProperty("pixelsPerUnit", out var pp)) ppu = Values.Single(pp);
        return new Sprite(texture, rect, pivot, ppu, name);
    }

    static string String(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String) throw new FormatException($"\"{key}\" must be a path under content/");
        return v.GetString()!;
    }

    /// <summary>
    /// Turns a full path back into the form asset names take, so a file ui\coin.png under the
    /// content root becomes "ui/coin.png".
    /// </summary>
    static string Relative(string fullPath) => Path.GetRelativePath(Assets.contentRoot, fullPath).Replace('\\', '/');
}
