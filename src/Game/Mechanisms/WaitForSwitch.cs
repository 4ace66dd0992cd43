using Engine;

/// <summary>Holds a sequence until the switch has been worked once more.</summary>
public sealed class WaitForSwitch : IWaitCondition
{
    public int startSwitchCount { get; private set; }
    public readonly Schalter schalter;

    public WaitForSwitch(Schalter schalter)
    {
        this.schalter = schalter;
        startSwitchCount = schalter.switchCount;
    }

    /// <summary>Waits from now on for the next switch: one object serves every wait of a sequence in turn.</summary>
    public WaitForSwitch Again()
    {
        startSwitchCount = schalter.switchCount;
        return this;
    }

    public bool keepWaiting => schalter.Exists() && schalter.switchCount == startSwitchCount;
}
