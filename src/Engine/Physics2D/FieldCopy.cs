using System.Reflection;

namespace Engine.Physics2D;

/// <summary>Copies of an object's fields compiled once per type, for putting a kept library object back as new.</summary>
static class FieldCopy
{
    /// <summary>Copies every instance field of <typeparamref name="T"/>, inherited ones too, but those skipped, from the first object to the second.</summary>
    public static Action<object, object> Compile<T>(Func<FieldInfo, bool> skip)
    {
        var fields = new List<FieldInfo>();
        for (var t = typeof(T); t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!skip(f)) fields.Add(f);
        return Cloner.CompileCopy(typeof(T), fields);
    }
}
