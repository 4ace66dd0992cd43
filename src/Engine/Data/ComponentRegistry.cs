using System.Reflection;

namespace Engine;

/// <summary>The component types scene data may name. Nothing outside this list can be created from a file.</summary>
public static class ComponentRegistry
{
    static readonly Dictionary<string, Type> byName = new();
    static readonly HashSet<string> ambiguous = new();

    static ComponentRegistry() => Register(typeof(Component).Assembly);

    /// <summary>Registers every concrete component type of an assembly that has a parameterless constructor.</summary>
    public static void Register(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters && t.GetConstructor(Type.EmptyTypes) != null)
                Register(t);
    }

    public static void Register(Type t)
    {
        lock (byName)
        {
            if (t.FullName != null) byName[t.FullName] = t;
            if (byName.TryGetValue(t.Name, out var other) && other != t) ambiguous.Add(t.Name);
            else byName[t.Name] = t;
        }
    }

    /// <summary>A registered type by its name or full name; throws with the reason otherwise.</summary>
    public static Type Resolve(string name)
    {
        lock (byName)
        {
            if (ambiguous.Contains(name)) throw new KeyNotFoundException($"component type \"{name}\" is ambiguous; use its full name");
            if (byName.TryGetValue(name, out var t)) return t;
        }
        throw new KeyNotFoundException($"unknown component type \"{name}\"");
    }

    public static bool IsRegistered(Type t)
    {
        lock (byName) return t.FullName != null && byName.TryGetValue(t.FullName, out var r) && r == t;
    }

    /// <summary>The name a writer uses: the short name unless another type shares it.</summary>
    public static string NameOf(Type t)
    {
        lock (byName) return ambiguous.Contains(t.Name) ? t.FullName! : t.Name;
    }
}
