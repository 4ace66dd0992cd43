using System.Numerics;
using Engine;
using Engine.Audio;

/// <summary>
/// One playing sound on its own object under "__SOUNDS": maps normalized volume and pitch onto its definition's
/// ranges, fades, follows its owner, sits relative to the real listener as the sound sits to its virtual one, and
/// removes itself when the sound has ended or its owner is gone. Its object then goes back to the pool of
/// <see cref="SoundDefinitionUtils"/>, inactive, with its source: a one-shot nobody holds (or held by a
/// <see cref="SoundHandle"/>) keeps this component for the next one, a held sound's component is destroyed, so its
/// holder sees it gone as before.
/// </summary>
public sealed class SoundInstance : Component
{
    public AudioSource? audioSource { get; private set; }
    public bool dontDestroyWhenPaused;
    public SoundDefinition definition;
    public Transform owner;
    public bool followOwner;
    /// <summary>In the owner's local space when following, else the world position.</summary>
    public Vector3 localPosition;
    public bool isFadingOut;
    public float fade;
    public float randomPitchComponent;
    [DataField] float _normalizedPitch;
    public float randomVolumeComponent;
    [DataField] float _normalizedVolume;

    // made with the instance, which a pool makes while the scene loads
    readonly Action<float> _setFade;
    readonly Action _destroySelf;
    internal enum Pooling { None, OneShot, Held }
    /// <summary>None: destroyed with its object as it ends. Else its object goes back to the pool.</summary>
    internal Pooling pooling;
    bool returning;
    /// <summary>Ends of sounds so far: a pooled instance plays on for a new sound, its holders' handles see it.</summary>
    internal int use;
    // a lent instance skips the late tick a new one would not have had yet
    int skipLateFrame = -1;

    public SoundInstance()
    {
        _setFade = SetFade;
        _destroySelf = End;
    }

    /// <summary>The source was playing at the last late tick.</summary>
    public bool isPlaying { get; private set; }

    public float normalizedVolume
    {
        get => _normalizedVolume;
        set { _normalizedVolume = value; UpdateVolume(); }
    }

    public float normalizedPitch
    {
        get => _normalizedPitch;
        set { _normalizedPitch = value; UpdatePitch(); }
    }

    public void Init(SoundDefinition definition, SceneObject owner, AudioClip clip, Vector3 position, float normalizedVolume,
        float normalizedPitch, bool followOwner)
    {
        if (audioSource != null && pooling != Pooling.OneShot) throw new InvalidOperationException("Already initialized...");
        skipLateFrame = audioSource != null && EngineLoop.startsOver ? Time.frameCount : -1;
        audioSource ??= (pooling != Pooling.None ? GetComponent<AudioSource>() : null) ?? AddComponent<AudioSource>();
        dontDestroyWhenPaused = false;
        isFadingOut = false;
        isPlaying = false;
        this.definition = definition;
        this.owner = owner.transform;
        this.followOwner = followOwner;
        localPosition = followOwner ? owner.transform.InverseTransformPoint(position) : position;
        randomVolumeComponent = Rng.Range(-definition.volumeRandomization, definition.volumeRandomization);
        randomPitchComponent = Rng.Range(-definition.pitchRandomization, definition.pitchRandomization);
        if (definition.fadeInTime > 0f)
        {
            fade = 0f;
            FadeIn(definition.fadeInTime);
        }
        else fade = 1f;
        this.normalizedPitch = normalizedPitch;
        this.normalizedVolume = normalizedVolume;

        // no spread or Doppler settings: our sources have neither, which is what the game wants of them
        var s = audioSource;
        s.clip = clip;
        s.spatialBlend = definition.spatialBlend;
        s.loop = definition.loop;
        s.rolloffMode = AudioRolloffMode.Linear;
        s.minDistance = definition.minDistance;
        s.maxDistance = definition.maxDistance;
        s.output = definition.mixerGroup;
        s.priority = definition.priority;
        UpdateTransform();
        s.Play();
    }

    void UpdateVolume()
    {
        if (!audioSource.Exists() || definition == null) return;
        audioSource!.volume = (Mathx.Lerp(definition.minControlledVolume, definition.maxControlledVolume, _normalizedVolume) + randomVolumeComponent) * fade;
    }

    void UpdatePitch()
    {
        if (!audioSource.Exists() || definition == null) return;
        audioSource!.pitch = Mathx.Lerp(definition.minControlledPitch, definition.maxControlledPitch, _normalizedPitch) + randomPitchComponent;
    }

    /// <summary>Places the sound: its offset from its virtual listener becomes its offset from the real one.</summary>
    public void UpdateTransform()
    {
        if (!owner.Exists()) return;
        Vector3 p = followOwner ? owner.TransformPoint(localPosition) : localPosition;
        var virtualListener = VirtualAudioListener.Instance;
        var l = virtualListener?.GetListenerTransform(definition.listenerId);
        if (l == null) throw new InvalidOperationException("No listener found with id " + definition.listenerId);
        var real = virtualListener!.realListener;
        Vector3 relative = l.InverseTransformPoint(p);
        transform.position = real.Exists() ? real!.transform.TransformPoint(relative) : p;
    }

    protected override void OnLateFrame()
    {
        if (Time.frameCount == skipLateFrame) return;
        isPlaying = audioSource.Exists() && audioSource!.isPlaying;
        if (!isPlaying && !dontDestroyWhenPaused && (!audioSource.Exists() || !audioSource!.loop)) End();
        if (owner.Exists()) UpdateTransform();
        else
        {
            // a destroyed owner may come back from the scene pool as another object at the next load
            owner = null!;
            if (!isFadingOut) StopAndDestroy();
        }
    }

    /// <summary>Ends the sound with the definition's fade-out, or at once without one.</summary>
    public void StopAndDestroy()
    {
        // a held sound that has ended shares nothing with the sound its object plays now
        if (!this.Exists()) return;
        if (definition != null && definition.fadeOutTime > 0f) StopAndDestroyWithFade(definition.fadeOutTime);
        else End();
    }

    public void StopAndDestroyWithFade(float fadeOutTime)
    {
        if (!this.Exists()) return;
        isFadingOut = true;
        FadeOut(fadeOutTime).OnComplete(_destroySelf);
    }

    // at the end of the frame, in turn with the destroys, where the whole object used to be destroyed
    void End()
    {
        if (pooling == Pooling.None) Destroy(sceneObject);
        else if (!returning)
        {
            returning = true;
            if (pooling == Pooling.OneShot) DeactivateAtEndOfFrame(sceneObject);
            else Destroy(this);
        }
    }

    protected override void OnDisable()
    {
        if (!returning) return;
        returning = false;
        // as a destroyed sound: no fade goes on, the voice goes back to the mixer, the owner is let go
        Tween.Cancel(sceneObject);
        audioSource?.FreeVoice();
        owner = null!;
        definition = null!;
        use++;
        if (pooling == Pooling.OneShot) SoundDefinitionUtils.Return(this);
        else
        {
            sceneObject.SetActive(false);
            SoundDefinitionUtils.Return(sceneObject);
        }
    }

    public TweenHandle FadeIn(float time) => StartFade(0f, 1f, time);

    /// <summary>Always from full level, even when a fade-in was still running.</summary>
    public TweenHandle FadeOut(float time) => StartFade(1f, 0f, time);

    TweenHandle StartFade(float from, float to, float time)
    {
        Tween.Cancel(sceneObject);
        return Tween.Value(sceneObject, from, to, time, _setFade, Ease.InOutCubic);
    }

    void SetFade(float value)
    {
        fade = value;
        UpdateVolume();
    }
}
