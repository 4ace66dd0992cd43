/*
 * Turns a list of live scene objects into indented JSON text, recursing from objects to components
 * to field values. A first pass gathers the tree under each root into a set, which the writing
 * pass hands down so that a reference can tell an object in this output from one outside it. Plain
 * values go through Values.TryWrite; other values are sorted by kind into references, asset paths,
 * lists or nested objects. An asset or reference that has no way to be named throws
 * InvalidOperationException, and then no text is returned.
 */
using System.Collections;
using System.Text;
using System.Text.Json;

namespace Engine;

public static partial class SceneData
{
    /// <summary>Writes live objects as a scene file that loads back to the same objects.</summary>
    public static string WriteScene(IReadOnlyList<SceneObject> roots)
    {
        // The set has to be complete before writing starts, because a field under the first root
        // may refer to an object under the last.
        var written = new HashSet<SceneObject>();
        foreach (var r in roots) Collect(r, written);
        using var ms = new MemoryStream();
        // The writer buffers its output, so this block must end before the stream is read:
        // disposing the writer flushes the rest into ms.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WritePropertyName("objects");
            w.WriteStartArray();
            foreach (var r in roots) WriteObject(w, r, written);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static void Collect(SceneObject o, HashSet<SceneObject> set)
    {
        set.Add(o);
        for (int i = 0; i < o.transform.childCount; i++) Collect(o.transform.GetChild(i).sceneObject, set);
    }

    /// <summary>
    /// State equal to the default is left out, so an active, untagged object on layer 0 with no
    /// offset, rotation, scaling, components or children comes out as its name alone.
    /// </summary>
    static void WriteObject(Utf8JsonWriter w, SceneObject o, HashSet<SceneObject> written)
    {
        w.WriteStartObject();
        w.WriteString("name", o.name);
        if (!o.activeSelf) w.WriteBoolean("active", false);
        // A layer without a name falls back to its index as text, so an unnamed layer 9 is written
        // as "9".
        if (o.layer != 0) w.WriteString("layer", Layers.LayerToName(o.layer) is { Length: > 0 } ln ? ln : o.layer.ToString());
        if (o.tag != "") w.WriteString("tag", o.tag);
        var t = o.transform;
        if (t.localPosition != default) { w.WritePropertyName("position"); Values.TryWrite(w, t.localPosition); }
        if (t.localRotation != System.Numerics.Quaternion.Identity) { w.WritePropertyName("rotation"); Values.WriteRotation(w, t.localRotation); }
        if (t.localScale != System.Numerics.Vector3.One) { w.WritePropertyName("scale"); Values.TryWrite(w, t.localScale); }
        var comps = o.componentList;
        if (comps.Count > 0)
        {
            w.WritePropertyName("components");
            w.WriteStartArray();
            foreach (var c in comps)
            {
                // Destroyed components are passed over after the array was opened, so the array
                // can come out empty.
                if (c.destroyed) continue;
                w.WriteStartObject();
                w.WriteString("type", ComponentRegistry.NameOf(c.GetType()));
                if (!c.enabled) w.WriteBoolean("enabled", false);
                w.WritePropertyName("fields");
                WriteFields(w, c, written);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (t.childCount > 0)
        {
            w.WritePropertyName("children");
            w.WriteStartArray();
            for (int i = 0; i < t.childCount; i++) WriteObject(w, t.GetChild(i).sceneObject, written);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    static void WriteFields(Utf8JsonWriter w, object target, HashSet<SceneObject> written)
    {
        w.WriteStartObject();
        foreach (var f in FieldModel.DataFields(target.GetType()))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(target), written);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// TryWrite also takes null, so v is not null from the switch on. Whatever no branch recognises
    /// still ends as a JSON null, because WriteFields has already written the property name and it
    /// needs a value.
    /// </summary>
    static void WriteValue(Utf8JsonWriter w, object? v, HashSet<SceneObject> written)
    {
        if (Values.TryWrite(w, v)) return;
        switch (v)
        {
            case SceneObject so: WriteRef(w, so, null, written); return;
            case Transform tr: WriteRef(w, tr.sceneObject, null, written); return;
            case Component c:
                if (c.destroyed || c._owner == null) { w.WriteNullValue(); return; }
                WriteRef(w, c.sceneObject, c, written);
                return;
            // Has to stay above the general Asset case, which would throw for a generated asset
            // with an empty path.
            case Asset { isGenerated: true }:
                w.WriteNullValue();
                return;
            case Asset a:
                if (a.assetPath == "") throw new InvalidOperationException($"{a.GetType().Name} \"{a.name}\" was made in code and has no path to write");
                w.WriteStringValue(a.assetPath);
                return;
            case IEnumerable list when v is Array || FieldModel.IsList(v.GetType()):
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item, written);
                w.WriteEndArray();
                return;
        }
        // Structs that get this far are the ones TryWrite does not know; they are written field by
        // field, like data classes.
        if (FieldModel.IsDataClass(v!.GetType()) || v.GetType().IsValueType) { WriteFields(w, v, written); return; }
        w.WriteNullValue();
    }

    /// <summary>
    /// A target in the set is named by its path. One outside it can be named only as a whole
    /// prefab, so it must itself be the root that has a prefab path; a child inside a prefab
    /// throws. For a component, the object is named first and the component's type is added beside
    /// it.
    /// </summary>
    static void WriteRef(Utf8JsonWriter w, SceneObject target, Component? comp, HashSet<SceneObject> written)
    {
        w.WriteStartObject();
        if (written.Contains(target)) w.WriteString("ref", target.path);
        else
        {
            var root = target;
            while (root.transform.parent != null) root = root.transform.parent.sceneObject;
            string? prefab = Assets.PrefabPathOf(root);
            if (prefab == null || root != target)
                throw new InvalidOperationException($"reference to \"{target.path}\" points outside the written objects");
            w.WriteString("prefab", prefab);
        }
        if (comp != null) w.WriteString("type", ComponentRegistry.NameOf(comp.GetType()));
        w.WriteEndObject();
    }
}
