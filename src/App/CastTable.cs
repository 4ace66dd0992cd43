using System.Reflection;

namespace Tinkertable;

/// <summary>
/// The runtime answers a cast to an interface or a generic type (<c>is</c>, <c>as</c>, <c>GetComponent&lt;T&gt;</c>,
/// <c>IsAssignableFrom</c>) from one table shared by all threads. The table starts small and doubles, up to 4096
/// entries, whenever a cast not seen before finds its slots taken, and the thread making that cast allocates the new
/// table: the last doubling is an array of 96 KB on the large object heap. Left to itself it fills during play, in
/// whichever frame first casts a new pair of types once the table is crowded, from run to run a different one. Asking
/// it a few thousand new questions at start-up grows it to its full size at once; after that a new cast only takes
/// the place of an old answer and allocates nothing.
/// </summary>
static class CastTable
{
    // several times the table's largest size: whatever it held before, it has had to grow all the way
    const int Questions = 4 * 4096;

    /// <summary>Asks whether each type of the assemblies is one of their interfaces or base classes, until enough were asked.</summary>
    public static void GrowToFullSize(IEnumerable<Assembly> assemblies)
    {
        var types = new List<Type>();
        foreach (var assembly in assemblies)
        {
            Type?[] found;
            try { found = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { found = ex.Types; }
            foreach (var t in found)
                if (t != null && !t.ContainsGenericParameters) types.Add(t);
        }
        int asked = 0;
        foreach (var target in types)
        {
            if (target.IsSealed || target.IsValueType) continue;
            foreach (var t in types)
            {
                if (t == target) continue;
                target.IsAssignableFrom(t);
                if (++asked == Questions) return;
            }
        }
    }
}
