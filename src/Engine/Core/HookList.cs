/*
 * Keeps an ordered list of components and calls each in turn, tolerating changes made by those
 * calls. While a pass runs, Remove only blanks a slot, and the outermost Run closes the blanks
 * when it ends.
 */
namespace Engine;

/// <summary>Components called by one loop phase. Removal leaves a hole that is closed after the pass, so a pass never allocates.</summary>
internal sealed class HookList
{
    readonly List<Component?> _items = new();
    int _holes;
    int _passDepth;

    public int Count => _items.Count - _holes;

    public void Add(Component c) => _items.Add(c);

    public void Remove(Component c)
    {
        int i = _items.IndexOf(c);
        if (i < 0) return;
        // Shifting the items during a pass would make the running loop skip the next component.
        if (_passDepth > 0) { _items[i] = null; _holes++; }
        else _items.RemoveAt(i);
    }

    public void Clear() { _items.Clear(); _holes = 0; }

    public void EnsureCapacity(int n) => _items.EnsureCapacity(n);

    public void Run(Action<Component> call, string hook)
    {
        _passDepth++;
        // Components added during the pass land beyond this count and wait for the next one.
        int n = _items.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _items[i];
            if (c == null) continue;
            try { call(c); }
            catch (Exception ex) { Log.ComponentException(c, hook, ex); }
        }
        // A nested pass must not compact, since the outer one still walks by index.
        _passDepth--;
        if (_passDepth == 0 && _holes > 0)
        {
            _items.RemoveAll(static c => c == null);
            _holes = 0;
        }
    }
}
