using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// A built-in player: works whatever vignette is active through scripted touches, as a person would —
/// find a handle, press on it, pull it down until its switch counts, let go, wait for the cord to go slack.
/// </summary>
public sealed class Autoplay
{
    enum Phase { Looking, Pulling, Resting }

    const long Finger = 9001;
    const float PullDepth = 0.2f;      // units below the handle's rest to pull towards
    const float PullSpeed = 0.6f;      // units per second of finger travel
    const float PullTimeout = 2.5f;
    const float RestTime = 1.2f;       // a person looks at each card and at the lit table before the next pull
    const float LookInterval = 0.25f;

    readonly ScriptedInput input;
    readonly List<CordHandle> handles = new();
    readonly List<Schalter> switches = new();
    Phase phase = Phase.Looking;
    CordHandle? target;
    Schalter? targetSwitch;
    int switchCountAtPress;
    float phaseStart, nextLook;
    Vector3 fingerWorld, pullTo;

    public Autoplay(ScriptedInput input) { this.input = input; }

    /// <summary>Runs the player after each frame's ticks; its touches reach the game on the next frame.</summary>
    public static Autoplay Install(ScriptedInput input)
    {
        var bot = new Autoplay(input);
        EngineLoop.frameSystems.Add(bot.Update);
        return bot;
    }

    public void Uninstall() => EngineLoop.frameSystems.Remove(Update);

    public void Update()
    {
        float now = Time.unscaledTime;
        var cam = Game.instance.Exists() ? Game.instance!.mainCameraRef : null;
        if (!cam.Exists()) { LiftIfDown(now); return; }
        switch (phase)
        {
            case Phase.Looking:
                if (now < nextLook) return;
                nextLook = now + LookInterval;
                if (!FindTarget(cam!)) return;
                fingerWorld = target!.transform.position;
                pullTo = fingerWorld - new Vector3(0f, PullDepth, 0f);
                switchCountAtPress = targetSwitch?.switchCount ?? 0;
                Touch(now, ScriptEventType.TouchDown, cam!, fingerWorld);
                phase = Phase.Pulling;
                phaseStart = now;
                break;

            case Phase.Pulling:
                bool switched = targetSwitch != null && targetSwitch.switchCount != switchCountAtPress;
                bool letGo = now - phaseStart > 0.1f && InputManager.firstInput?.grabbedObj == null;
                if (switched || letGo || !target.Exists() || now - phaseStart > PullTimeout)
                {
                    Touch(now, ScriptEventType.TouchUp, cam!, fingerWorld);
                    phase = Phase.Resting;
                    phaseStart = now;
                    return;
                }
                fingerWorld = Mathx.MoveTowards(fingerWorld, pullTo, PullSpeed * Time.unscaledDeltaTime);
                Touch(now, ScriptEventType.TouchMove, cam!, fingerWorld);
                break;

            case Phase.Resting:
                bool slack = targetSwitch == null || !targetSwitch.cord.Exists() ||
                             targetSwitch.cord.normalizedCordExtension < targetSwitch.minThreshold;
                if (now - phaseStart > RestTime && (slack || now - phaseStart > 3f)) phase = Phase.Looking;
                break;
        }
    }

    void LiftIfDown(float now)
    {
        if (phase != Phase.Pulling) return;
        input.At(now, ScriptEventType.TouchUp, Finger);
        phase = Phase.Looking;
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
            var vp = cam.WorldToViewportPoint(h.transform.position);
            if (vp.X < 0.02f || vp.X > 0.98f || vp.Y < 0.05f || vp.Y > 0.98f) continue;
            target = h;
            targetSwitch = null;
            foreach (var s in switches)
                if (s.cord == h.cord) { targetSwitch = s; break; }
            return true;
        }
        target = null;
        return false;
    }

    void Touch(float now, ScriptEventType type, Camera cam, Vector3 world)
    {
        var vp = cam.WorldToViewportPoint(world);
        input.At(now, type, Finger, vp.X, vp.Y);
    }
}
