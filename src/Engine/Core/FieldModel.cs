using System.Collections;
using System.Reflection;
using System.Reflection.Emit;

namespace Engine;

/// <summary>Marks a non-public field as scene data: loaded, written and cloned like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DataFieldAttribute : Attribute { }

/// <summary>Shared data loaded from content: sprites, clips, sound definitions, materials. Cloning shares them.</summary>
public abstract class Asset
{
    /// <summary>Path under content/ it was loaded from; empty for assets made in code.</summary>
    public string assetPath { get; set; } = "";
    public string name { get; set; } = "";

    /// <summary>Rebuilt by its owner at run time (a generated mesh): a written scene leaves it out.</summary>
    public bool isGenerated { get; set; }

    /// <summary>
    /// Gives back what it holds outside managed memory (GPU objects) now, rather than when the garbage collector
    /// gets to it; its owner calls this when it is destroyed. A later use makes them again.
    /// </summary>
    public virtual void Unload() { }
}

/// <summary>Which fields of a type are scene data: public instance fields and [DataField] ones, minus [NonSerialized].</summary>
public static class FieldModel
{
    static readonly Dictionary<Type, FieldInfo[]> cache = new();

    public static FieldInfo[] DataFields(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var f)) return f;
            var list = new List<FieldInfo>();
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
            foreach (var t in chain)
                foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsInitOnly || fi.IsDefined(typeof(NonSerializedAttribute), false) || fi.Name.Contains('<')) continue;
                    if (fi.IsPublic || fi.GetCustomAttribute<DataFieldAttribute>() != null) list.Add(fi);
                }
            f = list.ToArray();
            cache[type] = f;
            return f;
        }
    }

    /// <summary>Plain data classes that are copied by value with their owner ([Serializable] ones).</summary>
    public static bool IsDataClass(Type t) =>
        t.IsClass && !t.IsArray && t != typeof(string) && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Asset).IsAssignableFrom(t) &&
        !typeof(Component).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t) && !IsList(t) && t.GetConstructor(Type.EmptyTypes) != null;

    public static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    static readonly Dictionary<Type, Type?> elementTypes = new();

    public static Type? ElementType(Type t)
    {
        lock (elementTypes)
        {
            if (!elementTypes.TryGetValue(t, out var e))
                elementTypes[t] = e = t.IsArray ? t.GetElementType() : IsList(t) ? t.GetGenericArguments()[0] : null;
            return e;
        }
    }

    public static bool IsSimple(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal);
}

/// <summary>Copies a hierarchy with its components' data; references into the copied tree point at the copies.</summary>
internal static class Cloner
{
    // one map for every copy (a scene load makes hundreds), emptied after each; a copy made while one is being
    // made (a component's constructor instantiating) gets its own
    static Dictionary<object, object>? spareMap = new(ReferenceEqualityComparer.Instance);

    public static SceneObject Clone(SceneObject original, Transform? parent, bool keepWorldPose)
    {
        var map = spareMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        spareMap = null;
        try { return Clone(original, parent, keepWorldPose, map); }
        finally
        {
            map.Clear();
            spareMap = map;
        }
    }

    static SceneObject Clone(SceneObject original, Transform? parent, bool keepWorldPose, Dictionary<object, object> map)
    {
        var root = CreateTree(original, map);
        foreach (var (from, to) in map)
            if (from is Component src) CopyFields(src, (Component)to, map);
        var pos = original.transform.position;
        var rot = original.transform.rotation;
        if (parent != null) root.transform.SetParent(parent, false);
        if (keepWorldPose) { root.transform.rotation = rot; root.transform.position = pos; }
        root.isTemplate = false;
        return root;
    }

    static SceneObject CreateTree(SceneObject src, Dictionary<object, object> map, SceneObject? parent = null)
    {
        var o = SceneObject.Make(src.name, parent);
        if (parent == null) o.isTemplate = true;
        o.SetActiveSilently(src.activeSelf);
        o.layer = src.layer;
        o.tag = src.tag;
        o.transform.localPosition = src.transform.localPosition;
        o.transform.localRotation = src.transform.localRotation;
        o.transform.localScale = src.transform.localScale;
        map[src] = o;
        map[src.transform] = o.transform;
        foreach (var c in src.componentList)
        {
            if (c.destroyed) continue;
            var copy = ScenePool.NewComponent(c.GetType());
            copy.enabled = c.enabled;
            o.AddComponent(copy);
            map[c] = copy;
        }
        foreach (var child in src.transform.childList) CreateTree(child.sceneObject, map, o);
        return o;
    }

    static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        var copy = CopyOf(src.GetType());
        copy.plain?.Invoke(src, dst);
        foreach (var f in copy.others) f.SetValue(dst, CloneValue(f.GetValue(src), f.FieldType, map));
    }

    // A type's data fields in two parts: those a copy shares as they are (values, strings, assets), copied in one
    // compiled step without boxing each value, and the others, copied through CloneValue.
    sealed class TypeCopy(Action<object, object>? plain, FieldInfo[] others)
    {
        public readonly Action<object, object>? plain = plain;
        public readonly FieldInfo[] others = others;
    }

    static readonly Dictionary<Type, TypeCopy> copies = new();

    static TypeCopy CopyOf(Type type)
    {
        if (copies.TryGetValue(type, out var c)) return c;
        var plain = new List<FieldInfo>();
        var others = new List<FieldInfo>();
        foreach (var f in FieldModel.DataFields(type))
            (SharedAsIs(f.FieldType) ? plain : others).Add(f);
        c = new TypeCopy(plain.Count == 0 ? null : CompileCopy(type, plain), others.ToArray());
        copies[type] = c;
        return c;
    }

    // what CloneValue gives back unchanged whatever the value
    static bool SharedAsIs(Type declared) =>
        declared.IsValueType || declared == typeof(string) || typeof(Asset).IsAssignableFrom(declared);

    /// <summary>A method compiled once that copies the fields from the first object of the type to the second.</summary>
    internal static Action<object, object> CompileCopy(Type type, IEnumerable<FieldInfo> fields)
    {
        var m = new DynamicMethod("Copy" + type.Name, null, [typeof(object), typeof(object)], typeof(Cloner).Module, skipVisibility: true);
        var il = m.GetILGenerator();
        foreach (var f in fields)
        {
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return m.CreateDelegate<Action<object, object>>();
    }

    static readonly Dictionary<Type, Func<object, object>> listCopiers = new();

    static Func<object, object> ListCopier(Type listType, Type elem)
    {
        if (listCopiers.TryGetValue(listType, out var copier)) return copier;
        copier = typeof(Cloner).GetMethod(nameof(CopyList), BindingFlags.Static | BindingFlags.NonPublic)!
            .MakeGenericMethod(elem).CreateDelegate<Func<object, object>>();
        listCopiers[listType] = copier;
        return copier;
    }

    static object CopyList<T>(object list) => new List<T>((List<T>)list);

    static object? CloneValue(object? v, Type declared, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case SceneObject or Transform or Component: return map.TryGetValue(v, out var m) ? m : v;
            case Asset or string: return v;
        }
        var t = v.GetType();
        if (t.IsValueType) return v;
        if (t.IsArray)
        {
            var a = (Array)v;
            var elem = t.GetElementType()!;
            // elements a copy shares as they are: copied whole, not boxed one by one
            if (SharedAsIs(elem)) return a.Clone();
            var copy = Array.CreateInstance(elem, a.Length);
            for (int i = 0; i < a.Length; i++) copy.SetValue(CloneValue(a.GetValue(i), elem, map), i);
            return copy;
        }
        if (FieldModel.IsList(t))
        {
            var elem = FieldModel.ElementType(t)!;
            if (SharedAsIs(elem)) return ListCopier(t, elem)(v);
            var list = (IList)v;
            var copy = (IList)Activator.CreateInstance(t)!;
            foreach (var item in list) copy.Add(CloneValue(item, elem, map));
            return copy;
        }
        if (FieldModel.IsDataClass(t))
        {
            var copy = Activator.CreateInstance(t)!;
            CopyFields(v, copy, map);
            return copy;
        }
        // anything else is run-time state the copy must make for itself
        return declared.IsValueType ? Activator.CreateInstance(declared) : null;
    }
}
