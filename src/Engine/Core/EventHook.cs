using System.Globalization;
using System.Reflection;

namespace Engine;

/// <summary>One call of an event set in scene data: a public method of a component (or SetActive of an object).</summary>
[Serializable]
public class EventCall
{
    public SceneObject? target;
    /// <summary>Registered component type on the target; empty for the object itself.</summary>
    public string component = "";
    public string method = "";
    /// <summary>Argument for a method taking one bool, int, float or string; empty for none.</summary>
    public string argument = "";
}

/// <summary>An event whose listeners come from scene data, plus any added in code.</summary>
[Serializable]
public class EventHook
{
    public List<EventCall> calls = new();
    [NonSerialized] Action? listeners;

    public void AddListener(Action a) => listeners += a;
    public void RemoveListener(Action a) => listeners -= a;

    public void Invoke()
    {
        foreach (var c in calls)
        {
            try { Call(c); }
            catch (Exception ex) { Log.Exception(ex.InnerException ?? ex, $"event call {c.component}.{c.method} on {c.target?.path ?? "nothing"}"); }
        }
        listeners?.Invoke();
    }

    static void Call(EventCall c)
    {
        if (!c.target.Exists()) return;
        if (c.component == "")
        {
            if (c.method != "SetActive") throw new InvalidOperationException($"objects only take SetActive, not \"{c.method}\"");
            c.target!.SetActive(bool.Parse(c.argument));
            return;
        }
        // only registered component types and their public instance methods can be named
        var type = ComponentRegistry.Resolve(c.component);
        var comp = c.target!.GetComponent(type) ?? throw new InvalidOperationException($"'{c.target.path}' has no {c.component}");
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != c.method || m.DeclaringType == typeof(object)) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0 && c.argument == "") { m.Invoke(comp, null); return; }
            if (ps.Length == 1 && c.argument != "") { m.Invoke(comp, new[] { Parse(c.argument, ps[0].ParameterType) }); return; }
        }
        throw new MissingMethodException($"{c.component} has no public method {c.method}({(c.argument == "" ? "" : "one argument")})");
    }

    static object Parse(string s, Type t) =>
        t == typeof(bool) ? bool.Parse(s) :
        t == typeof(int) ? int.Parse(s, CultureInfo.InvariantCulture) :
        t == typeof(float) ? float.Parse(s, CultureInfo.InvariantCulture) :
        t == typeof(string) ? s :
        throw new NotSupportedException($"can't pass \"{s}\" as {t.Name}");
}
