using Engine;
using Engine.Rendering;

/// <summary>Marks the ground that shadows fall on: local x runs along it, local y is the height above it.</summary>
public sealed class ShadowTarget : Component
{
    /// <summary>Half-length of the ground line the debug drawing shows.</summary>
    [DataField] float l = 5f;

    protected override void OnLateFrame()
    {
        if (!DebugDraw.enabled) return;
        var p = transform.position;
        var along = transform.right * l;
        DebugDraw.DrawLine(p - along, p + along, Color.Yellow);
    }
}
