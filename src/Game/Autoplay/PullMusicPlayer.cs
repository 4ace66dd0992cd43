using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Plays the pull-music room as a person would: waits for the cord to come down, takes the tassel, pulls it all the
/// way down until the cord makes them let go, lifts the finger, then watches the scissors cut and the room move on.
/// Pulls again if a pull did not start the music.
/// </summary>
public sealed class PullMusicPlayer : RoomPlayer
{
    enum Phase { Waiting, Pulling, Watching }

    const long Finger = 9101;
    const float SettleTime = 4.5f;     // the cord comes down about 4 s after the room begins
    const float PullSpeed = 0.45f;     // units per second of finger travel
    const float PullTo = -0.48f;       // below the table edge: all the way down
    const float PullTimeout = 4f;
    const float RetryAfter = 1.5f;
    const float BeadBelowBody = 0.03f; // the tassel's bead hangs just under the end of the cord

    ScenePullMusic? room;
    Phase phase;
    float phaseStart;
    Vector3 fingerWorld;

    public override bool IsActive()
    {
        room = CurrentRoom<ScenePullMusic>();
        return room != null;
    }

    public override void Begin(float now)
    {
        phase = Phase.Waiting;
        phaseStart = now;
    }

    public override void End(float now)
    {
        if (phase == Phase.Pulling) bot.TouchUp(now, Finger);
        phase = Phase.Waiting;
    }

    public override void Update(float now, Camera cam)
    {
        var r = room!;
        var handle = r.handle;
        if (!handle.Exists() || handle.body == null) return;
        switch (phase)
        {
            case Phase.Waiting:
                if (r.started || now - phaseStart < SettleTime) return;
                fingerWorld = handle.transform.position - new Vector3(0f, BeadBelowBody, 0f);
                if (!Autoplay.OnScreen(cam, fingerWorld)) return;
                bot.Touch(now, ScriptEventType.TouchDown, Finger, cam, fingerWorld);
                phase = Phase.Pulling;
                phaseStart = now;
                break;

            case Phase.Pulling:
                // the cord lets go of the finger once the slider is at the bottom and the cord stretches
                bool letGo = now - phaseStart > 0.2f && (handle.grabbable == null || !handle.grabbable.isGrabbed);
                if (letGo || now - phaseStart > PullTimeout)
                {
                    bot.Touch(now, ScriptEventType.TouchUp, Finger, cam, fingerWorld);
                    phase = Phase.Watching;
                    phaseStart = now;
                    return;
                }
                fingerWorld.Y = MathF.Max(PullTo, fingerWorld.Y - PullSpeed * Time.unscaledDeltaTime);
                bot.Touch(now, ScriptEventType.TouchMove, Finger, cam, fingerWorld);
                break;

            case Phase.Watching:
                if (!r.started && now - phaseStart > RetryAfter) Begin(now - SettleTime);
                break;
        }
    }
}
