using System.Numerics;
using Engine;

/// <summary>
/// An object beside the strings that their vibration pushes across the view, from just beyond its left edge; it
/// never goes back past that edge.
/// </summary>
public class SaiteReaction : Component
{
    public SceneObject? shadowObj;
    public bool wasActivated;
    RollingObject? _rollingObj;
    public List<Saite> strings = new();
    /// <summary>Velocity damping per second.</summary>
    public float drag;
    /// <summary>Acceleration at full vibration, units per second squared.</summary>
    public float forceMultiplier = 10f;
    public Vector3 velocity;
    public SceneObject? spriteObj;
    /// <summary>How near its start (the view's left edge) it still counts as lying there.</summary>
    const float AtStart = 0.15f;

    public RollingObject? rollingObj
    {
        get
        {
            if (!_rollingObj.Exists()) _rollingObj = GetComponent<RollingObject>();
            return _rollingObj;
        }
    }

    protected override void OnEnable() => spriteObj?.SetActive(true);

    protected override void OnDisable() => spriteObj?.SetActive(false);

    protected override void OnPhysicsTick()
    {
        float dt = Time.fixedDeltaTime;
        int count = 0;
        float sum = 0f;
        foreach (var s in strings)
        {
            if (!s.Exists() || !s.sceneObject.activeInHierarchy) continue;
            var body = s.handle.Exists() ? s.handle!.grabbable?.body : null;
            if (body == null || body.isPositionFixed) continue;
            count++;
            sum += s.normalizedAmplitude;
        }
        if (count == 0) return;

        float p = Mathx.InverseLerp(0.15f, 0.3f, sum / count);
        if (p > 0f) wasActivated = true;

        var rolling = rollingObj;
        var pos = transform.position;
        float minPos = rolling != null ? rolling.GetMinPosUnlessClear(pos.X, AtStart, Game.mainCameraTransform, Game.mainCamera) : float.NegativeInfinity;
        // one that has been woken but still lies at its start is always pushed fully
        if (wasActivated && MathF.Abs(pos.X - minPos) <= AtStart) p = 1f;

        velocity += new Vector3(p * forceMultiplier, 0f, 0f) * dt;
        velocity *= MathF.Exp(-dt * drag);
        if (pos.X < minPos)
        {
            pos.X = minPos;
            velocity.X = MathF.Max(0f, velocity.X);
        }
        transform.position = pos + velocity * dt;
    }
}
