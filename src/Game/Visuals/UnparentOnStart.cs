using Engine;

/// <summary>Moves up one level in the hierarchy before its first frame, keeping where it stands in the world.</summary>
public sealed class UnparentOnStart : Component
{
    protected override void OnStart()
    {
        var parent = transform.parent;
        if (parent != null) transform.SetParent(parent.parent, keepWorldPose: true);
    }
}
