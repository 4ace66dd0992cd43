using Engine;

/// <summary>Marks a state object of an <see cref="ObjectFSM"/> in the scene data.</summary>
public sealed class ObjectFSMState : Component
{
}
