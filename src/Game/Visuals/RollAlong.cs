using Engine;

/// <summary>Turns its object as a wheel of the given radius would turn when moved along x, so a pushed object rolls.</summary>
public sealed class RollAlong : Component
{
    public float radius = 0.05f;
    float lastX;

    protected override void OnEnable() => lastX = transform.position.X;

    protected override void OnLateFrame()
    {
        float x = transform.position.X;
        float moved = x - lastX;
        lastX = x;
        if (moved == 0f || radius <= 0f) return;
        var e = transform.eulerAngles;
        transform.rotation = Mathx.RotationZ(e.Z - moved / radius * 57.29578f);
    }
}
