namespace Engine;

/// <summary>Sends an interface call to the enabled components of one active object, in component order.</summary>
public static class Dispatch
{
    /// <summary>Returns whether any receiver was found. A throwing receiver is logged and the rest still get the call.</summary>
    public static bool Send<T>(SceneObject? target, Action<T> call) where T : class =>
        Send<T, Action<T>>(target, call, static (t, c) => c(t));

    /// <summary>With one argument passed through, so that the call needs no closure.</summary>
    public static bool Send<T, TArg>(SceneObject? target, TArg arg, Action<T, TArg> call) where T : class
    {
        if (target == null || !target.activeInHierarchy) return false;
        bool any = false;
        var list = target.componentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is not T t || !c.enabled || c.destroyed) continue;
            any = true;
            try { call(t, arg); }
            catch (Exception ex) { Log.ComponentException(c, typeof(T).Name, ex); }
        }
        return any;
    }

    public static bool CanHandle<T>(SceneObject? target) where T : class
    {
        if (target == null || !target.activeInHierarchy) return false;
        var list = target.componentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T && list[i].enabled && !list[i].destroyed) return true;
        return false;
    }
}
