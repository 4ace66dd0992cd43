using System.Numerics;
using Engine;

/// <summary>Follows another object on the chosen axes, with an offset; depth stays its own.</summary>
public sealed class FollowXY : Component
{
    public bool followX;
    public bool followY;
    public Vector2 offset;
    public Transform? target;

    protected override void OnLateFrame()
    {
        if (!target.Exists()) return;
        var t = target!.position;
        var p = transform.position;
        if (followX) p.X = t.X + offset.X;
        if (followY) p.Y = t.Y + offset.Y;
        transform.position = p;
    }
}
