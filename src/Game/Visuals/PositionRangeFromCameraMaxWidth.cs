using Engine;

/// <summary>Caps the range that <see cref="PositionRangeFromCamera"/> takes from the view width.</summary>
public sealed class PositionRangeFromCameraMaxWidth : Component
{
    public float maxWidth;
}
