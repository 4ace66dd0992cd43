using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;

/// <summary>
/// Plays the cup room: takes the first ball out of the cup once, lifts it clear and tosses it back in, then pulls
/// the switch for every further ball and once more to send the cup away, and watches the balls roll out.
/// </summary>
public sealed class CupPlayer : RoomPlayer
{
    enum Phase { WaitingForBall, Lifting, Carrying, Tossing, Pulling, Watching }

    const long Finger = 9101;
    const float SettledSpeed = 0.05f;
    const float LiftHeight = 0.25f;      // above the cup's centre, clear of the rim
    const float CarrySpeed = 0.8f;       // units per second of finger travel
    const float TossSpeed = 0.5f;        // a gentle lob: it lands inside the cup, not over it
    const float GrabTimeout = 3f;

    HandlePullPlayer? puller;
    SceneCup? room;
    Phase phase;
    Rigidbody2D? ball;
    Vector3 finger, goal, tossTo;
    float phaseStart;

    /// <summary>The ball that was tossed back into the cup, once it has been let go.</summary>
    public Rigidbody2D? tossedBall { get; private set; }

    public override bool IsActive()
    {
        room = CurrentRoom<SceneCup>();
        return room != null;
    }

    public override void Begin(float now)
    {
        phase = Phase.WaitingForBall;
        tossedBall = null;
        ball = null;
        puller ??= new HandlePullPlayer { bot = bot };
    }

    public override void End(float now)
    {
        puller?.End(now);
        base.End(now);
    }

    public override void Update(float now, Camera cam)
    {
        var r = room!;
        if (r.teleported && phase != Phase.Watching)
        {
            puller!.End(now);
            bot.TouchUp(now, Finger);
            phase = Phase.Watching;
        }
        switch (phase)
        {
            case Phase.WaitingForBall:
                if (!FindSettledBall(r, cam)) return;
                finger = ball!.transform.position;
                bot.Touch(now, ScriptEventType.TouchDown, Finger, cam, finger);
                var cupAt = r.cup.transform.position;
                goal = new Vector3(finger.X, cupAt.Y + LiftHeight, 0f);
                tossTo = new Vector3(cupAt.X - 0.06f, cupAt.Y + LiftHeight - 0.1f, 0f);
                Next(Phase.Lifting, now);
                break;

            case Phase.Lifting:
            case Phase.Carrying:
                if (!Holding(now))
                {
                    bot.TouchUp(now, Finger);
                    Next(Phase.WaitingForBall, now);
                    return;
                }
                if (Move(now, cam, CarrySpeed))
                {
                    if (phase == Phase.Lifting)
                    {
                        goal = tossTo - new Vector3(0.24f, -0.1f, 0f);
                        Next(Phase.Carrying, now);
                    }
                    else
                    {
                        goal = tossTo;
                        Next(Phase.Tossing, now);
                    }
                }
                break;

            case Phase.Tossing:
                if (Move(now, cam, TossSpeed))
                {
                    bot.Touch(now, ScriptEventType.TouchUp, Finger, cam, finger);
                    tossedBall = ball;
                    Next(Phase.Pulling, now);
                }
                break;

            case Phase.Pulling:
                puller!.Update(now, cam);
                break;
        }
    }

    void Next(Phase p, float now)
    {
        phase = p;
        phaseStart = now;
    }

    bool Holding(float now)
    {
        if (!ball.Exists()) return false;
        var grab = ball!.GetComponent<Grabbable>();
        return grab != null && (grab.isGrabbed || now - phaseStart < 0.1f) && now - phaseStart < GrabTimeout;
    }

    /// <summary>Moves the finger towards the goal; true once it is there.</summary>
    bool Move(float now, Camera cam, float speed)
    {
        finger = Mathx.MoveTowards(finger, goal, speed * Time.unscaledDeltaTime);
        bot.Touch(now, ScriptEventType.TouchMove, Finger, cam, finger);
        return Vector3.DistanceSquared(finger, goal) < 1e-8f;
    }

    bool FindSettledBall(SceneCup r, Camera cam)
    {
        ball = null;
        foreach (var o in r.objects)
        {
            var body = o.Exists() ? o.GetComponentInChildren<Rigidbody2D>() : null;
            var grab = body?.GetComponent<Grabbable>();
            if (body == null || grab == null || !grab.isActiveAndEnabled || grab.isGrabbed) continue;
            if (body.velocity.Length() > SettledSpeed || !Autoplay.OnScreen(cam, body.transform.position)) continue;
            ball = body;
            return true;
        }
        return false;
    }
}
