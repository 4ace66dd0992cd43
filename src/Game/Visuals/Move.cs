using System.Numerics;
using Engine;

/// <summary>Drifts at a constant velocity; enabled again, it starts over from where it stood before its first frame.</summary>
public sealed class Move : Component
{
    public Vector3 speed;
    public Vector3 startPos;
    public bool wasStarted;

    protected override void OnStart()
    {
        startPos = transform.position;
        wasStarted = true;
    }

    protected override void OnEnable()
    {
        if (wasStarted) transform.position = startPos;
    }

    protected override void OnFrame() => transform.position += speed * Time.deltaTime;
}
