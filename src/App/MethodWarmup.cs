using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tinkertable;

/// <summary>
/// Compiles the game's methods on background threads from the start, so the first time a room calls one the main
/// thread finds it compiled instead of stopping a frame for it. A published build is compiled ready to run, but not
/// all of it: generic library code instantiated over the game's value types, and methods whose precompiled code the
/// runtime turns down on this processor (vector code), are compiled on first call. So the warm-up also reads each
/// method's IL and prepares what it calls in the libraries, and the generic code those calls reach a few calls on.
/// </summary>
static class MethodWarmup
{
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
    // how many calls away from the warmed assemblies' own code a callee is prepared: a library method the code
    // calls itself and, a few calls on, the helpers in its namespace (the rest was precompiled with it), and generic
    // code three calls on, as no image holds it
    const int LibraryDepth = 4, GenericDepth = 3;

    static double secondsTaken = -1;

    /// <summary>How long the warm-up took; below 0 while it runs.</summary>
    public static double seconds => Volatile.Read(ref secondsTaken);

    /// <summary>Warms the assemblies' methods, those of the first given first; the task ends when all are done.</summary>
    public static Task Start(params Assembly[] assemblies)
    {
        var run = new Run(assemblies);
        int threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        // one thread grows the runtime's cast table to its full size first (so that no frame does), then lists the
        // methods; the others start on them as they come
        for (int i = 0; i < threads; i++)
            new Thread(i == 0 ? () => { CastTable.GrowToFullSize(assemblies); run.List(); UseTextPaths(); run.Work(); } : run.Work) { IsBackground = true, Name = "method warm-up" }.Start();
        return run.done.Task;
    }

    /// <summary>
    /// The library's vector code for text is compiled for the processor it runs on, whatever was precompiled: the
    /// play log's JSON lines (escaping, numbers, times) and UTF-8 text both ways, once into memory. Precompiled text
    /// code recompiled for this processor once it runs often takes vector paths of its own, prepared by name.
    /// </summary>
    static void UseTextPaths()
    {
        foreach (string name in new[] { "GetIndexOfFirstNonAsciiChar_Vector", "GetIndexOfFirstNonAsciiByte_Vector" })
        {
            var method = typeof(System.Text.Ascii).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static);
            if (method != null) RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        var encoding = System.Text.Encoding.UTF8;
        // plain ASCII of several lengths: each range of lengths has a vector path of its own
        for (int n = 8; n <= 1024; n *= 2) encoding.GetString(encoding.GetBytes(new string('a', n)));
        string line = "warm-up: \"quoted\" text <with> & marks, ünïcödé, " + new string('x', 160);
        var stream = new MemoryStream();
        using (var w = new System.Text.Json.Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("event", line);
            w.WriteString("time", DateTime.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteNumber("int", 1);
            w.WriteNumber("long", 1L);
            w.WriteNumber("real", Math.Round(1.2345, 3));
            w.WriteBoolean("flag", true);
            w.WriteEndObject();
        }
        using var writer = new StreamWriter(Stream.Null);
        writer.WriteLine(encoding.GetString(stream.GetBuffer(), 0, (int)stream.Length));
        writer.WriteLine(encoding.GetString(encoding.GetBytes(line)));
    }

    sealed class Run
    {
        readonly Assembly[] assemblies;
        readonly HashSet<Assembly> warmed;
        // the assemblies' own methods in the order given; what a method calls goes before them, last found first,
        // so it is ready soon after its caller
        readonly ConcurrentQueue<MethodBase> listed = new();
        readonly ConcurrentStack<(MethodBase method, int depth)> called = new();
        readonly ConcurrentDictionary<MethodBase, byte> seen = new();
        readonly ConcurrentDictionary<Type, byte> seenTypes = new();
        readonly long start = System.Diagnostics.Stopwatch.GetTimestamp();
        public readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        // the listing counts as one piece of work until it is done, so no thread stops before it has begun
        int pending = 1, working;

        public Run(Assembly[] assemblies)
        {
            this.assemblies = assemblies;
            warmed = new HashSet<Assembly>(assemblies);
        }

        public void List()
        {
            foreach (var assembly in assemblies)
            {
                Type[] types;
                try { types = assembly.GetTypes(); }
                catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
                foreach (var type in types)
                {
                    // open generic code has no one body to compile; its instantiations are found where it is called
                    if (type.ContainsGenericParameters) continue;
                    try
                    {
                        // the collections the code keeps, closed over value types, need code of their own
                        foreach (var field in type.GetFields(Declared)) NoteGeneric(field.FieldType, 1);
                        AddDeclared(type, 0);
                    }
                    catch (Exception ex) when (Refused(ex)) { }
                }
            }
            Interlocked.Decrement(ref pending);
        }

        public void Work()
        {
            Interlocked.Increment(ref working);
            while (Volatile.Read(ref pending) > 0)
            {
                if (called.TryPop(out var item)) Warm(item.method, item.depth);
                else if (listed.TryDequeue(out var method)) Warm(method, 0);
                else { Thread.Sleep(1); continue; }
                Interlocked.Decrement(ref pending);
            }
            if (Interlocked.Decrement(ref working) != 0) return;
            Volatile.Write(ref secondsTaken, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds);
            done.TrySetResult();
        }

        void Add(MethodBase method, int depth)
        {
            if (method.IsAbstract || method.ContainsGenericParameters || !seen.TryAdd(method, 0)) return;
            Interlocked.Increment(ref pending);
            if (depth == 0) listed.Enqueue(method);
            else called.Push((method, depth));
        }

        void AddDeclared(Type type, int depth)
        {
            foreach (var method in type.GetMethods(Declared)) Add(method, depth);
            foreach (var constructor in type.GetConstructors(Declared)) Add(constructor, depth);
        }

        /// <summary>All the methods of a generic type in use, where they need code of their own, and of its arguments.</summary>
        void NoteGeneric(Type t, int depth)
        {
            while (t.HasElementType) t = t.GetElementType()!;
            if (!t.IsGenericType || t.ContainsGenericParameters || !seenTypes.TryAdd(t, 0)) return;
            if (warmed.Contains(t.Assembly) || OverValueTypes(t.GetGenericArguments())) AddDeclared(t, depth);
            foreach (var argument in t.GetGenericArguments()) NoteGeneric(argument, depth);
            if (ChosenAtRunTime(t) is { } chosen) NoteGeneric(chosen, depth);
        }

        /// <summary>
        /// The sorter or comparer the library makes by reflection for <paramref name="t"/>'s argument when one is first
        /// asked for (no call in the IL leads to it), for an argument that compares itself.
        /// </summary>
        static Type? ChosenAtRunTime(Type t)
        {
            if (t.Assembly != typeof(object).Assembly || t.GetGenericArguments() is not [var argument]) return null;
            string? made = t.GetGenericTypeDefinition().FullName switch
            {
                "System.Collections.Generic.ArraySortHelper`1" when Compares(argument, typeof(IComparable<>)) => "System.Collections.Generic.GenericArraySortHelper`1",
                "System.Collections.Generic.Comparer`1" when Compares(argument, typeof(IComparable<>)) => "System.Collections.Generic.GenericComparer`1",
                "System.Collections.Generic.EqualityComparer`1" when Compares(argument, typeof(IEquatable<>)) => "System.Collections.Generic.GenericEqualityComparer`1",
                _ => null,
            };
            if (made == null) return null;
            try { return t.Assembly.GetType(made)?.MakeGenericType(argument); }
            catch (ArgumentException) { return null; }
        }

        /// <summary>The library's sorter for the elements of a sort called here.</summary>
        static Type? SortHelper(MethodBase callee)
        {
            if (callee.Name != "Sort" || callee.DeclaringType is not { } type) return null;
            Type? element = type == typeof(Array) || type == typeof(MemoryExtensions) ? (callee.IsGenericMethod ? callee.GetGenericArguments()[0] : null)
                : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
            return element != null ? typeof(Comparer<>).Assembly.GetType("System.Collections.Generic.ArraySortHelper`1")?.MakeGenericType(element) : null;
        }

        static readonly MethodInfo[] arrayHelpers = typeof(object).Assembly.GetType("System.SZArrayHelper")?.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance) ?? [];
        static readonly Type? arrayEnumerator = typeof(object).Assembly.GetType("System.SZGenericArrayEnumerator`1");

        /// <summary>
        /// The runtime's array code that answers a collection interface's call when the collection is an array of a
        /// value type (a float[] passed as an IReadOnlyList&lt;float&gt;): generic over the element type, named by no IL.
        /// </summary>
        MethodInfo? OnArrays(MethodBase callee, int depth)
        {
            if (callee.DeclaringType is not { IsInterface: true, IsGenericType: true } type
                || type.GetGenericArguments() is not [{ IsValueType: true } element] || !type.IsAssignableFrom(element.MakeArrayType())) return null;
            var parameters = callee.GetParameters();
            foreach (var method in arrayHelpers)
                if (method.Name == callee.Name && method.GetParameters().Length == parameters.Length && method.IsGenericMethodDefinition)
                {
                    // the enumerator it hands out is called through its interface too
                    if (method.Name == nameof(IEnumerable.GetEnumerator) && arrayEnumerator != null) NoteGeneric(arrayEnumerator.MakeGenericType(element), depth);
                    return method.MakeGenericMethod(element);
                }
            return null;
        }

        /// <summary>Whether one type is the other or nested in it.</summary>
        static bool SameFamily(Type? caller, Type? callee)
        {
            for (var t = callee; t != null; t = t.DeclaringType)
                if (t == caller) return true;
            return caller?.DeclaringType != null && caller.DeclaringType == callee;
        }

        static bool Compares(Type t, Type contract) => contract.MakeGenericType(t).IsAssignableFrom(t);

        /// <summary>
        /// Whether generic code is instantiated over a value type: the libraries' precompiled code shared by all
        /// reference types serves the other instantiations.
        /// </summary>
        static bool OverValueTypes(Type[] arguments) => arguments.Any(a => a.IsValueType);

        void Warm(MethodBase method, int depth)
        {
            // a method the runtime refuses to compile ahead is compiled on first call, as without the warm-up
            try
            {
                var body = method.GetMethodBody();
                // a native function has no IL, but its marshalling stub is compiled on first call
                if (body == null) { if (method.Attributes.HasFlag(MethodAttributes.PinvokeImpl)) Prepare(method); return; }
                Prepare(method);
                bool generic = method.IsGenericMethod || method.DeclaringType is { IsGenericType: true };
                if ((depth < (generic ? GenericDepth : LibraryDepth)) && body.GetILAsByteArray() is { } il) Scan(method, il, depth);
            }
            catch (Exception ex) when (Refused(ex)) { }
        }

        static void Prepare(MethodBase method)
        {
            // the runtime prepares only a method whose entry point already exists; an interface's implementation
            // (every room's enter and exit, each sequence's MoveNext) gets its entry point here, else it is left
            // for the first call
            method.MethodHandle.GetFunctionPointer();
            var declaring = method.DeclaringType;
            bool genericType = declaring is { IsGenericType: true };
            if (!genericType && !method.IsGenericMethod) { RuntimeHelpers.PrepareMethod(method.MethodHandle); return; }
            // shared generic code is prepared for one instantiation: the type's arguments, then the method's
            var arguments = new List<RuntimeTypeHandle>();
            if (genericType) foreach (var a in declaring!.GetGenericArguments()) arguments.Add(a.TypeHandle);
            if (method.IsGenericMethod) foreach (var a in method.GetGenericArguments()) arguments.Add(a.TypeHandle);
            RuntimeHelpers.PrepareMethod(method.MethodHandle, arguments.ToArray());
        }

        void Scan(MethodBase method, byte[] il, int depth)
        {
            var module = method.Module;
            Type[]? typeArguments = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
            Type[]? methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
            var tokens = new List<int>();
            IlOperands.MethodTokens(il, tokens);
            foreach (int token in tokens) Called(method, module, token, typeArguments, methodArguments, depth + 1);
        }

        void Called(MethodBase caller, Module module, int token, Type[]? typeArguments, Type[]? methodArguments, int depth)
        {
            MethodBase? callee;
            try { callee = module.ResolveMethod(token, typeArguments, methodArguments); }
            catch (Exception ex) when (Refused(ex)) { return; }
            if (callee == null || callee.ContainsGenericParameters) return;
            var type = callee.DeclaringType;
            // a type's calls among its own methods lead no further away
            if (SameFamily(caller.DeclaringType, type)) depth--;
            bool inWarmed = warmed.Contains(callee.Module.Assembly);
            if (type is { IsGenericType: true })
            {
                // one of the warmed assemblies' generic types in use: the methods reached through its interfaces
                // are needed as well; so are a library's sorter or comparer and the one it makes by reflection
                if (inWarmed || ChosenAtRunTime(type) != null) NoteGeneric(type, depth);
                // the runtime runs a type's initializer, no IL calls it
                else if (type.TypeInitializer is { } initializer && OverValueTypes(type.GetGenericArguments())) Add(initializer, depth);
            }
            if (SortHelper(callee) is { } sorter) NoteGeneric(sorter, depth);
            if (OnArrays(callee, depth) is { } onArrays) Add(onArrays, depth);
            var typeArgumentsOfCallee = type is { IsGenericType: true } ? type.GetGenericArguments() : Type.EmptyTypes;
            bool generic = callee.IsGenericMethod || typeArgumentsOfCallee.Length > 0;
            bool fromLibrary = !warmed.Contains(caller.Module.Assembly) && !caller.IsGenericMethod && caller.DeclaringType is not { IsGenericType: true };
            if (!generic || fromLibrary)
            {
                // beyond the library's entry points the code calls, only into their helpers in the same namespace:
                // those the precompiled code may leave out (vector code)
                if (!inWarmed && !generic && (depth == 1 || depth <= LibraryDepth && type?.Namespace == caller.DeclaringType?.Namespace && type?.Assembly == caller.Module.Assembly)) Add(callee, depth);
                return;
            }
            if (depth > GenericDepth) return;
            if (inWarmed || OverValueTypes(typeArgumentsOfCallee) || (callee.IsGenericMethod && OverValueTypes(callee.GetGenericArguments())))
                Add(callee, depth);
        }

        static bool Refused(Exception ex) => ex is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException
            or InvalidOperationException or MemberAccessException or FileNotFoundException or FileLoadException;
    }
}
