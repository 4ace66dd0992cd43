/*
 * Runs a small state machine in OnFrame: the hand rests at the start point, moves in, pauses,
 * plucks and returns. Each state only picks a target for the hand's SpringToTarget and may set
 * nextState; the block after the switch carries out the change and its side effects. The hint
 * becomes due from two clocks, timeSinceReady here and lastPlayInputTime in SaiteGroupInput, and
 * both restart at the pluck.
 */
using System.Numerics;
using Engine;
using SimplePhysics;

/// <summary>
/// A hand that comes in from outside the view and plucks a string, for a player who has long been able to pluck
/// and has not.
/// </summary>
public class SaiteHandHint : Component
{
    public enum State { MovingOut = 0, MovingIn = 1, In = 2, Playing = 3 }

    public bool hintPossible;
    public SceneObject? targetSaite;
    public SceneObject? handObject;
    public SceneObject? fingerObject;
    public Transform? startTransform;
    public Transform? endTransform;
    public float stateTime;
    public State currentState;
    public State nextState;
    public float waitTimeAfterLastInput = 30f;
    public float waitTimeWhenReady = 30f;
    /// <summary>
    /// Adds up over separate stretches: it pauses while the handle is not low enough, and only a
    /// pluck by the hand sets it back to zero.
    /// </summary>
    public float timeSinceReady;
    public SceneObject? saiteGroupObject;
    public bool hintTest;

    SaiteGroupInput? _groupInput;
    Saite? _saite;
    SpringToTarget? _spring;
    ToggleSprite? _finger;

    SaiteGroupInput? groupInput => _groupInput.Exists() ? _groupInput
        : _groupInput = saiteGroupObject.Exists() ? saiteGroupObject!.GetComponent<SaiteGroupInput>() : null;

    Saite? saite => _saite.Exists() ? _saite : _saite = targetSaite.Exists() ? targetSaite!.GetComponent<Saite>() : null;

    SpringToTarget? spring => _spring.Exists() ? _spring : _spring = handObject.Exists() ? handObject!.GetComponent<SpringToTarget>() : null;

    ToggleSprite? finger => _finger.Exists() ? _finger : _finger = fingerObject.Exists() ? fingerObject!.GetComponent<ToggleSprite>() : null;

    protected override void OnFrame()
    {
        float dt = Time.deltaTime;
        stateTime += dt;
        var s = saite;
        var hand = handObject.Exists() ? handObject!.transform : null;
        var handle = s != null && s.handle.Exists() ? s.handle!.transform : null;
        if (hand != null && handle != null && handle.position.Y < hand.position.Y - 0.1f) timeSinceReady += dt;

        var input = groupInput;
        // hintTest alone is enough; otherwise permission, both waits and a group input are needed.
        bool wanted = hintTest || hintPossible && timeSinceReady > waitTimeWhenReady &&
                      input != null && Time.time > input.lastPlayInputTime + waitTimeAfterLastInput;
        // Read after wanted was worked out, so the key takes effect on the next frame.
        if (DevMode.enabled && Input.GetKey(Key.H)) hintTest = true;

        var start = startTransform.Exists() ? startTransform!.position.XY() : Vector2.Zero;
        var end = endTransform.Exists() ? endTransform!.position.XY() : start;
        var target = start;
        switch (currentState)
        {
            case State.MovingOut:
                target = start;
                if (wanted) nextState = State.MovingIn;
                break;
            case State.MovingIn:
                target = end;
                if (!wanted) nextState = State.MovingOut;
                else if (hand != null && MathF.Abs(hand.position.X - end.X) <= 0.01f && MathF.Abs(hand.position.Y - end.Y) <= 0.01f)
                    nextState = State.In;
                break;
            case State.In:
                target = end;
                if (!wanted) nextState = State.MovingOut;
                else if (stateTime > 1f) nextState = State.Playing;
                break;
            case State.Playing:
                // The pull-back runs from second 1 to second 2 of this state: at 1.5 the target is
                // halfway between end and start. wanted is not checked here, since the pluck
                // itself resets the clocks behind it and would cut the movement short.
                target = Vector2.Lerp(end, start, Mathx.InverseLerp(1f, 2f, stateTime));
                if (stateTime > 2f) nextState = State.MovingOut;
                break;
        }
        if (spring is { } sp) sp.targetPosition = target;

        if (nextState != currentState)
        {
            // Restarts the clock that the one-second pause and the pull-back are measured by.
            stateTime = 0f;
            currentState = nextState;
            if (currentState == State.Playing)
            {
                if (input != null) input.lastPlayInputTime = Time.time;
                if (s != null)
                {
                    // The pluck itself: written once, on entering Playing, straight into the
                    // string.
                    s.inputSideChanged = true;
                    s.speed = new Vector3(10f, 0f, 0f);
                }
                timeSinceReady = 0f;
            }
            else if (currentState == State.MovingOut) hintTest = false;
        }

        // Evaluated after the state change, so the finger switches off in the same frame as the
        // pluck.
        if (finger is { } f) f.isEnabled = currentState is State.MovingIn or State.In;
    }
}
