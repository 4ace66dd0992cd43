using Engine;

/// <summary>Asks the loop for 60 frames per second.</summary>
public sealed class TargetFramerate : Component
{
    public const int FramesPerSecond = 60;

    protected override void OnStart() => Time.targetFrameRate = FramesPerSecond;
}
