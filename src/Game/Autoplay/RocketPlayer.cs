using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Plays the rocket room: pulls both thruster handles down to fire the rocket, either with the mouse (one handle
/// after the other, each held until its thruster bursts) or with two fingers at once, then touches the closing title
/// to end the game. It plays with the mouse unless told otherwise.
/// </summary>
public sealed class RocketPlayer : RoomPlayer
{
    public enum Way { Mouse, TwoFingers }

    enum Step { Arriving, Pulling, Holding, Letting, Watching, Tapping, Finished }

    const long LeftFinger = 9101, RightFinger = 9102, TapFinger = 9103;
    const float PullBelow = 0.05f;     // units past the slider's end the hand pulls to
    const float PullSpeed = 0.5f;      // units per second
    const float HoldAfterLaunch = 0.8f;
    const float TapDelay = 1f;

    public Way way = Way.Mouse;

    SceneRocket? scene;
    Step step;
    int side;                 // mouse: 0 left, then 1 right
    float stepStart;
    Vector3 leftAt, rightAt, leftTo, rightTo;

    public override bool IsActive()
    {
        scene = CurrentRoom<SceneRocket>();
        return scene != null && scene.phase is not (RocketPhase.Idle or RocketPhase.Done);
    }

    public override void Begin(float now)
    {
        step = Step.Arriving;
        side = 0;
        stepStart = now;
    }

    public override void Update(float now, Camera cam)
    {
        var s = scene!;
        switch (step)
        {
            case Step.Arriving:
                // the room asks whether there is a mouse when the handles come: be there (or not) before then
                if (now - stepStart < 0.1f)
                {
                    if (way == Way.Mouse) bot.Mouse(now, ScriptEventType.MouseMove, cam, cam.transform.position);
                    else bot.MouseLeave(now);
                }
                if (s.phase == RocketPhase.WaitingForThrusters && HandlesReady(s, cam)) Begin(now, Step.Pulling, cam);
                break;

            case Step.Pulling:
                if (way == Way.TwoFingers)
                {
                    leftAt = Mathx.MoveTowards(leftAt, leftTo, PullSpeed * Time.unscaledDeltaTime);
                    rightAt = Mathx.MoveTowards(rightAt, rightTo, PullSpeed * Time.unscaledDeltaTime);
                    bot.Touch(now, ScriptEventType.TouchMove, LeftFinger, cam, leftAt);
                    bot.Touch(now, ScriptEventType.TouchMove, RightFinger, cam, rightAt);
                    if (s.phase != RocketPhase.WaitingForThrusters) { step = Step.Holding; stepStart = now; }
                    break;
                }
                ref var at = ref side == 0 ? ref leftAt : ref rightAt;
                at = Mathx.MoveTowards(at, side == 0 ? leftTo : rightTo, PullSpeed * Time.unscaledDeltaTime);
                bot.Mouse(now, ScriptEventType.MouseMove, cam, at);
                if (side == 0 ? s.leftActive : s.rightActive) { step = Step.Letting; stepStart = now; }
                break;

            case Step.Letting:
                bot.Mouse(now, ScriptEventType.MouseUp, cam, side == 0 ? leftAt : rightAt);
                if (side == 0)
                {
                    side = 1;
                    Begin(now, Step.Pulling, cam);
                }
                else step = Step.Watching;
                break;

            case Step.Holding:
                if (now - stepStart > HoldAfterLaunch)
                {
                    bot.LiftAll(now);
                    step = Step.Watching;
                }
                break;

            case Step.Watching:
                if (s.phase == RocketPhase.WaitingForTouch) { step = Step.Tapping; stepStart = now; }
                break;

            case Step.Tapping:
                if (now - stepStart < TapDelay) break;
                var centre = cam.transform.position;
                if (way == Way.Mouse)
                {
                    bot.Mouse(now, ScriptEventType.MouseDown, cam, centre);
                    bot.Mouse(now + 0.1f, ScriptEventType.MouseUp, cam, centre);
                }
                else
                {
                    bot.Touch(now, ScriptEventType.TouchDown, TapFinger, cam, centre);
                    bot.Touch(now + 0.1f, ScriptEventType.TouchUp, TapFinger, cam, centre);
                }
                step = Step.Finished;
                break;
        }
    }

    /// <summary>Both handles are back, free and in reach.</summary>
    static bool HandlesReady(SceneRocket s, Camera cam)
    {
        if (s.handles.Count < 2) return false;
        foreach (var h in s.handles)
        {
            var b = h.body;
            if (b == null || b.isPositionFixed || !Autoplay.OnScreen(cam, h.transform.position)) return false;
        }
        return true;
    }

    void Begin(float now, Step next, Camera cam)
    {
        var s = scene!;
        leftAt = s.handles[0].transform.position;
        rightAt = s.handles[1].transform.position;
        leftTo = PullTarget(s.rocket?.leftSlider, leftAt);
        rightTo = PullTarget(s.rocket?.rightSlider, rightAt);
        if (way == Way.TwoFingers)
        {
            bot.Touch(now, ScriptEventType.TouchDown, LeftFinger, cam, leftAt);
            bot.Touch(now + 0.12f, ScriptEventType.TouchDown, RightFinger, cam, rightAt);
        }
        else bot.Mouse(now, ScriptEventType.MouseDown, cam, side == 0 ? leftAt : rightAt);
        step = next;
        stepStart = now;
    }

    /// <summary>A little past the slider's firing end, straight down the track.</summary>
    static Vector3 PullTarget(VerletPhysics.VerletSliderJoint? slider, Vector3 handle)
    {
        var track = slider?.thisBody;
        float end = track != null ? track.position.Y + slider!.anchor.Y : handle.Y - 0.25f;
        return new Vector3(handle.X, end - PullBelow, handle.Z);
    }
}
