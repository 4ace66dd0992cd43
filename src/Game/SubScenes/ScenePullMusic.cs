using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;
using VerletPhysics;

/// <summary>
/// The pull-music vignette: the table light follows the music cord's slider until the cord has been pulled all the
/// way down and let go; that starts the music and brings in the scissors. Once they have cut the cord and turn to
/// leave, the music loop ends on a pass boundary of the audio clock and the closing music starts on that same
/// sample; the cord rises away, the nut rolls out, the camera glides on and the next vignette follows.
/// </summary>
public class ScenePullMusic : Component, ISubSceneEnterHandler, ISubSceneExitHandler
{
    public Scissors scissors;
    public MusicCord music;
    public TransformSlider slider;
    public CordHandle handle;
    public Cord cord;
    public float startSliderMax;
    public float startSliderSpeed;
    public bool ending;
    public bool started;
    public SoundDefinition? musicSound;
    SoundHandle musicHeld;
    /// <summary>The closing music while it plays; its instance comes from the pool.</summary>
    public SoundInstance? musicInstance => musicHeld.instance;
    public SceneObject nuss;
    public SoundDefinition? activateMusicSound;

    /// <summary>A hand-over closer than this to the end of the pass moves to the end of the next one.</summary>
    public const double MinimumLead = 0.15;
    const float StartBelow = 0.05f;

    static readonly WaitSeconds wait1 = new(1f), wait2 = new(2f), waitGlide = new(5.5f);
    Table? table;
    bool entered;
    Action<float>? _setSliderMax;
    readonly IWaitCondition untilEnding, untilClosingBegun;

    public ScenePullMusic()
    {
        untilEnding = Wait.Until(() => ending);
        untilClosingBegun = Wait.Until(() => AudioEngine.dspFrames >= handOverFrame);
        _firstEntry = Progress();
    }

    /// <summary>The audio-clock frame the closing music was scheduled on; −1 until then.</summary>
    public long handOverFrame { get; private set; } = -1;

    // made with the room, while the scene loads, so its first entry makes no routine
    IEnumerator? _firstEntry;

    public void OnEnterState()
    {
        StartSequence(_firstEntry ?? Progress());
        _firstEntry = null;
    }

    public void OnExitState()
    {
        entered = false;
        SetAlpha(1f);
    }

    IEnumerator Progress()
    {
        table = GetComponent<TableReference>()?.table?.GetComponent<Table>() ?? World.FindFirst<Table>();
        var cam = Game.mainCameraTransform;
        if (cam != null && table != null) cam.position = table.GetCameraTargetPos(1);
        scissors.sceneObject.SetActive(false);
        started = ending = false;
        handOverFrame = -1;
        startSliderMax = slider.max;
        startSliderSpeed = slider.notGrabbedSpeed;
        var up = new Vector2(0f, slider.max);
        var elements = cord.transform;
        for (int i = 0; i < elements.childCount; i++)
        {
            var body = elements.GetChild(i).sceneObject.GetComponent<VerletBody>();
            if (body != null) body.position += up;
        }
        // the handle usually is one of the elements; it moves once, not twice
        if (handle.body != null && handle.transform.parent != elements) handle.body.position += up;
        slider.notGrabbedSpeed = 0f;
        SetAlpha(0f);
        entered = true;

        yield return wait1;
        music.enableAudio = true;
        GetComponent<StartRoundSound>()?.Play();
        yield return wait2;

        Tween.Value(sceneObject, slider.max, startSliderMax - 0.2f, 1f, _setSliderMax ??= SetSliderMax, Ease.InOutCubic);
        yield return untilEnding;
        yield return wait1;
        // a long loop may still be in its pass: the room moves on once the closing music has begun
        yield return untilClosingBegun;

        if (nuss.Exists()) Tween.Move(nuss.transform, nuss.transform.position + new Vector3(4f, 0f, 0f), 5.5f, Ease.InOutCubic);
        if (cam != null) Tween.Move(cam, cam.position + new Vector3(1f, 0f, 0f), 5.5f, Ease.InOutCubic);
        yield return waitGlide;

        var fsm = GetComponentInParent<ObjectFSM>();
        if (fsm != null) fsm.isStateChangeRequested = true;
    }

    void SetSliderMax(float value) => slider.max = value;

    protected override void OnFrame()
    {
        if (!entered) return;
        float p = slider.GetNormalizedSliderPos();
        if (!started)
        {
            SetAlpha(1f - p);
            bool held = handle.grabbable != null && handle.grabbable.isGrabbed;
            if (p < StartBelow && !held)
            {
                slider.notGrabbedSpeed = startSliderSpeed;
                started = true;
                activateMusicSound?.PlayOneShot(handle.sceneObject, 1f, 1f);
                scissors.sceneObject.SetActive(true);
            }
            return;
        }
        SetAlpha(1f);
        if (!ending && scissors.currentState == Scissors.State.AfterCutLeaving) HandOver();
    }

    void HandOver()
    {
        slider.max += 0.5f;
        slider.notGrabbedSpeed = 0.9f;

        long now = AudioEngine.dspFrames;
        long at = now;
        var loopSource = scissors.loopInstance.Exists() ? scissors.loopInstance!.audioSource : null;
        var clip = scissors.loop != null && scissors.loop.clips.Count > 0 ? scissors.loop.clips[0] : null;
        if (loopSource.Exists() && clip != null)
        {
            long loopStart = (long)Math.Round(scissors.lastMusicTime * AudioEngine.SampleRate);
            at = HandOverFrame(now, loopStart, clip.samples, loopSource!.timeSamples, AudioEngine.SampleRate);
        }
        else loopSource = null;
        handOverFrame = at;
        double t = at / (double)AudioEngine.SampleRate;
        Log.Info($"pull-music: the loop hands over to the closing music at audio frame {at} ({(at - now) / (double)AudioEngine.SampleRate:F3} s from now)");

        musicHeld = musicSound?.PlayHeld(sceneObject, 1f, 1f) ?? default;
        var musicSource = musicInstance?.audioSource;
        musicSource?.Stop();
        // one clock time for both: the loop's end and the music's start
        if (loopSource != null) loopSource.HandOverAtLoopBoundary(musicSource, t);
        else musicSource?.PlayScheduled(t);
        ending = true;
    }

    /// <summary>
    /// The audio-clock frame where the loop's current pass ends, or the next one when that is less than
    /// <see cref="MinimumLead"/> away. A loop still waiting for its scheduled start ends after its first pass.
    /// </summary>
    public static long HandOverFrame(long now, long loopStart, int clipSamples, long position, int sampleRate)
    {
        long at = now < loopStart ? loopStart + clipSamples : now + (clipSamples - position);
        if ((at - now) / (double)sampleRate < MinimumLead) at += clipSamples;
        return at;
    }

    void SetAlpha(float a)
    {
        if (table != null) table.alpha = a;
    }
}
