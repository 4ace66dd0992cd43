using System.Reflection;
using System.Reflection.Emit;

namespace Engine;

/// <summary>
/// Scene objects (with their transforms) and components that a scene load destroyed with the old scene, kept and
/// handed out again when a later scene file makes the same kind, reset to exactly what a new one is. Only what
/// <see cref="World"/> destroys as a load removes the old scene goes in, and only a scene file's read takes out, so
/// the game's restart builds the next game out of the last one instead of making it anew. What a load destroys
/// can still be held where the old scene cannot reach (a static, an object kept across loads): such a holder must
/// let go of it by the next load, or it sees it alive again (docs/engine.md). <c>TINKERTABLE_SCENE_POOL=off</c>
/// makes everything new, to compare.
/// </summary>
public static class ScenePool
{
    /// <summary>Whether loads keep and hand out; off makes every object and component new, as before the pool.</summary>
    public static bool enabled { get; set; } = Environment.GetEnvironmentVariable("TINKERTABLE_SCENE_POOL") != "off";

    static bool collecting;
    static int handingOut;
    // objects by name: a file read again asks for the same names in the same shapes, so an object handed out again
    // has the room in its lists that it needs
    static readonly Dictionary<string, Shelf<SceneObject>> objects = new(StringComparer.Ordinal);
    // renamed ones (a prefab's copy named in the file) and those whose name's shelf is full
    static readonly Shelf<SceneObject> others = new();
    static readonly Dictionary<Type, Kind?> kinds = new();

    // what is kept of one name or type, in room for as many as a read made at once: a load that destroys more (what
    // play added) leaves the rest to the garbage collector, so the pool neither grows in a load nor from load to load
    sealed class Shelf<T> where T : class
    {
        T[] items = [];
        public int count, made;
        public int room => items.Length;

        public void Put(T item)
        {
            if (count < items.Length) items[count++] = item;
        }

        public T? Take() => count > 0 ? items[--count] : null;

        public void MakeRoom()
        {
            if (items.Length < made) Array.Resize(ref items, made);
            made = 0;
        }

        public void Clear()
        {
            Array.Clear(items, 0, count);
            count = 0;
        }
    }

    // per component type: what is kept and how a kept one is made new. The reset is compiled, and called once to do
    // nothing so that its first real use compiles nothing, on a pool thread as the first load makes the type: not on
    // the main thread in the first frames, and long before a restart asks for it (one asked for sooner, as in a
    // test, is made ready there and then)
    sealed class Kind
    {
        public readonly Shelf<Component> kept = new();
        readonly Type type;
        readonly ConstructorInfo ctor;
        Action<Component, bool>? reset;

        public Kind(Type type, ConstructorInfo ctor)
        {
            this.type = type;
            this.ctor = ctor;
            ThreadPool.QueueUserWorkItem(static k => k.Reset(), this, preferLocal: false);
        }

        public Action<Component, bool> Reset()
        {
            lock (this)
            {
                if (reset == null)
                {
                    var r = CompileReset(type, ctor);
                    r(null!, false);
                    reset = r;
                }
                return reset;
            }
        }
    }

    /// <summary>Objects kept for the next load.</summary>
    public static int keptObjects
    {
        get
        {
            int n = others.count;
            foreach (var s in objects.Values) n += s.count;
            return n;
        }
    }

    /// <summary>Components kept for the next load, all types.</summary>
    public static int keptComponents
    {
        get
        {
            int n = 0;
            foreach (var k in kinds.Values) n += k?.kept.count ?? 0;
            return n;
        }
    }

    /// <summary>Lets go of everything kept.</summary>
    public static void Clear()
    {
        foreach (var s in objects.Values) s.Clear();
        others.Clear();
        foreach (var k in kinds.Values) k?.kept.Clear();
    }

    // the old scene going at a load: whatever is destroyed meanwhile is kept
    internal static void BeginCollecting() => collecting = enabled;
    internal static void EndCollecting() => collecting = false;

    internal static void Keep(SceneObject o)
    {
        if (!collecting) return;
        if (objects.TryGetValue(o.name, out var shelf) && shelf.count < shelf.room) shelf.Put(o);
        else others.Put(o);
    }

    internal static void Keep(Component c)
    {
        // only a type a read has made: a read may want it again, and its reset is compiled already
        if (collecting && kinds.TryGetValue(c.GetType(), out var kind) && kind != null) kind.kept.Put(c);
    }

    // a scene file's read (and the prefabs it loads) takes from the pool
    internal static void BeginHandingOut()
    {
        if (handingOut++ == 0 && enabled) World.ForgetDestroyed();
    }

    /// <summary>The end of a read: the pool gets room for all it made, so the load that destroys them grows nothing.</summary>
    internal static void EndHandingOut()
    {
        if (--handingOut > 0 || !enabled) return;
        foreach (var s in objects.Values) s.MakeRoom();
        others.MakeRoom();
        foreach (var k in kinds.Values) k?.kept.MakeRoom();
    }

    /// <summary>
    /// A kept object for a read's object of the name, one of another name when none of it is kept, still as it was
    /// destroyed (the caller resets it); null when there is none to hand out.
    /// </summary>
    internal static SceneObject? TakeObject(string name)
    {
        if (handingOut == 0 || !enabled) return null;
        if (!objects.TryGetValue(name, out var shelf)) objects[name] = shelf = new Shelf<SceneObject>();
        shelf.made++;
        // a miss is most often a prefab's copy, renamed in the file after it was made
        if (shelf.count == 0) others.made++;
        var o = shelf.Take() ?? others.Take();
        if (o != null) return o;
        foreach (var other in objects.Values)
            if (other.count > 0) return other.Take();
        return null;
    }

    /// <summary>A new component of the type: a kept one reset as new while a scene file is read, else a new one.</summary>
    internal static Component NewComponent(Type type)
    {
        if (handingOut > 0 && enabled && KindOf(type) is { } kind)
        {
            kind.kept.made++;
            if (kind.kept.Take() is { } c)
            {
                kind.Reset()(c, true);
                Log.ForgetRepeats(c);
                return c;
            }
        }
        return (Component)Activator.CreateInstance(type)!;
    }

    // Making a component is zeroed memory and then its constructor (field initialisers, base constructors): the
    // reset does just that to a kept one, compiled once per type, so it is new in every field, declared in game
    // code or in the engine, and whatever its constructor makes (lists, closures over it) is made again. A type
    // the garbage collector must finalize is never kept.
    static Kind? KindOf(Type type)
    {
        if (kinds.TryGetValue(type, out var kind)) return kind;
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        bool finalized = type.GetMethod("Finalize", BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(object);
        if (ctor != null && !finalized && !type.IsAbstract) kind = new Kind(type, ctor);
        kinds[type] = kind;
        return kind;
    }

    static Action<Component, bool> CompileReset(Type type, ConstructorInfo ctor)
    {
        var m = new DynamicMethod("Reset" + type.Name, null, [typeof(Component), typeof(bool)], typeof(ScenePool).Module, skipVisibility: true);
        var il = m.GetILGenerator();
        var skip = il.DefineLabel();
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Brfalse, skip);
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldflda, f);
                il.Emit(OpCodes.Initobj, f.FieldType);
            }
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Call, ctor);
        il.MarkLabel(skip);
        il.Emit(OpCodes.Ret);
        return m.CreateDelegate<Action<Component, bool>>();
    }
}
