using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>One behaviour on a scene object. Override only the hooks you need: the loop calls only those.</summary>
public abstract class Component
{
    bool _enabled = true;
    internal SceneObject? _owner;
    internal bool created, started, destroyed, enabledCalled, startQueued;
    // held in the component itself: making one is one object fewer
    internal HookSlots slots;
    HookInfo.Hooks _hooks;
    bool _hooksKnown;

    /// <summary>The hooks the component's type overrides, looked up once per component rather than on every contact.</summary>
    internal HookInfo.Hooks hooks
    {
        get
        {
            if (!_hooksKnown)
            {
                _hooks = HookInfo.Of(GetType());
                _hooksKnown = true;
            }
            return _hooks;
        }
    }
    internal List<Sequence>? sequences;

    /// <summary>How many steps its sequences have taken so far (each yield is one): where a scripted scene is.</summary>
    public int sequenceSteps { get; internal set; }

    public SceneObject sceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform transform => sceneObject.transform;
    public string name => sceneObject.name;

    /// <summary>Whether the component ticks. Disabling calls OnDisable; sequences keep their place.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner != null) World.RefreshComponent(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && _owner != null && _owner.activeInHierarchy && !destroyed;

    internal bool IsDestroyed => destroyed;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnStart() { }
    protected virtual void OnPhysicsTick() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnFocusChanged(bool hasFocus) { }
    protected virtual void OnDestroy() { }

    /// <summary>Contacts of the 2D physics: a collider of this object started, kept or stopped touching another.</summary>
    protected virtual void OnContactBegin(Engine.Physics2D.Collision2D c) { }
    protected virtual void OnContactStay(Engine.Physics2D.Collision2D c) { }
    protected virtual void OnContactEnd(Engine.Physics2D.Collision2D c) { }

    /// <summary>Overlaps where either collider is a trigger; <paramref name="other"/> is the other object's collider.</summary>
    protected virtual void OnTriggerBegin(Engine.Physics2D.Collider2D other) { }
    protected virtual void OnTriggerStay(Engine.Physics2D.Collider2D other) { }
    protected virtual void OnTriggerEnd(Engine.Physics2D.Collider2D other) { }

    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallDisable() => OnDisable();
    internal void CallStart() => OnStart();
    internal void CallPhysicsTick() => OnPhysicsTick();
    internal void CallFrame() => OnFrame();
    internal void CallLateFrame() => OnLateFrame();
    internal void CallFocus(bool focus) => OnFocusChanged(focus);
    internal void CallDestroy() => OnDestroy();
    internal void CallContactBegin(Engine.Physics2D.Collision2D c) => OnContactBegin(c);
    internal void CallContactStay(Engine.Physics2D.Collision2D c) => OnContactStay(c);
    internal void CallContactEnd(Engine.Physics2D.Collision2D c) => OnContactEnd(c);
    internal void CallTriggerBegin(Engine.Physics2D.Collider2D other) => OnTriggerBegin(other);
    internal void CallTriggerStay(Engine.Physics2D.Collider2D other) => OnTriggerStay(other);
    internal void CallTriggerEnd(Engine.Physics2D.Collider2D other) => OnTriggerEnd(other);

    public T? GetComponent<T>() where T : class => _owner?.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => sceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => sceneObject.AddComponent<T>();

    /// <summary>
    /// For a pool: the next time this component is enabled it starts as a new one would, with OnStart in the next
    /// pass of starts and no tick before it. Only while it is not enabled (disabled, or its object inactive).
    /// </summary>
    public void StartAnewWhenEnabled()
    {
        if (enabledCalled) throw new InvalidOperationException($"{this}: only a component that is not enabled can start anew");
        started = false;
    }

    /// <summary>Starts a sequence on this component; its first step runs now.</summary>
    public Sequence StartSequence(IEnumerator routine) => StartSequence(routine, null);

    /// <summary>
    /// Starts a sequence again on an ended one of this component, kept by the caller from an earlier start, so a
    /// sequence started over and over makes no object; a new one when that has not ended (or is not this
    /// component's). Nobody may still wait for the ended one.
    /// </summary>
    public Sequence StartSequence(IEnumerator routine, Sequence? ended)
    {
        if (!isActiveAndEnabled && !(_owner?.activeInHierarchy ?? false))
            throw new InvalidOperationException($"sequence can't start: '{_owner?.path ?? GetType().Name}' is inactive");
        bool again = ended != null && ended.isDone && ended.owner == this && !World.sequences.Holds(ended);
        Sequence s;
        if (again) (s = ended!).Restart(routine);
        else s = new Sequence(this, routine);
        (sequences ??= new List<Sequence>()).Add(s);
        World.sequences.Start(s);
        return s;
    }

    public void StopSequence(Sequence? sequence)
    {
        if (sequence == null || sequence.owner != this) return;
        sequence.Stop();
    }

    public void StopAllSequences()
    {
        if (sequences == null) return;
        for (int i = sequences.Count - 1; i >= 0; i--) sequences[i].Stop();
        sequences.Clear();
    }

    /// <summary>Marks an object or component for removal at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj) { if (obj != null) World.QueueDestroy(obj); }
    public static void Destroy(Component? c) { if (c != null) World.QueueDestroy(c); }
    public static void DestroyAfter(SceneObject obj, float seconds) => World.QueueDestroy(obj, seconds);

    /// <summary>
    /// Sets an object inactive at the end of the frame, in turn with the objects destroyed then: a pool taking back
    /// what it lent keeps the order in which a destroyed object would have let go of its resources.
    /// </summary>
    public static void DeactivateAtEndOfFrame(SceneObject obj) => World.QueueDeactivate(obj);

    public override string ToString() => _owner == null ? GetType().Name : $"{_owner.path} ({GetType().Name})";
}

/// <summary>Which loop lists a component sits in.</summary>
internal struct HookSlots
{
    public bool physics, frame, late, focus;
}

/// <summary>Per component type: which hooks it overrides, so the loop skips the empty ones.</summary>
internal static class HookInfo
{
    [Flags]
    public enum Hooks
    {
        None = 0, Physics = 1, Frame = 2, Late = 4, Focus = 8,
        ContactBegin = 16, ContactStay = 32, ContactEnd = 64, TriggerBegin = 128, TriggerStay = 256, TriggerEnd = 512,
    }

    static readonly Dictionary<Type, Hooks> cache = new();

    public static Hooks Of(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var h)) return h;
            h = Hooks.None;
            if (Overrides(t, "OnPhysicsTick")) h |= Hooks.Physics;
            if (Overrides(t, "OnFrame")) h |= Hooks.Frame;
            if (Overrides(t, "OnLateFrame")) h |= Hooks.Late;
            if (Overrides(t, "OnFocusChanged")) h |= Hooks.Focus;
            // learnt with the rest as the type first starts, so the contact reports find them without looking
            if (Declares(t, "OnContactBegin")) h |= Hooks.ContactBegin;
            if (Declares(t, "OnContactStay")) h |= Hooks.ContactStay;
            if (Declares(t, "OnContactEnd")) h |= Hooks.ContactEnd;
            if (Declares(t, "OnTriggerBegin")) h |= Hooks.TriggerBegin;
            if (Declares(t, "OnTriggerStay")) h |= Hooks.TriggerStay;
            if (Declares(t, "OnTriggerEnd")) h |= Hooks.TriggerEnd;
            cache[t] = h;
            return h;
        }
    }

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    static bool Declares(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

public static class ExistsExtensions
{
    /// <summary>False for null and for destroyed objects and components.</summary>
    public static bool Exists(this Component? c) => c != null && !c.destroyed && c._owner != null;
    public static bool Exists(this SceneObject? o) => o != null && !o.destroyed;
    public static bool Exists(this Transform? t) => t != null && !t.sceneObject.destroyed;
}
