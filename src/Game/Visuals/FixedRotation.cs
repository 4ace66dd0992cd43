using System.Numerics;
using Engine;

/// <summary>Stays upright whatever its parents do.</summary>
public sealed class FixedRotation : Component
{
    protected override void OnLateFrame() => transform.rotation = Quaternion.Identity;
}
