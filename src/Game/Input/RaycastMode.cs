/// <summary>How <see cref="InputManager.Raycast"/> picks the object under a pointer.</summary>
public enum RaycastMode
{
    Raycast2D = 0,
    /// <summary>No pick is defined for it: nothing is ever under a pointer.</summary>
    Raycast3D = 1,
}
