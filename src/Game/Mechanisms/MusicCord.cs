/*
 * Each physics tick adds the slider's vertical travel to a running total, and passing the
 * threshold plays one sound and restarts the count, so sounds are spaced by distance rather than
 * time.
 */
using Engine;

/// <summary>Turns the travel of a cord's slider into short charge sounds, rising or falling by direction.</summary>
public class MusicCord : Component
{
    Cord? _cord;
    public SoundDefinition? chargeSound;
    public SoundDefinition? chargeSoundRelease;
    public bool enableAudio;
    public float sliderMovementTotal;
    public float movementSoundThreshold = 0.01f;
    TransformSlider? _slider;

    public Cord? cord
    {
        get
        {
            if (!_cord.Exists()) _cord = GetComponentInChildren<Cord>();
            return _cord;
        }
    }

    public TransformSlider? slider
    {
        get
        {
            if (!_slider.Exists()) _slider = GetComponentInChildren<TransformSlider>();
            return _slider;
        }
    }

    protected override void OnPhysicsTick()
    {
        var s = slider;
        if (s == null) return;
        float v = s.velocity.Y;
        // Travel counts in both directions. With 0.02 s ticks, speed 0.2 adds 0.004 a tick, so the
        // third tick passes 0.01 and plays with n = 0.1.
        if (enableAudio) sliderMovementTotal += MathF.Abs(v) * Time.fixedDeltaTime;
        if (sliderMovementTotal > movementSoundThreshold)
        {
            float n = Mathx.Clamp01(MathF.Abs(v) / 2f);
            (v > 0f ? chargeSound : chargeSoundRelease)?.PlayOneShot(sceneObject, n, n);
            // Travel beyond the threshold is dropped, so a tick plays at most one sound.
            sliderMovementTotal = 0f;
        }
    }
}
