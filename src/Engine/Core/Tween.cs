/*
 * Advances a list of running tweens once per frame and writes their eased values to callbacks or
 * transforms. Value and the move methods add a handle, which the caller can go on configuring; the
 * first one registers Update with the engine loop. Update takes off the delay, eases the elapsed
 * share, applies it and runs the callbacks. Cancelling or finishing sets the handle's done flag,
 * and the entry leaves the list at the end of an Update pass.
 */
using System.Numerics;

namespace Engine;

public enum Ease { Linear, InOutCubic, InOutSine }

/// <summary>One running tween; add callbacks fluently.</summary>
public sealed class TweenHandle
{
    /// <summary>
    /// Null ties the tween to no object, so no object's destruction ends it.
    /// </summary>
    internal SceneObject? owner;
    internal float from, to, duration, elapsed, delay;
    internal Ease ease;
    internal Action<float>? update;
    internal Action? complete;
    internal bool done;
    internal bool useRealTime;
    // a move carries its transform and ends in the handle, so it needs no callback of its own
    internal Transform? moveTarget;
    internal Vector3 moveFrom, moveTo;
    internal bool moveLocal;

    /// <summary>
    /// Holds one callback: a second call, or one after Value was given its own, replaces the
    /// earlier one.
    /// </summary>
    public TweenHandle OnUpdate(Action<float> callback) { update = callback; return this; }
    public TweenHandle OnComplete(Action callback) { complete = callback; return this; }
    public TweenHandle SetEase(Ease e) { ease = e; return this; }
    public TweenHandle SetDelay(float seconds) { delay = seconds; return this; }
    public TweenHandle SetRealTime(bool realTime = true) { useRealTime = realTime; return this; }

    public bool isDone => done;

    /// <summary>
    /// The completion callback is skipped, and the entry still counts in activeCount until the next
    /// Update pass removes it.
    /// </summary>
    public void Cancel() => done = true;
}

/// <summary>Animates floats and positions over game time; updated each frame after the frame ticks.</summary>
public static class Tween
{
    static readonly List<TweenHandle> active = new();
    static bool registered;

    public static int activeCount => active.Count;

    public static TweenHandle Value(SceneObject? owner, float from, float to, float duration, Action<float> onUpdate, Ease ease = Ease.InOutCubic)
    {
        EnsureRegistered();
        var t = new TweenHandle { owner = owner, from = from, to = to, duration = MathF.Max(0f, duration), update = onUpdate, ease = ease };
        active.Add(t);
        return t;
    }

    /// <summary>Moves a transform's world position to a target.</summary>
    public static TweenHandle Move(Transform target, Vector3 to, float duration, Ease ease = Ease.InOutCubic) =>
        StartMove(target, target.position, to, local: false, duration, ease);

    public static TweenHandle MoveLocal(Transform target, Vector3 to, float duration, Ease ease = Ease.InOutCubic) =>
        StartMove(target, target.localPosition, to, local: true, duration, ease);

    static TweenHandle StartMove(Transform target, Vector3 from, Vector3 to, bool local, float duration, Ease ease)
    {
        // Runs from 0 to 1, so the value Update works out is the eased share of the way. A
        // callback added with OnUpdate receives that share, not a position.
        var t = Value(target.sceneObject, 0f, 1f, duration, null!, ease);
        t.moveTarget = target;
        t.moveFrom = from;
        t.moveTo = to;
        t.moveLocal = local;
        return t;
    }

    static void Place(TweenHandle t, float k)
    {
        var target = t.moveTarget!;
        if (!target.Exists()) return;
        // A world move converts through the parent on each step, so it holds its world path even
        // while the parent moves.
        if (t.moveLocal) target.localPosition = Vector3.Lerp(t.moveFrom, t.moveTo, k);
        else target.position = Vector3.Lerp(t.moveFrom, t.moveTo, k);
    }

    /// <summary>Cancels every tween of an object; no completion callbacks run.</summary>
    public static void Cancel(SceneObject owner)
    {
        foreach (var t in active) if (t.owner == owner) t.done = true;
    }

    public static bool IsTweening(SceneObject owner)
    {
        foreach (var t in active) if (t.owner == owner && !t.done) return true;
        return false;
    }

    /// <summary>
    /// Clamps first, so a frame that overshoots the duration lands exactly on the end value.
    /// InOutCubic gives 0.0625 at 0.25 and 0.9375 at 0.75; Linear takes the default arm.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Mathx.Clamp01(t);
        return ease switch
        {
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f,
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            _ => t,
        };
    }

    /// <summary>
    /// Runs no completion callbacks. The registration with the loop stays, so later tweens need no
    /// new one.
    /// </summary>
    internal static void CancelAll() => active.Clear();

    internal static void CancelOrphans()
    {
        foreach (var t in active) if (t.owner != null && !t.owner.Exists()) t.done = true;
    }

    static void EnsureRegistered()
    {
        if (registered) return;
        registered = true;
        EngineLoop.AddBuiltInSystem(EngineLoop.frameSystems, Update);
    }

    static void Update()
    {
        // Fixed before the loop: a tween started by a callback is appended behind it and first
        // advances in the next pass.
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var t = active[i];
            if (t.done) continue;
            if (t.owner != null && !t.owner.Exists()) { t.done = true; continue; }
            float dt = t.useRealTime ? Time.unscaledDeltaTime : Time.deltaTime;
            // Time left over from the delay counts towards the tween: with a delay of 0.05 and
            // frames of 0.02, the third frame leaves -0.01, so 0.01 is already elapsed.
            if (t.delay > 0f) { t.delay -= dt; if (t.delay > 0f) continue; dt = -t.delay; t.delay = 0f; }
            t.elapsed += dt;
            // A zero duration jumps to the end at the first step and avoids dividing by zero.
            float k = t.duration <= 0f ? 1f : t.elapsed / t.duration;
            float v = Mathx.LerpUnclamped(t.from, t.to, Evaluate(t.ease, k));
            try
            {
                if (t.moveTarget != null) Place(t, v);
                t.update?.Invoke(v);
                // The end value has been applied by now, and done is set first, so the completion
                // callback sees a finished tween and can start another.
                if (k >= 1f) { t.done = true; t.complete?.Invoke(); }
            }
            catch (Exception ex)
            {
                // A tween whose callback throws ends here, so it neither fails again each frame
                // nor stops the others.
                t.done = true;
                Log.Exception(ex, $"tween of {t.owner?.path ?? "nothing"}");
            }
        }
        // Removal waits until after the loop, since removing earlier would shift the indexes it
        // runs on.
        active.RemoveAll(static t => t.done);
    }
}
