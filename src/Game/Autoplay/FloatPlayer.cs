using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;

/// <summary>
/// Plays the float room: once the handle shows, presses it, pulls it down to the rail's end and holds it there while
/// the top spins up, boosts and the platform drives away; watches it hover a while, then lets go.
/// </summary>
public sealed class FloatPlayer : RoomPlayer
{
    enum Phase { Looking, Pulling, Holding, Done }

    const long Finger = 9101;
    const float PullSpeed = 0.7f;          // units per second of finger travel
    const float BeyondEnd = 0.06f;         // a person pulls a little past the stop
    const float WatchHover = 1.5f;         // seconds of hovering to enjoy before letting go
    const float HoldTimeout = 15f;
    const float LookInterval = 0.25f;

    SceneFloat? room;
    Phase phase = Phase.Looking;
    float phaseStart, nextLook, platformGoneAt;
    Vector3 fingerWorld, pullTo;

    public override bool IsActive()
    {
        room = CurrentRoom<SceneFloat>();
        return room != null;
    }

    public override void Begin(float now)
    {
        phase = Phase.Looking;
        nextLook = now;
    }

    public override void End(float now)
    {
        if (phase is Phase.Pulling or Phase.Holding) bot.TouchUp(now, Finger);
        phase = Phase.Looking;
    }

    public override void Update(float now, Camera cam)
    {
        var r = room!;
        var handle = r.handle;
        switch (phase)
        {
            case Phase.Looking:
                if (now < nextLook) return;
                nextLook = now + LookInterval;
                var body = handle.body;
                var grab = handle.grabbable;
                if (body == null || body.isPositionFixed || grab == null || !grab.isActiveAndEnabled || grab.isGrabbed || !r.granat.enableInput) return;
                if (!Autoplay.OnScreen(cam, handle.transform.position)) return;
                fingerWorld = handle.transform.position;
                var railEnd = r.handleSlider.thisBody!.transform.position;
                pullTo = new Vector3(railEnd.X, railEnd.Y - BeyondEnd, railEnd.Z);
                bot.Touch(now, ScriptEventType.TouchDown, Finger, cam, fingerWorld);
                Enter(Phase.Pulling, now);
                break;

            case Phase.Pulling:
                if (LostGrip(now, handle)) return;
                fingerWorld = Mathx.MoveTowards(fingerWorld, pullTo, PullSpeed * Time.unscaledDeltaTime);
                bot.Touch(now, ScriptEventType.TouchMove, Finger, cam, fingerWorld);
                if (fingerWorld == pullTo)
                {
                    platformGoneAt = float.PositiveInfinity;
                    Enter(Phase.Holding, now);
                }
                break;

            case Phase.Holding:
                if (LostGrip(now, handle)) return;
                if (platformGoneAt == float.PositiveInfinity && r.slider.limitState == JointLimitState2D.LowerLimit) platformGoneAt = now;
                if (now - platformGoneAt > WatchHover || now - phaseStart > HoldTimeout)
                {
                    bot.Touch(now, ScriptEventType.TouchUp, Finger, cam, fingerWorld);
                    Enter(Phase.Done, now);
                }
                break;

            case Phase.Done:
                // the handle withdraws and the top falls; if it is ever back and asks again, play again
                if (r.granat.enableInput && now - phaseStart > 2f) Enter(Phase.Looking, now);
                break;
        }
    }

    void Enter(Phase next, float now)
    {
        phase = next;
        phaseStart = now;
    }

    /// <summary>Something else made the handle go: lift the finger and look again.</summary>
    bool LostGrip(float now, CordHandle handle)
    {
        if (now - phaseStart < 0.1f || handle.grabbable?.isGrabbed == true) return false;
        bot.TouchUp(now, Finger);
        Enter(Phase.Looking, now);
        nextLook = now + 0.5f;
        return true;
    }
}
