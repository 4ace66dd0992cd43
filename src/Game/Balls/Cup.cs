using Engine;

/// <summary>Marks the cup's collider objects, so a ball hitting them knows it hit the cup.</summary>
public sealed class Cup : Component
{
}
