using Engine;

/// <summary>Holds a sequence until the switch has been worked once more.</summary>
public sealed class WaitForSwitch : IWaitCondition
{
    public readonly int startSwitchCount;
    public readonly Schalter schalter;

    public WaitForSwitch(Schalter schalter)
    {
        this.schalter = schalter;
        startSwitchCount = schalter.switchCount;
    }

    public bool keepWaiting => schalter.Exists() && schalter.switchCount == startSwitchCount;
}
