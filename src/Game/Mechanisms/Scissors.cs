using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using SimplePhysics;
using VerletPhysics;

/// <summary>
/// Spring-driven scissors that wait at the side with open blades, come in as the music cord's slider rises, shake
/// at the cutting place, close on the cord and cut it, then go back. They carry the music loop, started on the
/// audio clock a second after they appear.
/// </summary>
public class Scissors : Component
{
    public enum State { Entering = 0, AfterCutLeaving = 1, Idle = 2, AfterCut = 3 }

    public SceneObject sliderObject;
    public SceneObject cordObject;
    public SceneObject boembelObject;
    public List<SpriteRenderer> spriteRenderers = new();
    public List<Sprite> openSprites = new();
    public List<Sprite> closedSprites = new();
    public State currentState = State.Idle;
    public State targetState = State.Idle;
    public SceneObject endPos;
    public SceneObject startPos;
    public SoundDefinition loop;
    SoundHandle loopHeld;
    /// <summary>The loop's sound while it plays; its instance comes from the pool.</summary>
    public SoundInstance? loopInstance => loopHeld.instance;
    public PerlinNoisePos noise;
    public double lastMusicTime;
    public Vector2 noiseAmplitude;
    public float stateTime;
    public SoundDefinition? snipSound;

    const float EnterAbove = 0.5f, AimAbove = 0.7f, CutDistance = 0.1f, ShakeAmplitude = 0.01f;

    TransformSlider? _slider;
    CordHandle? _boembel;
    SpringToTarget? _spring;

    TransformSlider? slider
    {
        get
        {
            if (!_slider.Exists()) _slider = sliderObject.Exists() ? sliderObject.GetComponent<TransformSlider>() : null;
            return _slider;
        }
    }

    CordHandle? boembel
    {
        get
        {
            if (!_boembel.Exists()) _boembel = boembelObject.Exists() ? boembelObject.GetComponent<CordHandle>() : null;
            return _boembel;
        }
    }

    SpringToTarget? spring
    {
        get
        {
            if (!_spring.Exists()) _spring = GetComponent<SpringToTarget>();
            return _spring;
        }
    }

    protected override void OnEnable()
    {
        loopHeld = loop?.PlayHeld(sceneObject, 1f, 1f) ?? default;
        var source = loopInstance?.audioSource;
        if (source == null) return;
        // a second's lead, so the first pass starts whole on the audio clock however long this frame took
        lastMusicTime = AudioEngine.dspTime + 1.0;
        source.Stop();
        source.PlayScheduled(lastMusicTime);
        loopInstance!.normalizedVolume = 0f;
    }

    protected override void OnFrame()
    {
        float p = slider?.GetNormalizedSliderPos() ?? 0f;
        float dt = Time.deltaTime;
        stateTime += dt;
        var s = spring;
        Vector2 target = s?.targetPosition ?? Vector2.Zero;

        switch (currentState)
        {
            case State.Idle:
                if (p > EnterAbove) targetState = State.Entering;
                break;
            case State.Entering:
                float d = endPos.Exists() ? Vector3.Distance(transform.position, endPos.transform.position) : float.PositiveInfinity;
                var aim = p > AimAbove ? endPos : startPos;
                if (aim.Exists()) target = aim!.transform.position.XY();
                if (loopInstance.Exists())
                    loopInstance!.normalizedVolume = Mathx.Lerp(loopInstance.normalizedVolume, p > EnterAbove ? 1f : 0f, dt * 10f);
                noiseAmplitude = p > AimAbove ? new Vector2(ShakeAmplitude) : Vector2.Zero;
                if (d < CutDistance && p > AimAbove)
                {
                    var cord = cordObject.Exists() ? cordObject.GetComponent<Cord>() : null;
                    if (cord != null) Cut(cord);
                    snipSound?.PlayOneShot(sceneObject, 1f, 1f);
                    targetState = State.AfterCut;
                    InputManager.instance?.ReleaseAll();
                }
                break;
            case State.AfterCut:
                noiseAmplitude = Vector2.Zero;
                if (stateTime > 1f) targetState = State.AfterCutLeaving;
                break;
            case State.AfterCutLeaving:
                if (startPos.Exists()) target = startPos!.transform.position.XY();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(currentState), currentState, $"{sceneObject.path}: no such scissors state");
        }

        if (noise.Exists()) noise.amplitude = Vector2.Lerp(noise.amplitude, noiseAmplitude, Mathx.Clamp01(dt * 5f));

        // never aim to the right of the handle
        var handle = boembel;
        if (handle.Exists()) target.X = MathF.Min(target.X, handle!.transform.position.X);
        if (s != null) s.targetPosition = target;

        if (targetState != currentState) ChangeState();
    }

    void ChangeState()
    {
        stateTime = 0f;
        currentState = targetState;
        bool closed = currentState is State.AfterCut or State.AfterCutLeaving;
        var sprites = closed ? closedSprites : openSprites;
        for (int i = 0; i < spriteRenderers.Count && i < sprites.Count; i++)
            if (spriteRenderers[i].Exists()) spriteRenderers[i].sprite = sprites[i];
        if (currentState == State.Entering && boembel.Exists()) boembel!.autoRelease = false;
    }

    /// <summary>
    /// Cuts the cord below the blades: the first element under them ends the first piece, and the joint that ties
    /// the next element to it goes. When that element is the cord's last, the cut moves up one link, so the
    /// handle still falls away with a piece of cord.
    /// </summary>
    public void Cut(Cord cord)
    {
        var t = cord.transform;
        float y = transform.position.Y;
        int index = -1;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).position.Y < y) { index = i; break; }
        if (index >= 0 && index + 1 >= t.childCount) index = t.childCount - 2;
        if (index < 0)
        {
            Log.Warning("can't cut");
            cord.splitId = -1;
            return;
        }
        cord.splitId = index;
        var joint = t.GetChild(index + 1).sceneObject.GetComponent<VerletDistanceJoint>();
        if (joint != null) Destroy(joint);
    }
}
