using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Plays the string room as a person would: first waits, hands off, until both hints have shown; then sweeps a
/// finger across the strings that hang there, now and then pulls a handle down and lets it go, and at the end
/// picks up the last ball and throws it up out of the view.
/// </summary>
public sealed class StringPlayer : RoomPlayer
{
    enum Phase { Watching, Resting, Sweeping, Pulling, Throwing }

    const long Finger = 9201;
    const float SweepHeight = 0.22f;     // above the handles, well inside the strings' extent
    const float SweepSpeed = 4f;         // units per second of finger travel across the strings
    const float SweepMargin = 0.12f;     // how far beside the outer strings a sweep starts and ends
    const float PullDepth = 0.2f;
    const float PullSpeed = 0.5f;
    const float RestTime = 0.35f;
    const float ThrowSpeed = 7f;
    const float HoldTime = 0.15f;
    const float ThrowTime = 0.18f;
    const float HintPatience = 45f;      // an idle person gives up waiting for the hints at last

    readonly List<Saite> visible = new();
    SceneSaite? scene;
    Phase phase;
    float phaseStart;
    int sweeps;
    bool hintsSeenBall, hintsSeenHand, waitedForHints;
    Vector3 fingerWorld, target;
    CordHandle? pulled;
    // the hints found by a search of the whole scene, kept while they stay in play
    SaiteBallHint? ballHint;
    SaiteHandHint? handHint;

    /// <summary>Whether the idle wait saw each hint, for tests.</summary>
    public bool sawBallHint => hintsSeenBall;
    public bool sawHandHint => hintsSeenHand;

    public override bool IsActive()
    {
        scene = CurrentRoom<SceneSaite>();
        return scene != null;
    }

    public override void Begin(float now)
    {
        phase = Phase.Watching;
        phaseStart = now;
        sweeps = 0;
        hintsSeenBall = hintsSeenHand = waitedForHints = false;
    }

    public override void End(float now)
    {
        bot.LiftAll(now);
        phase = Phase.Watching;
    }

    public override void Update(float now, Camera cam)
    {
        var s = scene!;
        var group = s.saiteGroupObject.Exists() ? s.saiteGroupObject!.GetComponent<SaiteGroup>() : null;
        if (group == null) return;
        // the slow-motion ending plays by itself
        if (s.inSlowMotion) return;
        var ball = s.thrownBall;
        if (ball.Exists() && phase is Phase.Sweeping or Phase.Pulling) Lift(now);
        if (ball.Exists() && phase != Phase.Throwing) phase = Phase.Resting;

        switch (phase)
        {
            case Phase.Watching:
                WatchHints(group);
                if (waitedForHints || now - phaseStart > HintPatience || !s.saiteHintObject.Exists() || !s.saiteHintObject!.activeInHierarchy)
                {
                    waitedForHints = true;
                    Rest(now);
                }
                break;

            case Phase.Resting:
                if (now - phaseStart < RestTime) return;
                if (ball.Exists()) TryThrow(now, cam, ball!);
                else if (!waitedForHints) phase = Phase.Watching;
                else StartNext(now, cam, group);
                break;

            case Phase.Sweeping:
                fingerWorld = Mathx.MoveTowards(fingerWorld, target, SweepSpeed * Time.unscaledDeltaTime);
                bot.Touch(now, ScriptEventType.TouchMove, Finger, cam, fingerWorld);
                if (Vector3.DistanceSquared(fingerWorld, target) < 1e-8f) Lift(now);
                break;

            case Phase.Pulling:
                if (!pulled.Exists() || now - phaseStart > 2f)
                {
                    Lift(now);
                    break;
                }
                fingerWorld = Mathx.MoveTowards(fingerWorld, target, PullSpeed * Time.unscaledDeltaTime);
                bot.Touch(now, ScriptEventType.TouchMove, Finger, cam, fingerWorld);
                break;

            case Phase.Throwing:
                // press on the ball and take hold of it before the flick
                if (now - phaseStart < HoldTime && ball.Exists()) fingerWorld = ball!.transform.position;
                else fingerWorld += new Vector3(0f, ThrowSpeed * Time.unscaledDeltaTime, 0f);
                bot.Touch(now, ScriptEventType.TouchMove, Finger, cam, fingerWorld);
                if (now - phaseStart > HoldTime + ThrowTime) Lift(now);
                break;
        }
    }

    void WatchHints(SaiteGroup group)
    {
        if (!InPlay(ballHint)) ballHint = World.FindFirst<SaiteBallHint>();
        if (ballHint != null && ballHint.isHintPlaying) hintsSeenBall = true;
        if (!InPlay(handHint)) handHint = World.FindFirst<SaiteHandHint>();
        if (handHint != null && handHint.currentState == SaiteHandHint.State.Playing) hintsSeenHand = true;
        if (hintsSeenBall && hintsSeenHand) waitedForHints = true;
    }

    static bool InPlay(Component? c) => c.Exists() && c!.sceneObject.activeInHierarchy;

    void Rest(float now)
    {
        phase = Phase.Resting;
        phaseStart = now;
    }

    void Lift(float now)
    {
        bot.TouchUp(now, Finger);
        pulled = null;
        Rest(now);
    }

    /// <summary>Mostly a sweep across every string that hangs in view; every fifth time a pull on one handle.</summary>
    void StartNext(float now, Camera cam, SaiteGroup group)
    {
        visible.Clear();
        foreach (var str in group.strings)
        {
            var body = str.handle.Exists() ? str.handle!.body : null;
            if (str.isActiveAndEnabled && body != null && !body.isPositionFixed && Autoplay.OnScreen(cam, str.handle!.transform.position))
                visible.Add(str);
        }
        if (visible.Count == 0) return;
        sweeps++;

        if (sweeps % 5 == 0)
        {
            pulled = visible[sweeps / 5 % visible.Count].handle;
            fingerWorld = pulled!.transform.position;
            target = fingerWorld - new Vector3(0f, PullDepth, 0f);
            bot.Touch(now, ScriptEventType.TouchDown, Finger, cam, fingerWorld);
            phase = Phase.Pulling;
            phaseStart = now;
            return;
        }

        float left = float.MaxValue, right = float.MinValue;
        foreach (var str in visible)
        {
            float x = StringX(str, SweepHeight);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
        }
        bool rightwards = sweeps % 2 == 1;
        var from = new Vector3(rightwards ? left - SweepMargin : right + SweepMargin, SweepHeight, 0f);
        target = new Vector3(rightwards ? right + SweepMargin : left - SweepMargin, SweepHeight, 0f);
        fingerWorld = from;
        bot.Touch(now, ScriptEventType.TouchDown, Finger, cam, fingerWorld);
        phase = Phase.Sweeping;
        phaseStart = now;
    }

    /// <summary>Where the string passes a height, on the line from its start to its end.</summary>
    static float StringX(Saite s, float y)
    {
        var c = s.cord!;
        var a = c.cordStart.transform.position;
        var b = c.cordEnd.transform.position;
        float t = Mathx.InverseLerp(a.Y, b.Y, y);
        return a.X + (b.X - a.X) * t;
    }

    /// <summary>Picks up the ball once it lies still enough in the view, and flicks it straight up.</summary>
    void TryThrow(float now, Camera cam, SceneObject ball)
    {
        var body = ball.GetComponent<Engine.Physics2D.Rigidbody2D>();
        if (body == null || body.velocity.LengthSquared() > 1f) return;
        var p = ball.transform.position;
        if (!Autoplay.OnScreen(cam, p)) return;
        fingerWorld = p;
        bot.Touch(now, ScriptEventType.TouchDown, Finger, cam, fingerWorld);
        phase = Phase.Throwing;
        phaseStart = now;
    }
}
