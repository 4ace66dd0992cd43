using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tinkertable;

/// <summary>
/// Compiles the game's own methods on a background thread from the start, so the first time a room calls one the
/// main thread finds it compiled instead of stopping a frame for it. Published builds are compiled ready to run;
/// this covers runs from a build folder (dotnet run, tests) as well.
/// </summary>
static class MethodWarmup
{
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static double secondsTaken = -1;

    /// <summary>How long the warm-up took; below 0 while it runs.</summary>
    public static double seconds => Volatile.Read(ref secondsTaken);

    public static void Start(params Assembly[] assemblies)
    {
        var thread = new Thread(() => Run(assemblies)) { IsBackground = true, Name = "method warm-up" };
        thread.Start();
    }

    static void Run(Assembly[] assemblies)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // the collections the code keeps, closed over value types, need code of their own
        var generics = new HashSet<Type>();
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                // open generic code has no one body to compile
                if (type.ContainsGenericParameters) continue;
                foreach (var field in type.GetFields(Declared)) NoteGeneric(field.FieldType, generics);
                PrepareDeclared(type);
            }
        }
        foreach (var type in generics) PrepareDeclared(type);
        Volatile.Write(ref secondsTaken, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds);
    }

    static void NoteGeneric(Type t, HashSet<Type> into)
    {
        while (t.HasElementType) t = t.GetElementType()!;
        if (!t.IsGenericType || t.ContainsGenericParameters || !into.Add(t)) return;
        foreach (var argument in t.GetGenericArguments()) NoteGeneric(argument, into);
    }

    static void PrepareDeclared(Type type)
    {
        var instantiation = type.IsGenericType ? Array.ConvertAll(type.GetGenericArguments(), a => a.TypeHandle) : null;
        foreach (var method in type.GetMethods(Declared)) Prepare(method, instantiation);
        foreach (var constructor in type.GetConstructors(Declared)) Prepare(constructor, instantiation);
    }

    static void Prepare(MethodBase method, RuntimeTypeHandle[]? instantiation)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return;
        // a method the runtime refuses to compile ahead is compiled on first call, as without the warm-up
        try
        {
            if (method.GetMethodBody() == null) return;
            if (instantiation != null) RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
            else RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or InvalidOperationException or MemberAccessException) { }
    }
}
