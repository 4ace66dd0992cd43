using Engine;

namespace Tinkertable;

/// <summary>The window's events and a scripted timeline feeding one input state.</summary>
sealed class CombinedInput(IInputSource first, IInputSource? second) : IInputSource
{
    public void Poll(InputState state)
    {
        first.Poll(state);
        second?.Poll(state);
    }
}
