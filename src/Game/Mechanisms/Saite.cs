using System.Numerics;
using Engine;
using Engine.Physics2D;
using VerletPhysics;

/// <summary>
/// A plucked string: a cord that every pointer or listed body crossing it sets ringing, with a note chosen by how far
/// its start has been pulled down. Ringing notes follow a change of note at their playback position; stretching
/// creaks and letting go of the handle twangs.
/// </summary>
public class Saite : Component, IPrepareAtLoad
{
    public float lastInputTime;
    /// <summary>The notes, lowest pitch setting first.</summary>
    public List<SoundDefinition> sounds = new();
    Cord? _cord;
    public SceneObject? cordAttachment;
    /// <summary>The ringing notes; their instances come from the pool, so a pluck makes no garbage.</summary>
    public List<SoundHandle> soundInstances = new();
    public CordHandle? handle;
    public SoundDefinition? releaseSound;
    public SoundDefinition? loopSound;
    // held sounds on pooled instances: a play makes no instance
    SoundHandle loopHeld, releaseHeld;
    public SoundInstance? loopSoundInstance => loopHeld.instance;
    public SoundInstance? releaseSoundInstance => releaseHeld.instance;
    /// <summary>Bodies (a hint ball) that pluck like pointers.</summary>
    public List<Rigidbody2D> manualInputObjs = new();
    public List<int> currentInputIds = new();
    public List<int> lastInputIds = new();
    public Dictionary<int, int> currentPos = new();
    public Dictionary<int, int> lastPos = new();
    public Dictionary<int, Vector2> currentVelocity = new();
    public float normalizedPitch;
    public float yDistance = 0.5f;
    public Vector3 startElementStartPos;
    public float minAmplitude = 0.2f;
    public float maxAmplitude = 0.4f;
    public bool inputSideChanged;
    public Vector3 speed;
    public bool prevIsHandleGrabbed;
    public bool isHandleGrabbed;

    /// <summary>
    /// Crossings faster than this push the handle no harder: a pointer that jumps across the view in one short frame
    /// would otherwise fling the string apart.
    /// </summary>
    const float MaxPushSpeed = 50f;

    public Cord? cord
    {
        get
        {
            if (!_cord.Exists()) _cord = GetComponentInChildren<Cord>();
            return _cord;
        }
    }

    public float normalizedAmplitude => cord is { } c ? c.amplitude / maxAmplitude : 0f;

    /// <summary>The note for a pitch setting 0 … 1, rounded to the nearest note (halves to the even one).</summary>
    public SoundDefinition GetSound(float pitch)
    {
        if (sounds.Count == 0) throw new InvalidOperationException($"{sceneObject.path}: Saite has no sounds");
        return sounds[Mathx.RoundToInt((sounds.Count - 1) * Mathx.Clamp01(pitch))];
    }

    // pointers and ringing notes at once that the string's lists hold without growing in play
    const int ReservedInputs = 16, ReservedNotes = 16;

    public void PrepareAtLoad()
    {
        currentInputIds.EnsureCapacity(ReservedInputs);
        lastInputIds.EnsureCapacity(ReservedInputs);
        currentPos.EnsureCapacity(ReservedInputs);
        lastPos.EnsureCapacity(ReservedInputs);
        currentVelocity.EnsureCapacity(ReservedInputs);
        soundInstances.EnsureCapacity(ReservedNotes);
    }

    protected override void OnStart()
    {
        var c = cord;
        if (c != null && c.cordStart.Exists()) startElementStartPos = c.cordStart.transform.position;
    }

    protected override void OnEnable()
    {
        loopHeld = loopSound?.PlayHeld(sceneObject, 1f, 1f) ?? default;
        if (loopSoundInstance is { } loop) loop.normalizedVolume = 0f;
    }

    protected override void OnDisable()
    {
        loopSoundInstance?.StopAndDestroy();
        loopHeld = default;
    }

    protected override void OnFrame()
    {
        var c = cord;
        if (c == null) return;
        UpdateInput(c);
        UpdateLoopSound(c);
        UpdatePlayStringSound(c);
        UpdateReleaseSound(c);
        inputSideChanged = false;
        speed = Vector3.Zero;
    }

    void UpdateInput(Cord c)
    {
        (currentInputIds, lastInputIds) = (lastInputIds, currentInputIds);
        (currentPos, lastPos) = (lastPos, currentPos);
        currentInputIds.Clear();
        currentPos.Clear();
        currentVelocity.Clear();

        var manager = InputManager.instance;
        if (manager != null)
        {
            var ids = manager.inputHandleIds;
            for (int i = 0; i < ids.Count; i++)
            {
                var h = manager.GetInputHandle(ids[i]);
                if (h.grabbedObj != null) continue;
                if (h.inputId != InputManager.MouseId && !h.IsPressed()) continue;
                var v = h.velocity;
                AddInput(c, h.inputId, h.position, new Vector2(v.X, v.Y));
            }
        }

        // an inactive body is no input, so a hint ball put back at its start does not count as crossing there
        for (int i = 0; i < manualInputObjs.Count; i++)
        {
            var body = manualInputObjs[i];
            if (!body.Exists() || !body.sceneObject.activeInHierarchy) continue;
            AddInput(c, -2 - i, body.position.ToVector3(), body.velocity * 10f);
        }

        for (int i = 0; i < currentInputIds.Count; i++)
        {
            int key = currentInputIds[i];
            if (!lastPos.TryGetValue(key, out int before)) continue;
            int now = currentPos[key];
            if (before == 0 || now == 0 || before == now) continue;
            var v = currentVelocity[key];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) continue;
            if (v.LengthSquared() > new Vector2(speed.X, speed.Y).LengthSquared())
            {
                inputSideChanged = true;
                speed = new Vector3(v, 0f);
            }
        }
    }

    void AddInput(Cord c, int key, Vector3 at, Vector2 velocity)
    {
        currentPos[key] = c.GetPointSide(at);
        currentVelocity[key] = velocity;
        currentInputIds.Add(key);
    }

    void UpdateLoopSound(Cord c)
    {
        var loop = loopSoundInstance;
        if (loop == null) return;
        float stretch = c.currentCordDistance - c.totalLength;
        float s = Mathx.InverseLerp(0f, 1f, MathF.Abs(c.currentCordDistance - c.prevCordDistance) / Time.fixedDeltaTime);
        float target = stretch < 0f ? 0f : s;
        loop.normalizedVolume = Mathx.Lerp(loop.normalizedVolume, target, Time.deltaTime * 6f);
        loop.normalizedPitch = Mathx.InverseLerp(0f, 0.8f, stretch);
    }

    void UpdatePlayStringSound(Cord c)
    {
        if (c.cordStart.Exists())
            normalizedPitch = Mathx.InverseLerp(-yDistance, 0f, c.cordStart.transform.position.Y - startElementStartPos.Y);

        var t = c.transform;
        if (t.childCount > 1)
            c.waveStart = Mathx.InverseLerp(t.GetChild(0).position.Y, t.GetChild(t.childCount - 1).position.Y,
                Game.mainCamera.orthographicSize + 0.1f);

        var note = GetSound(normalizedPitch);
        if (inputSideChanged) Pluck(c, note);

        for (int i = soundInstances.Count - 1; i >= 0; i--)
        {
            var entry = soundInstances[i].instance;
            if (entry == null)
            {
                soundInstances.RemoveAt(i);
                continue;
            }
            if (entry.definition == note) continue;
            soundInstances[i] = Retune(entry, note);
        }
    }

    void Pluck(Cord c, SoundDefinition note)
    {
        lastInputTime = Time.time;
        float pluckSpeed = speed.Length();
        float t = Mathx.InverseLerp(0f, 10f, pluckSpeed);
        c.amplitude = Mathx.Lerp(minAmplitude, maxAmplitude, t);
        var body = handle.Exists() ? handle!.body : null;
        if (body != null) body.AddForce(RandomDirection() * (6f * MathF.Min(pluckSpeed, MaxPushSpeed)));
        var manager = InputManager.instance;
        if (manager != null) manager.ignorePressedGrab = true;
        var played = note.PlayHeld(sceneObject, t, 1f);
        if (played.exists) soundInstances.Add(played);
    }

    /// <summary>The ringing entry goes on as the new note from the same sample, or ends if the new clip is shorter.</summary>
    SoundHandle Retune(SoundInstance old, SoundDefinition note)
    {
        var oldSource = old.audioSource;
        int at = oldSource.Exists() ? oldSource!.timeSamples : 0;
        var next = note.PlayHeld(sceneObject, old.normalizedVolume, 1f);
        var source = next.instance?.audioSource;
        if (source != null && (source.clip == null || at >= source.clip.samples))
        {
            next.instance!.StopAndDestroy();
            next = default;
        }
        // the mixer takes the old note's position as it starts the new one, so no frame is lost or repeated
        else if (source != null && oldSource.Exists()) source.SeekToPositionOf(oldSource!);
        old.StopAndDestroy();
        return next;
    }

    void UpdateReleaseSound(Cord c)
    {
        prevIsHandleGrabbed = isHandleGrabbed;
        var grab = handle.Exists() ? handle!.grabbable : null;
        isHandleGrabbed = grab != null && grab.isGrabbed;
        float stretch = c.currentCordDistance - c.totalLength;
        if (prevIsHandleGrabbed && !isHandleGrabbed)
        {
            releaseHeld = releaseSound?.PlayHeld(sceneObject, 1f, 1f) ?? default;
            if (releaseSoundInstance is { } played) played.normalizedVolume = Mathx.InverseLerp(0.1f, 0.4f, stretch);
        }
        if (releaseSoundInstance is { } release)
            release.normalizedPitch = Mathx.Lerp(release.normalizedPitch,
                Mathx.InverseLerp(0f, 0.4f, stretch), Time.deltaTime * 3f);
    }

    /// <summary>The x and y of a random direction in space: shorter than 1 when it points out of the picture.</summary>
    static Vector2 RandomDirection()
    {
        float z = Rng.Range(-1f, 1f);
        float a = Rng.Range(0f, MathF.Tau);
        float r = MathF.Sqrt(1f - z * z);
        return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
    }
}
