using System.Reflection;
using System.Reflection.Emit;

namespace Engine.Physics2D;

/// <summary>Copies of an object's fields compiled once per type, for putting a kept library object back as new.</summary>
static class FieldCopy
{
    /// <summary>Copies every instance field of <typeparamref name="T"/>, inherited ones too, but those skipped, from the first object to the second.</summary>
    public static Action<T, T> Compile<T>(Func<FieldInfo, bool> skip)
    {
        var m = new DynamicMethod("Copy" + typeof(T).Name, null, [typeof(T), typeof(T)], typeof(FieldCopy).Module, skipVisibility: true);
        var il = m.GetILGenerator();
        for (var t = typeof(T); t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (skip(f)) continue;
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        il.Emit(OpCodes.Ret);
        return m.CreateDelegate<Action<T, T>>();
    }
}
