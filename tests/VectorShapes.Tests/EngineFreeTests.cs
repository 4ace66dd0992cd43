/*
 * Walks the signatures of the shape types by reflection and lists each type they mention that
 * lives outside both their own assembly and the System assemblies.
 */
using System.Reflection;
using VectorShapes;

public class EngineFreeTests
{
    [Fact]
    public void ShapeDataAndGeneratorsUseOnlyTheBaseLibrary()
    {
        var types = typeof(Shape).Assembly.GetTypes()
            .Where(t => t.Namespace == "VectorShapes" || t == typeof(VertexInfo) || t == typeof(BezierUtils) || t == typeof(MathUtils) || t == typeof(GeometryUtils));
        var offenders = new List<string>();
        foreach (var t in types)
        {
            var used = new List<Type>();
            if (t.BaseType != null) used.Add(t.BaseType);
            used.AddRange(t.GetInterfaces());
            // DeclaredOnly leaves inherited members to the base type, which is added separately.
            // Property accessors are covered as methods, but method bodies are not inspected, so a
            // dependency used only inside one goes unnoticed.
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            used.AddRange(t.GetFields(all).Select(f => f.FieldType));
            foreach (var m in t.GetMethods(all))
            {
                used.Add(m.ReturnType);
                used.AddRange(m.GetParameters().Select(p => p.ParameterType));
            }
            foreach (var c in t.GetConstructors(all)) used.AddRange(c.GetParameters().Select(p => p.ParameterType));
            foreach (var u in used.SelectMany(Flatten))
                if (u.Assembly != typeof(Shape).Assembly && !u.Assembly.GetName().Name!.StartsWith("System"))
                    offenders.Add($"{t.Name} uses {u.FullName} from {u.Assembly.GetName().Name}");
        }
        Assert.Empty(offenders);
    }

    /// <summary>
    /// Unwraps arrays, by-ref and pointer types to their element, and yields a generic type
    /// followed by its arguments, so List&lt;Vector3[]&gt; gives the list type and then Vector3.
    /// </summary>
    static IEnumerable<Type> Flatten(Type t)
    {
        if (t.HasElementType) { foreach (var e in Flatten(t.GetElementType()!)) yield return e; yield break; }
        yield return t;
        if (t.IsGenericType) foreach (var a in t.GetGenericArguments().SelectMany(Flatten)) yield return a;
    }
}
