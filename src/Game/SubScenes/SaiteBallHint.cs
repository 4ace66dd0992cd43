/*
 * Each frame compares the clock with the last pluck and grab times kept by SaiteGroupInput and
 * starts the Hint sequence once both waits are over and nothing is held. Hint owns the ball for
 * one second: it places it, launches it and hides it again. isHintPlaying keeps a second launch
 * from starting meanwhile.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics2D;

/// <summary>Shoots a ball across the strings for a player who has neither plucked nor held a handle for a while.</summary>
public class SaiteBallHint : Component
{
    public Rigidbody2D? hintBall;
    public bool isHintPlaying;
    public float hintWaitTime = 16f;
    public float grabWaitTime = 4f;
    public SceneObject? saiteGroupObject;

    SaiteGroupInput? _groupInput;
    static readonly WaitSeconds wait1 = new(1f);

    SaiteGroupInput? groupInput
    {
        get
        {
            if (!_groupInput.Exists()) _groupInput = saiteGroupObject.Exists() ? saiteGroupObject!.GetComponent<SaiteGroupInput>() : null;
            return _groupInput;
        }
    }

    protected override void OnFrame()
    {
        var input = groupInput;
        if (input == null) return;
        bool due = !isHintPlaying && !input.isGrabbed &&
                   Time.time > input.lastPlayInputTime + hintWaitTime && Time.time > input.lastGrabInputTime + grabWaitTime;
        // The development key skips the timers and the grab check, so Hint tests isHintPlaying
        // again itself.
        if (due || DevMode.enabled && Input.GetKeyDown(Key.H)) StartSequence(Hint());
    }

    IEnumerator Hint()
    {
        if (isHintPlaying || !hintBall.Exists()) yield break;
        isHintPlaying = true;
        var ball = hintBall!;
        ball.sceneObject.SetActive(true);
        var t = transform;
        ball.transform.SetPositionAndRotation(t.position, t.rotation);
        ball.position = t.position.XY();
        ball.rotation = t.eulerAngles.Z;
        // The launch follows this object's own right axis: unrotated, the velocity is (4.5, 0).
        var right = t.right * 4.5f;
        ball.velocity = new Vector2(right.X, right.Y);
        var input = groupInput;
        // Counts the hint as a pluck, so with hintWaitTime 16 the next is due over 16 seconds
        // after this launch.
        if (input != null) input.lastPlayInputTime = Time.time;
        yield return wait1;
        Hide();
    }

    /// <summary>
    /// Disabling mid-flight puts the ball away and clears isHintPlaying, which would otherwise
    /// block later hints.
    /// </summary>
    protected override void OnDisable() => Hide();

    void Hide()
    {
        if (hintBall.Exists()) hintBall!.sceneObject.SetActive(false);
        isHintPlaying = false;
    }
}
