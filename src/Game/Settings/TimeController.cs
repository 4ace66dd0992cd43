using Engine;

/// <summary>Development aid: a key flips slow motion on and off.</summary>
public sealed class TimeController : Component
{
    public Key toggleButton = Key.Space;
    public bool slowmotion;
    public float slowmotionTimeScale = 0.25f;

    protected override void OnFrame()
    {
        if (!DevMode.enabled || !Input.GetKeyDown(toggleButton)) return;
        slowmotion = !slowmotion;
        Time.timeScale = slowmotion ? slowmotionTimeScale : 1f;
    }
}
