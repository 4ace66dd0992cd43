using Engine;

namespace Tinkertable;

/// <summary>The window's events and any scripted timelines feeding one input state, in order.</summary>
sealed class CombinedInput(params IInputSource?[] sources) : IInputSource
{
    public void Poll(InputState state)
    {
        foreach (var s in sources) s?.Poll(state);
    }
}
