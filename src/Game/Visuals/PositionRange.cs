using Engine;

/// <summary>A horizontal range in local coordinates, for <see cref="PositionOnRange"/>.</summary>
public sealed class PositionRange : Component
{
    public float min;
    public float max;
}
