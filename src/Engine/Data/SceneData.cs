/*
 * Turns scene and prefab JSON into object trees in two passes. ReadScene and LoadPrefabTemplate
 * parse the file, take a Reader and build the objects under an inactive holder; ReadObject sets
 * object properties and adds components but only queues their "fields", which AssignFields fills
 * once ids and paths are complete. A scene ends as a PendingScene, whose Commit runs the section
 * actions and then ReleaseRoots; a prefab ends as a parentless template. A failure while building
 * goes through Abandon, which destroys the holder. The staged layer names and the spare readers
 * are static and unlocked: reads may nest, but must not run on two threads at once.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>A bad scene, prefab or asset file: names the file, the object path, the field and the reason.</summary>
public sealed class SceneDataException(string file, string objectPath, string field, string reason, Exception? inner = null)
    : Exception($"{file}: {(objectPath == "" ? "(file)" : objectPath)}: {(field == "" ? "-" : field)}: {reason}", inner)
{
    public string file { get; } = file;
    /// <summary>
    /// Empty when the failure concerns the file as a whole: the message then shows "(file)", and
    /// "-" for an empty field.
    /// </summary>
    public string objectPath { get; } = objectPath;
    public string field { get; } = field;
    public string reason { get; } = reason;
}

/// <summary>
/// Reads and writes scenes and prefabs as JSON. A file is read whole before anything joins the scene or any of its
/// settings apply, so a bad file leaves nothing behind.
/// </summary>
public static partial class SceneData
{
    /// <summary>
    /// JsonFiles.Kept compares path and bytes but not options, so a caller that wants to share a
    /// kept parse, as Assets.Prefetch does, must pass these same options.
    /// </summary>
    public static readonly JsonDocumentOptions documentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Readers of top-level sections other than "objects" (layers, physics settings, ...): each checks its section
    /// and returns what applies it, which runs only once the whole file has loaded.
    /// </summary>
    public static readonly Dictionary<string, Func<JsonElement, SceneFileContext, Action>> sectionHandlers = new()
    {
        ["layers"] = ReadLayers,
    };

    // layer names as the file being read sees them: the live names plus the file's own "layers"
    static string?[]? stagedLayers;

    /// <summary>Loads a scene file and makes its objects live; returns its root objects.</summary>
    public static List<SceneObject> LoadScene(string path) => ReadScene(path).Commit();

    /// <summary>
    /// Reads and checks a whole scene file without touching the live scene: its objects wait under an inactive
    /// holder, its settings wait to be applied. A path under the content folder, or a full file path (its assets
    /// still come from the content folder).
    /// </summary>
    public static PendingScene ReadScene(string path)
    {
        // Parsed before any state is staged, so a missing or malformed file throws with nothing to
        // undo. JsonFiles owns the kept document, so it is not disposed here.
        var doc = Parse(path, keep: true);
        // A copy of the live names, one slot for each layer 0 … 31, so the file's own names can be
        // added during the read without changing Layers.
        var names = new string?[32];
        Layers.CopyNames(names);
        // Kept to be put back in the finally block, so a read that starts inside another one
        // returns the outer read's names, and the outermost returns null.
        var outer = stagedLayers;
        stagedLayers = names;
        var context = new SceneFileContext(path, names);
        var ctx = Reader.Take(path);
        var holder = NewHolder();
        var settings = new List<Action>();
        ScenePool.BeginHandingOut();
        try
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw ctx.Fail("", "", "a scene file holds one JSON object");
            // the file's layer names come first, whatever their place, so every section and object can use them
            if (root.TryGetProperty("layers", out var layers)) ReadSection("layers", layers, context, settings);
            // The actions keep this order for Commit: sections A, "layers", B in the file are
            // applied as "layers", A, B.
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("objects" or "layers")) ReadSection(p.Name, p.Value, context, settings);
            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw ctx.Fail("", "objects", "missing array of objects");
            // Objects come after all the sections, whatever the order in the file.
            foreach (var o in objects.EnumerateArray()) ctx.ReadObject(o, holder, "");
            // Must wait until the loop has ended: a field of the first object may refer to the
            // last one.
            ctx.AssignFields();
        }
        catch (Exception ex) { throw Abandon(holder, ctx, ex); }
        finally
        {
            // Runs after Abandon has built its error with ctx, which matters because Release hands
            // the reader to the next taker.
            ScenePool.EndHandingOut();
            stagedLayers = outer;
            ctx.Release();
        }
        // From here the PendingScene holds the objects; until Commit they stay under the holder
        // and no setting has been applied.
        return new PendingScene(path, holder, settings);
    }

    /// <summary>
    /// The handler checks its section now and returns the action for later. A plain exception from
    /// it is wrapped with the file and section name; a SceneDataException already carries them and
    /// passes unchanged.
    /// </summary>
    static void ReadSection(string name, JsonElement value, SceneFileContext context, List<Action> settings)
    {
        // A section without a handler fails the file, so a handler must be registered before the
        // first scene that uses its section is read.
        if (!sectionHandlers.TryGetValue(name, out var h)) throw new SceneDataException(context.file, "", name, "unknown section");
        try { settings.Add(h(value, context)); }
        catch (Exception ex) when (ex is not SceneDataException) { throw new SceneDataException(context.file, "", name, ex.Message, ex); }
    }

    /// <summary>
    /// Reached through Assets.LoadPrefab, which keeps the template and stops a prefab that contains
    /// itself. It leaves stagedLayers alone, so a prefab read in the middle of a scene resolves
    /// layer names as that scene sees them.
    /// </summary>
    internal static SceneObject LoadPrefabTemplate(string path)
    {
        var doc = Parse(path);
        var ctx = Reader.Take(path);
        var holder = NewHolder();
        try
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("object", out var o))
                throw ctx.Fail("", "object", "a prefab file holds {\"object\": {...}}");
            // Only the one root under "object" is read; its own "children" follow by recursion.
            var root = ctx.ReadObject(o, holder, "");
            ctx.AssignFields();
            // a template first, then out of the holder: it must never be active for a moment, or its colliders join the world
            root.isTemplate = true;
            root.transform.SetParent(null, false);
            // The root has left the holder by now; destroyed any earlier, the holder would take
            // the template with it.
            World.DestroyNow(holder);
            return root;
        }
        catch (Exception ex) { throw Abandon(holder, ctx, ex); }
        finally { ctx.Release(); }
    }

    // a file that fails leaves nothing behind, and any failure is told as the file's
    static SceneDataException Abandon(SceneObject holder, Reader ctx, Exception ex)
    {
        // Everything built so far hangs under the holder and goes with it.
        World.DestroyNow(holder);
        // A SceneDataException passes as it is, since it names the exact object and field, perhaps
        // in another file. Anything else gets empty ones, for example "scenes/a.json: (file): -:
        // ArgumentException: …". It is returned, not thrown, so callers can write "throw
        // Abandon(…)".
        return ex as SceneDataException ?? ctx.Fail("", "", $"{ex.GetType().Name}: {ex.Message}", ex);
    }

    // a scene file is kept parsed for its next load; a prefab is read once into its template
    static JsonDocument Parse(string path, bool keep = false)
    {
        string full;
        // A rooted path is used as it stands; a relative one goes through Assets.FullPath, whose
        // refusal of ".." is turned into a SceneDataException.
        if (Path.IsPathRooted(path)) full = path;
        else
        {
            try { full = Assets.FullPath(path); }
            catch (ArgumentException ex) { throw new SceneDataException(path, "", "", ex.Message); }
        }
        // A missing file also ends as "can't read file", because the not-found exceptions derive
        // from IOException.
        try { return keep ? JsonFiles.Kept(full, documentOptions) : JsonFiles.Parse(full, documentOptions); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException(path, "", "", $"can't read file: {ex.Message}", ex);
        }
        catch (JsonException ex)
        {
            throw new SceneDataException(path, "", "", $"syntax error at line {ex.LineNumber + 1}, position {ex.BytePositionInLine + 1}: {ex.Message}", ex);
        }
    }

    // objects are built under an inactive holder, so no lifecycle call runs before every field is set
    static SceneObject NewHolder()
    {
        // Each holder has to be destroyed by whoever finishes with it: ReleaseRoots,
        // LoadPrefabTemplate or, after a failure, Abandon.
        var h = new SceneObject("(loading)");
        h.isTemplate = true;
        return h;
    }

    /// <summary>
    /// Called by PendingScene.Commit after the settings have run, so the objects wake with the
    /// file's layers and physics already in place.
    /// </summary>
    internal static List<SceneObject> ReleaseRoots(SceneObject holder)
    {
        var roots = new List<SceneObject>();
        // The roots are listed first because SetParent(null) takes each one out of the holder's
        // children, which would upset a loop over them by index.
        for (int i = 0; i < holder.transform.childCount; i++) roots.Add(holder.transform.GetChild(i).sceneObject);
        foreach (var r in roots) r.transform.SetParent(null, false);
        World.DestroyNow(holder);
        return roots;
    }

    /// <summary>
    /// Works in two steps: the names go into the context at once, for the rest of this read, and
    /// into Layers only when the returned action runs in Commit.
    /// </summary>
    static Action ReadLayers(JsonElement e, SceneFileContext context)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new SceneDataException(context.file, "", "layers", "expected an object of \"index\": \"name\"");
        var defined = new List<(int layer, string name)>();
        foreach (var p in e.EnumerateObject())
        {
            // NumberStyles.Integer accepts a sign and surrounding spaces, so "-1" parses here and
            // is refused by the range check that follows.
            if (!int.TryParse(p.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int layer) || p.Value.ValueKind != JsonValueKind.String)
                throw new SceneDataException(context.file, "", "layers", $"expected \"index\": \"name\", got \"{p.Name}\"");
            if (layer is < 0 or > 31) throw new SceneDataException(context.file, "", "layers", $"layers run 0 … 31, got {layer}");
            // An index given twice keeps the later name here, and the action defines both in file
            // order.
            context.layerNames[layer] = p.Value.GetString()!;
            defined.Add((layer, p.Value.GetString()!));
        }
        return () =>
        {
            foreach (var (layer, name) in defined) Layers.Define(layer, name);
        };
    }

    /// <summary>A layer index by name as the file being read sees it: its own "layers" count before they apply.</summary>
    internal static int NameToLayer(string name)
    {
        // Null means no scene is being read, so the live names count.
        if (stagedLayers == null) return Layers.NameToLayer(name);
        // Gives the lowest index with that name, or -1 when there is none; ReadObject turns -1
        // into its "no layer" error.
        return Array.IndexOf(stagedLayers, name);
    }

    /// <summary>
    /// The state of one file's read. Ids and paths belong to that file alone, so a reference can't
    /// reach by id or path into the file of a prefab it uses.
    /// </summary>
    sealed class Reader
    {
        // readers are kept with the room their lists grew to; a prefab read inside a scene takes a second one
        static readonly Stack<Reader> spare = new();
        string file = "";

        /// <summary>
        /// The lists are empty already, since Release clears them before a reader goes back. A
        /// scene using a prefab that uses another has three readers out at once.
        /// </summary>
        public static Reader Take(string file)
        {
            var r = spare.Count > 0 ? spare.Pop() : new Reader();
            r.file = file;
            return r;
        }

        /// <summary>
        /// Must be the last use of the reader. Clearing also lets go of the objects and JSON
        /// documents the lists point to, which would otherwise stay alive while the reader is
        /// spare.
        /// </summary>
        public void Release()
        {
            ids.Clear();
            paths.Clear();
            pending.Clear();
            refs.Clear();
            spare.Push(this);
        }

        /// <summary>
        /// Holds SceneObjects and Components in one set of names, so an object and a component
        /// can't share an id.
        /// </summary>
        readonly Dictionary<string, object> ids = new(StringComparer.Ordinal);
        /// <summary>
        /// Only objects written out in the file are entered. What a prefab clone brings below its
        /// own root has no entry, so "ref" can't name it by path.
        /// </summary>
        readonly Dictionary<string, SceneObject> paths = new(StringComparer.Ordinal);
        /// <summary>
        /// The elements point into the parsed document, which must therefore not be disposed before
        /// AssignFields has run.
        /// </summary>
        readonly List<(Component comp, JsonElement fields, string objPath)> pending = new();
        /// <summary>
        /// Reference fields met while values are read; they are set last, in the order they were
        /// met.
        /// </summary>
        readonly List<(object target, FieldInfo field, JsonElement value, string objPath, FieldPath fieldPath)> refs = new();

        public SceneDataException Fail(string objPath, string field, string reason, Exception? inner = null) =>
            new(file, objPath, field, reason, inner);

        SceneDataException Fail(string objPath, FieldPath field, string reason, Exception? inner = null) =>
            new(file, objPath, field.ToString(), reason, inner);

        /// <summary>
        /// Creates the object first, then reads its properties, components and children, calling
        /// itself for each child. Clones and new objects alike go under the parent, so they stay
        /// beneath the inactive holder.
        /// </summary>
        public SceneObject ReadObject(JsonElement e, SceneObject parent, string parentPath)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(parentPath, "", "an object entry must be a JSON object");
            bool named = e.TryGetProperty("name", out var n);
            // A bad name is reported at the parent's path, because this object has no path of its
            // own yet.
            string name = named ? Text(n, parentPath, "name") : "Object";
            string objPath = TextPool.Join(parentPath, '/', name);
            SceneObject o;
            if (e.TryGetProperty("prefab", out var prefab))
            {
                if (prefab.ValueKind != JsonValueKind.String) throw Fail(objPath, "prefab", "expected a prefab path");
                SceneObject template;
                // This may read another file with its own Reader. A SceneDataException from there
                // passes unchanged, so the message names the prefab file at fault and not this
                // one.
                try { template = Assets.LoadPrefab(TextPool.Of(prefab)!); }
                catch (SceneDataException) { throw; }
                catch (Exception ex) { throw Fail(objPath, "prefab", ex.Message, ex); }
                o = Cloner.Clone(template, parent.transform, false);
                // Without "name" the clone keeps its own, and the path is made anew: under "Level"
                // the provisional "Level/Object" becomes "Level/Door" if the clone is called
                // "Door". This has to come before the path is entered below.
                if (named) o.name = name;
                else { name = o.name; objPath = TextPool.Join(parentPath, '/', name); }
            }
            else o = SceneObject.Make(name, parent);

            // The first object at a path keeps it. A later sibling of the same name loads too, but
            // can be referred to only by its "id".
            paths.TryAdd(objPath, o);
            foreach (var p in e.EnumerateObject())
            {
                try
                {
                    // Known gives null for any other name, which falls to the default case, so a
                    // misspelled property fails the file.
                    switch (Known(p, objectProperties))
                    {
                        case "name": case "prefab": case "components": case "children": break;
                        case "id": AddId(Text(p.Value, objPath, "id"), o, objPath); break;
                        case "active": o.SetActiveSilently(p.Value.GetBoolean()); break;
                        case "tag": o.tag = TextPool.Of(p.Value)!; break;
                        case "layer":
                            // A number is the index itself, a string is looked up by name; an
                            // unknown name comes back as -1 and fails the range check below.
                            int layer = p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetInt32() : NameToLayer(TextPool.Of(p.Value)!);
                            if (layer < 0 || layer > 31) throw Fail(objPath, "layer", $"no layer {p.Value}");
                            o.layer = layer;
                            break;
                        case "position": o.transform.localPosition = Values.ReadVector3(p.Value); break;
                        case "rotation": o.transform.localRotation = Values.ReadRotation(p.Value); break;
                        // A single number scales evenly: 2 gives (2, 2, 2).
                        case "scale": o.transform.localScale = p.Value.ValueKind == JsonValueKind.Number ? new Vector3(Values.Single(p.Value)) : Values.ReadVector3(p.Value, 1f); break;
                        default: throw Fail(objPath, p.Name, "unknown object property");
                    }
                }
                catch (Exception ex) when (ex is InvalidOperationException or FormatException or KeyNotFoundException)
                {
                    // The JSON getters throw InvalidOperationException for a wrong kind and
                    // FormatException for a bad number; here they gain the object and property. A
                    // SceneDataException is none of the three and passes through.
                    throw Fail(objPath, p.Name, ex.Message, ex);
                }
            }
            if (e.TryGetProperty("components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Array) throw Fail(objPath, "components", "expected an array");
                foreach (var c in comps.EnumerateArray()) ReadComponent(c, o, objPath);
            }
            if (e.TryGetProperty("children", out var kids))
            {
                if (kids.ValueKind != JsonValueKind.Array) throw Fail(objPath, "children", "expected an array");
                // For a prefab instance these children are added to those the clone already has.
                foreach (var k in kids.EnumerateArray()) ReadObject(k, o, objPath);
            }
            return o;
        }

        /// <summary>
        /// Both lists must match the cases of their switch: a name added to only one of the two
        /// places is still rejected as unknown.
        /// </summary>
        static readonly string[] objectProperties = ["name", "prefab", "components", "children", "id", "active", "tag", "layer", "position", "rotation", "scale"];
        static readonly string[] componentProperties = ["type", "fields", "override", "id", "enabled"];

        // the property's name as one of the known ones, without making a string of it; null for any other
        static string? Known(JsonProperty p, string[] names)
        {
            // NameEquals is exact about case, so "Position" is not "position".
            foreach (var n in names)
                if (p.NameEquals(n)) return n;
            return null;
        }

        string Text(JsonElement v, string objPath, string field) =>
            v.ValueKind == JsonValueKind.String ? TextPool.Of(v)! : throw Fail(objPath, field, $"expected a string, got {v.ValueKind}");

        /// <summary>
        /// The part is added only when it fails: ".type" on Knob.target is told as
        /// "Knob.target.type".
        /// </summary>
        string Text(JsonElement v, string objPath, FieldPath field, string part) =>
            v.ValueKind == JsonValueKind.String ? TextPool.Of(v)! : throw Fail(objPath, field.ToString() + part, $"expected a string, got {v.ValueKind}");

        void AddId(string id, object target, string objPath)
        {
            if (!ids.TryAdd(id, target)) throw Fail(objPath, "id", $"id \"{id}\" is used twice");
        }

        /// <summary>
        /// With "override": true the component GetComponent finds is reused, and one is added when
        /// there is none. Without it a new component is added even if the object has one of that
        /// type.
        /// </summary>
        void ReadComponent(JsonElement e, SceneObject o, string objPath)
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                throw Fail(objPath, "components", "each component needs a \"type\"");
            Type type;
            try { type = ComponentRegistry.Resolve(TextPool.Of(typeName)!); }
            catch (KeyNotFoundException ex) { throw Fail(objPath, "type", ex.Message); }
            // a prefab instance may override fields of a component it already has
            Component c = (e.TryGetProperty("override", out var ov) && ov.ValueKind == JsonValueKind.True
                ? o.GetComponent(type) : null) ?? o.AddComponent(type);
            foreach (var p in e.EnumerateObject())
            {
                switch (Known(p, componentProperties))
                {
                    case "type": case "fields": case "override": break;
                    case "id": AddId(Text(p.Value, objPath, new FieldPath(type.Name, "id"), ""), c, objPath); break;
                    case "enabled":
                        // Checked by hand because ReadObject calls this outside its try block: an
                        // exception from GetBoolean would reach Abandon and lose the object's
                        // path.
                        if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(objPath, type.Name + ".enabled", "expected true or false");
                        c.enabled = p.Value.GetBoolean();
                        break;
                    default: throw Fail(objPath, type.Name + "." + p.Name, "unknown component property (fields go under \"fields\")");
                }
            }
            if (e.TryGetProperty("fields", out var fields))
            {
                if (fields.ValueKind != JsonValueKind.Object) throw Fail(objPath, type.Name + ".fields", "expected an object");
                // Only queued: values are read in AssignFields, when every object of the file has
                // been made.
                pending.Add((c, fields, objPath));
            }
        }

        /// <summary>Second pass: every object exists now, so references can resolve.</summary>
        public void AssignFields()
        {
            // Reading values adds to refs but never to pending, so the list doesn't change under
            // this loop. The second loop is steady too: a prefab loaded by ResolveRef uses another
            // Reader.
            foreach (var (comp, fields, objPath) in pending) ReadFields(comp, fields, objPath, comp.GetType().Name);
            foreach (var (target, field, value, objPath, fieldPath) in refs)
                field.SetValue(target, ResolveRef(value, field.FieldType, objPath, fieldPath));
        }

        /// <summary>
        /// Serves components and the data objects nested in them. Fields the file doesn't name keep
        /// the value they have, which is how an override changes only part of a component; a name
        /// given twice keeps the later value.
        /// </summary>
        void ReadFields(object target, JsonElement fields, string objPath, string prefix)
        {
            var known = FieldModel.DataFields(target.GetType());
            foreach (var p in fields.EnumerateObject())
            {
                FieldInfo? f = null;
                foreach (var k in known) if (p.NameEquals(k.Name)) { f = k; break; }
                if (f == null) throw Fail(objPath, prefix + "." + p.Name, $"{target.GetType().Name} has no field \"{p.Name}\"");
                var fieldPath = new FieldPath(prefix, f.Name);
                if (IsReference(f.FieldType))
                {
                    refs.Add((target, f, p.Value, objPath, fieldPath));
                    continue;
                }
                // The target and field go along so ReadValue can start from the current value of a
                // nested object.
                f.SetValue(target, ReadValue(p.Value, f.FieldType, objPath, fieldPath, target, f));
            }
        }

        static bool IsReference(Type t) => t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

        // the field's value now is read only where it is filled in place (a data class or struct): boxing every
        // number a file sets to look at it would be garbage
        object? ReadValue(JsonElement v, Type t, string objPath, FieldPath fieldPath, object? owner, FieldInfo? field)
        {
            // The kinds are tried in order: null, simple values, assets, arrays and lists, then
            // nested objects; what fits none is an error. The catch below gives plain exceptions
            // the object and field, while a SceneDataException from a nested value passes and
            // keeps its more exact path.
            try
            {
                if (v.ValueKind == JsonValueKind.Null)
                {
                    // Null clears a reference type, but a value type has no null to take.
                    if (t.IsValueType) throw new FormatException($"null is not a {t.Name}");
                    return null;
                }
                if (Values.TryRead(v, t, out var simple)) return simple;
                if (typeof(Asset).IsAssignableFrom(t))
                {
                    if (v.ValueKind != JsonValueKind.String) throw new FormatException($"expected an asset path for {t.Name}");
                    try { return Assets.Load(t, TextPool.Of(v)!); }
                    catch (SceneDataException) { throw; }
                    catch (Exception ex) { throw Fail(objPath, fieldPath, $"can't load {t.Name} \"{v.GetString()}\": {ex.Message}", ex); }
                }
                var elem = FieldModel.ElementType(t);
                if (elem != null)
                {
                    if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"expected an array for {t.Name}");
                    // The result replaces the field's whole array or list: a file's [5] over three
                    // existing entries leaves one entry.
                    var items = new List<object?>();
                    int i = 0;
                    foreach (var item in v.EnumerateArray())
                    {
                        var ip = fieldPath.Item(i++);
                        // References inside a list are resolved at once, not queued, which works
                        // because all objects exist by now. With no owner or field passed, a
                        // nested object in a list starts from a fresh instance.
                        items.Add(IsReference(elem) ? ResolveRef(item, elem, objPath, ip) : ReadValue(item, elem, objPath, ip, null, null));
                    }
                    if (t.IsArray)
                    {
                        var a = Array.CreateInstance(elem, items.Count);
                        for (int k = 0; k < items.Count; k++) a.SetValue(items[k], k);
                        return a;
                    }
                    var list = (IList)Activator.CreateInstance(t)!;
                    foreach (var it in items) list.Add(it);
                    return list;
                }
                if ((FieldModel.IsDataClass(t) || (t.IsValueType && !t.IsPrimitive && !t.IsEnum)) && v.ValueKind == JsonValueKind.Object)
                {
                    // The current value is the starting point, or a new instance where there is
                    // none. A data class is changed in place; a struct comes as a boxed copy,
                    // which takes effect when the caller sets it back.
                    var obj = field?.GetValue(owner) ?? Activator.CreateInstance(t)!;
                    ReadFields(obj, v, objPath, fieldPath.ToString());
                    return obj;
                }
                throw new FormatException($"can't read {v.ValueKind} as {t.Name}");
            }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException)
            {
                throw Fail(objPath, fieldPath, ex.Message, ex);
            }
        }

        /// <summary>
        /// Accepts null, {"ref": "Level/Door"}, {"ref": "#id"} or {"prefab": path}, with an
        /// optional "type". When both are given, "prefab" wins and "ref" is not looked at.
        /// </summary>
        object? ResolveRef(JsonElement v, Type t, string objPath, FieldPath fieldPath)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.Object) throw Fail(objPath, fieldPath, $"expected {{\"ref\": path}} or {{\"prefab\": path}} for {t.Name}");
            SceneObject? target = null;
            string? typeName = v.TryGetProperty("type", out var tn) ? Text(tn, objPath, fieldPath, ".type") : null;
            if (v.TryGetProperty("prefab", out var pf))
            {
                // Gives the shared template itself, not a clone of it.
                try { target = Assets.LoadPrefab(Text(pf, objPath, fieldPath, ".prefab")); }
                catch (SceneDataException) { throw; }
                catch (Exception ex) { throw Fail(objPath, fieldPath, ex.Message, ex); }
            }
            else if (v.TryGetProperty("ref", out var r))
            {
                string key = Text(r, objPath, fieldPath, ".ref");
                if (key.StartsWith('#'))
                {
                    // The lookup by span avoids cutting a string out of "#id". It needs a comparer
                    // that can compare spans, as StringComparer.Ordinal can; another comparer for
                    // ids could make it throw.
                    if (!ids.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key.AsSpan(1), out var found)) throw Fail(objPath, fieldPath, $"no object or component with id \"{key[1..]}\"");
                    if (found is Component fc)
                    {
                        if (!t.IsInstanceOfType(fc)) throw Fail(objPath, fieldPath, $"\"{key}\" is a {fc.GetType().Name}, not a {t.Name}");
                        // An id on a component picks exactly that one, even among several of its
                        // type, and "type" plays no part.
                        return fc;
                    }
                    // The cast holds because AddId is given only objects and components.
                    target = (SceneObject)found;
                }
                else if (!paths.TryGetValue(key, out target))
                    throw Fail(objPath, fieldPath, $"no object at \"{key}\"");
            }
            else throw Fail(objPath, fieldPath, "expected \"ref\" or \"prefab\"");

            if (t == typeof(SceneObject)) return target;
            if (t == typeof(Transform)) return target!.transform;
            // "type" narrows the search when the field has a base type: a field of type Component
            // with "type": "Knob" gets the Knob. The check below still requires the result to fit
            // the field.
            Type want = t;
            if (typeName != null)
            {
                try { want = ComponentRegistry.Resolve(typeName); }
                catch (KeyNotFoundException ex) { throw Fail(objPath, fieldPath, ex.Message); }
            }
            var comp = target!.GetComponent(want);
            if (comp == null || !t.IsInstanceOfType(comp)) throw Fail(objPath, fieldPath, $"\"{target.path}\" has no {want.Name}");
            return comp;
        }

        // where a value sits in its component, made into text only for a message: "Knob.points[2]"
        readonly struct FieldPath(string owner, string name, int index = -1)
        {
            /// <summary>
            /// Same owner and name with an index; the default -1 means the value isn't a list item.
            /// </summary>
            public FieldPath Item(int i) => new(owner, name, i);
            public override string ToString() => index < 0 ? $"{owner}.{name}" : $"{owner}.{name}[{index}]";
        }
    }
}
