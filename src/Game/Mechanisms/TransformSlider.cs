/*
 * Each physics tick moves this transform vertically towards the height at which the cord would
 * just reach the grabbed body, and keeps it between startPos.Y + min and startPos.Y + max.
 * Scissors reads the normalized position to decide when to enter and cut.
 */
using System.Numerics;
using Engine;
using VerletPhysics;

/// <summary>Lets a cord's start slide up and down so that a held cord stays taut; drifts when let go.</summary>
public class TransformSlider : Component
{
    public Cord cord;
    public VerletGrabbable? grabbable;
    public Vector3 startPos;
    public float min;
    public float max = 1f;
    public bool moveUp = true;
    public bool moveDown = true;
    public float notGrabbedSpeed;
    public Vector3 lastPos;
    public float maxCordExtension;
    public float reactionSpeed = 1f;
    public float fadeDist = 0.05f;
    public float speed;
    public float grabOffset;

    public Vector3 velocity => (transform.position - lastPos) / Time.fixedDeltaTime;

    public float GetNormalizedSliderPos() =>
        Mathx.InverseLerp(startPos.Y + min, startPos.Y + max, transform.position.Y);

    protected override void OnCreate()
    {
        startPos = transform.position;
        lastPos = startPos;
        var body = grabbable.Exists() ? grabbable!.GetComponent<VerletBody>() : null;
        // Measured once at rest: how far the body sits above the cord's last child, so the target
        // height allows for the gap.
        if (body != null && cord.Exists() && cord.transform.childCount > 0)
            grabOffset = body.position.Y - cord.transform.GetChild(cord.transform.childCount - 1).position.Y;
    }

    protected override void OnPhysicsTick()
    {
        if (!grabbable.Exists() || !cord.Exists()) return;
        var body = grabbable!.GetComponent<VerletBody>();
        if (body == null) return;
        var p = transform.position;
        float dt = Time.fixedDeltaTime;
        float d = body.position.Y + cord.totalLength + grabOffset + maxCordExtension;
        float w = 0f;
        if (grabbable.isGrabbed)
        {
            if (moveUp) w += Mathx.Clamp01((d - p.Y) / fadeDist);
            if (moveDown) w += Mathx.Clamp01((p.Y - d) / fadeDist);
        }
        // w blends drift into following: with fadeDist 0.05 and a gap of 0.025, w is 0.5. At w 1
        // and reactionSpeed 1 the whole gap closes in one tick.
        speed = Mathx.Lerp(notGrabbedSpeed, (d - p.Y) / dt * reactionSpeed, w);
        float y = Mathx.Clamp(p.Y + speed * dt, startPos.Y + min, startPos.Y + max);
        // Stored before the move, so velocity reports this tick's clamped step.
        lastPos = p;
        transform.position = new Vector3(p.X, y, p.Z);
    }
}
