using System.Numerics;
using Engine;

/// <summary>Moves the view by whole view heights to the one that holds this object, and back to height 0 when it leaves the central column.</summary>
public sealed class BallCameraSwitch : Component
{
    protected override void OnFrame()
    {
        var cam = Game.mainCamera;
        float viewHeight = 2f * cam.orthographicSize;
        float halfWidth = cam.orthographicSize * cam.aspect;
        var p = transform.position;
        int k = p.X > -halfWidth && p.X < halfWidth ? Mathx.RoundToInt(p.Y / viewHeight) : 0;
        var rig = Game.mainCameraTransform;
        rig.position = new Vector3(0f, k * viewHeight, rig.position.Z);
    }
}
