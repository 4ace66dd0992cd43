using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics2D;

/// <summary>
/// A body that rolls wholly out of the view at a side is thrown back in from just outside that edge, a little below
/// the view's centre, upwards and towards the middle.
/// </summary>
public sealed class ThrowBallBackIn : Component
{
    const float EdgeMargin = 0.1f, EntryDrop = 0.2f;
    // a ball knocked or rolled out again before it got in is thrown again after this long, not left outside for good
    const float RetryAfter = 2f;
    static readonly Vector2 EntryVelocityFromLeft = new(0.5f, 1f);

    public CircleCollider2D? circleCollider;
    /// <summary>A throw is under way; no other starts until the body is back inside the view.</summary>
    public bool waitForEnter;

    static readonly WaitSeconds firstWait = new(0.5f);
    bool throwing;
    float thrownAt;

    protected override void OnStart() => circleCollider ??= GetComponentInChildren<CircleCollider2D>();

    // a throw cut short by the object going inactive is over
    protected override void OnDisable() => throwing = false;

    protected override void OnFrame()
    {
        var cam = Game.mainCamera;
        var c = Game.mainCameraTransform.position;
        float h = cam.orthographicSize * cam.aspect;
        float x = transform.position.X;
        float r = circleCollider.Exists() ? circleCollider!.radius : 0f;
        if (waitForEnter)
        {
            float vx = cam.WorldToViewportPoint(transform.position).X;
            bool whollyOut = x + r < c.X - h || x - r > c.X + h;
            if ((vx > 0f && vx < 1f) || (!throwing && whollyOut && Time.time - thrownAt > RetryAfter)) waitForEnter = false;
            return;
        }

        if (x + r < c.X - h)
            StartThrow(new Vector2(c.X - (h + EdgeMargin), c.Y - EntryDrop), EntryVelocityFromLeft);
        else if (x - r > c.X + h)
            StartThrow(new Vector2(c.X + h + EdgeMargin, c.Y - EntryDrop), new Vector2(-EntryVelocityFromLeft.X, EntryVelocityFromLeft.Y));
    }

    void StartThrow(Vector2 position, Vector2 velocity)
    {
        waitForEnter = true;
        throwing = true;
        StartSequence(Enter(position, velocity));
    }

    IEnumerator Enter(Vector2 position, Vector2 velocity)
    {
        yield return firstWait;
        yield return Wait.Seconds(MathF.Min(1f, MathF.Abs(position.X - transform.position.X)));

        var body = GetComponentInChildren<Rigidbody2D>()
            ?? throw new InvalidOperationException($"ThrowBallBackIn on '{sceneObject.path}' needs an engine body to throw back");
        body.isKinematic = true;
        body.position = position;
        body.isKinematic = false;
        body.velocity = velocity;
        // the spin it left with would roll it straight out again
        body.angularVelocity = 0f;
        throwing = false;
        thrownAt = Time.time;
    }
}
