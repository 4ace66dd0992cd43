using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// The title's way of playing, and the fallback for any room without a player of its own: find a handle, press on
/// it, pull it down until its switch counts, let go, wait for the cord to go slack.
/// </summary>
public sealed class HandlePullPlayer : RoomPlayer
{
    enum Phase { Looking, Pulling, Resting }

    const long Finger = 9001;
    const float PullDepth = 0.2f;      // units below the handle's rest to pull towards
    const float PullSpeed = 0.6f;      // units per second of finger travel
    const float PullTimeout = 2.5f;
    const float RestTime = 1.2f;       // a person looks at each card and at the lit table before the next pull
    const float LookInterval = 0.25f;

    readonly List<CordHandle> handles = new();
    readonly List<Schalter> switches = new();
    Phase phase = Phase.Looking;
    CordHandle? target;
    Schalter? targetSwitch;
    int switchCountAtPress;
    float phaseStart, nextLook;
    Vector3 fingerWorld, pullTo;

    public override int order => int.MaxValue;

    public override bool IsActive() => true;

    public override void End(float now)
    {
        if (phase == Phase.Pulling) bot.TouchUp(now, Finger);
        phase = Phase.Looking;
    }

    public override void Update(float now, Camera cam)
    {
        switch (phase)
        {
            case Phase.Looking:
                if (now < nextLook) return;
                nextLook = now + LookInterval;
                if (!FindTarget(cam)) return;
                fingerWorld = target!.transform.position;
                pullTo = fingerWorld - new Vector3(0f, PullDepth, 0f);
                switchCountAtPress = targetSwitch?.switchCount ?? 0;
                bot.Touch(now, ScriptEventType.TouchDown, Finger, cam, fingerWorld);
                phase = Phase.Pulling;
                phaseStart = now;
                break;

            case Phase.Pulling:
                bool switched = targetSwitch != null && targetSwitch.switchCount != switchCountAtPress;
                bool letGo = now - phaseStart > 0.1f && InputManager.firstInput?.grabbedObj == null;
                if (switched || letGo || !target.Exists() || now - phaseStart > PullTimeout)
                {
                    bot.Touch(now, ScriptEventType.TouchUp, Finger, cam, fingerWorld);
                    phase = Phase.Resting;
                    phaseStart = now;
                    return;
                }
                fingerWorld = Mathx.MoveTowards(fingerWorld, pullTo, PullSpeed * Time.unscaledDeltaTime);
                bot.Touch(now, ScriptEventType.TouchMove, Finger, cam, fingerWorld);
                break;

            case Phase.Resting:
                bool slack = targetSwitch == null || !targetSwitch.cord.Exists() ||
                             targetSwitch.cord.normalizedCordExtension < targetSwitch.minThreshold;
                if (now - phaseStart > RestTime && (slack || now - phaseStart > 3f)) phase = Phase.Looking;
                break;
        }
    }

    /// <summary>A handle that shows, sits on screen and is free to grab.</summary>
    bool FindTarget(Camera cam)
    {
        World.FindAll(handles);
        World.FindAll(switches);
        foreach (var h in handles)
        {
            var body = h.body;
            var grab = h.grabbable;
            if (body == null || body.isPositionFixed || grab == null || !grab.isActiveAndEnabled || grab.isGrabbed) continue;
            if (!Autoplay.OnScreen(cam, h.transform.position)) continue;
            target = h;
            targetSwitch = null;
            foreach (var s in switches)
                if (s.cord == h.cord) { targetSwitch = s; break; }
            return true;
        }
        target = null;
        return false;
    }
}
