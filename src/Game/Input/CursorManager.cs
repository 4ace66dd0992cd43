using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>Shows a mouse cursor that tells whether the pointer is over something grabbable or holding it.</summary>
public sealed class CursorManager : Component
{
    public Texture? grabbedTex;
    public Texture? prepareGrabTex;
    public Texture? normalTex;
    public Vector2 hotspot = new(32f, 32f);
    public CursorMode cursorMode = CursorMode.Auto;

    // after every frame tick, so the cursor shows this frame's pick and grab whatever order the handles ran in
    protected override void OnLateFrame()
    {
        var handle = InputManager.firstInput;
        if (handle == null) return;

        Texture? image;
        if (handle.grabbedObj.Exists()) image = grabbedTex;
        else if (handle.currentPointerObj.Exists() && handle.currentPointerObj!.CanHandle<ICustomPointerGrabEvent>()) image = prepareGrabTex;
        else image = normalTex;

        Cursor.SetCursor(image, hotspot, cursorMode);
    }
}
