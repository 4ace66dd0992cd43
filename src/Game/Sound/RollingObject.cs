using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;

/// <summary>
/// An object with an irregular outline that rolls along a ground line: its lowest outline point stays on the line
/// while it turns with its horizontal position, and its rolling sound follows its speed.
/// </summary>
public class RollingObject : Component
{
    public SoundDefinition? rollSound;
    // on a pooled instance: a new play makes no garbage
    SoundHandle rollSoundHeld;
    public SoundInstance? rollSoundInstance => rollSoundHeld.instance;
    public float startYOffset;
    public float avgRadius;
    public Vector3 lastPos;
    public float smoothSoundInput;

    /// <summary>Ray length; the outline must lie within it of the object's position.</summary>
    const float ProbeLength = 1f;

    /// <summary>The outline colliders live on the layer "Water", which nothing else uses.</summary>
    const int OutlineMask = 1 << Layers.Water;

    /// <summary>How far past the view's edges, beyond the outline's reach, the object counts as out of view.</summary>
    const float LeftMargin = 0.12f, RightMargin = 0.01f;

    static float ViewLeft(Transform cameraTransform, Camera cam) => cameraTransform.position.X - cam.aspect * cam.orthographicSize;

    static float ViewRight(Transform cameraTransform, Camera cam) => cameraTransform.position.X + cam.aspect * cam.orthographicSize;

    /// <summary>The x at which the object lies wholly beyond the left edge of the view.</summary>
    public float GetMinPos(Transform cameraTransform, Camera cam) =>
        ViewLeft(cameraTransform, cam) - GetCurrentRadius(Vector2.UnitX) - LeftMargin;

    /// <summary>The x at which the object lies wholly beyond the right edge of the view.</summary>
    public float GetMaxPos(Transform cameraTransform, Camera cam) =>
        ViewRight(cameraTransform, cam) + GetCurrentRadius(-Vector2.UnitX) + RightMargin;

    // The radius is never below 0, so GetMinPos is never above its value for radius 0, nor GetMaxPos below theirs
    // (float rounding keeps that order). Away from those bounds a caller's test comes out the same without the ray
    // cast. The cast would first have brought the physics world up to date with moved objects; that still happens,
    // so moved colliders keep being placed when they were.

    /// <summary>
    /// <see cref="GetMinPos"/>, or, for an x more than <paramref name="clearOf"/> right of the most it can be, that
    /// bound: x then lies more than clearOf right of either, and the ray cast is saved.
    /// </summary>
    public float GetMinPosUnlessClear(float x, float clearOf, Transform cameraTransform, Camera cam)
    {
        float most = ViewLeft(cameraTransform, cam) - LeftMargin;
        if (!(x - most > clearOf)) return GetMinPos(cameraTransform, cam);
        SyncAsTheCastWould();
        return most;
    }

    /// <summary>Whether x lies right of <see cref="GetMaxPos"/>; no ray cast while x is not right of the least it can be.</summary>
    public bool IsBeyondMaxPos(float x, Transform cameraTransform, Camera cam)
    {
        if (x <= ViewRight(cameraTransform, cam) + RightMargin)
        {
            SyncAsTheCastWould();
            return false;
        }
        return x > GetMaxPos(cameraTransform, cam);
    }

    static void SyncAsTheCastWould()
    {
        if (Physics2D.autoSyncTransforms) Physics2D.SyncTransforms();
    }

    /// <summary>
    /// Distance from the position to the outline towards a direction, found by a ray cast back from outside. An
    /// outline the ray misses counts as radius 0, so the object rests with its centre on the line.
    /// </summary>
    float GetCurrentRadius(Vector2 direction)
    {
        var u = Mathx.Normalize(direction);
        var p = transform.position.XY();
        var hit = Physics2D.Raycast(p + u * ProbeLength, -u, ProbeLength, OutlineMask);
        return hit ? Vector2.Distance(p, hit.point) : 0f;
    }

    protected override void OnEnable()
    {
        float down = GetCurrentRadius(-Vector2.UnitY);
        avgRadius = (GetCurrentRadius(Vector2.UnitX) + down) / 2f;
        rollSoundHeld = rollSound?.PlayHeldFollowing(sceneObject, 0f, 1f) ?? default;
        startYOffset = transform.position.Y - down;
        lastPos = transform.position;
    }

    protected override void OnDisable()
    {
        if (rollSoundInstance.Exists()) rollSoundInstance!.StopAndDestroy();
        rollSoundHeld = default;
    }

    protected override void OnLateFrame()
    {
        // rolling without slipping, one turn per circumference, clockwise to the right; turned before the height is
        // measured, so the outline as drawn this frame is the one that touches the line
        var p = transform.position;
        if (avgRadius > 0f) transform.rotation = Mathx.RotationZ(-360f * p.X / (MathF.Tau * avgRadius));
        p.Y = startYOffset + GetCurrentRadius(-Vector2.UnitY);
        transform.position = p;

        float dt = Time.deltaTime;
        if (rollSoundInstance.Exists() && dt > 0f)
        {
            float speed = Vector3.Distance(p, lastPos) / dt;
            smoothSoundInput = Mathx.Lerp(smoothSoundInput, Mathx.Clamp01(speed / 0.2f), dt * 3f);
            rollSoundInstance!.normalizedVolume = smoothSoundInput;
            rollSoundInstance.normalizedPitch = smoothSoundInput;
        }
        lastPos = p;
    }
}
