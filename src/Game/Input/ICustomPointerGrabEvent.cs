/// <summary>
/// A grab handler: it holds one pointer's grab from the down until the release, even while the pointer is off it.
/// </summary>
public interface ICustomPointerGrabEvent
{
    void OnStartGrab(InputHandle handle);
    void OnUpdateGrab(InputHandle handle);
    void OnEndGrab(InputHandle handle);

    /// <summary>Whether a pointer that is already pressed takes this handler by sliding onto it.</summary>
    bool grabOnPressed { get; }
}
