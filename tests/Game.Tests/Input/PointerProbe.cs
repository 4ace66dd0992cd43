/*
 * Gives the pointer tests a record to compare by order; the handlers only append a string and read
 * nothing from the handle.
 */
using Engine;

namespace Game.Tests.Pointers;

/// <summary>Writes every pointer event its object gets into the shared journal as "object.event".</summary>
public sealed class PointerProbe : Component, ICustomPointerOverEvent, ICustomPointerOutEvent, ICustomPointerDownEvent,
    ICustomPointerUpEvent, ICustomPointerClickEvent, ICustomPointerPressEvent
{
    /// <summary>
    /// Static, so events of different objects keep their order in one list. It outlives a scene,
    /// which is why PointerScene clears it when built.
    /// </summary>
    public static readonly List<string> journal = new();

    public void OnPointerOver(InputHandle handle) => journal.Add(name + ".over");
    public void OnPointerOut(InputHandle handle) => journal.Add(name + ".out");
    public void OnPointerDown(InputHandle handle) => journal.Add(name + ".down");
    public void OnPointerUp(InputHandle handle) => journal.Add(name + ".up");
    public void OnPointerClicked(InputHandle handle) => journal.Add(name + ".clicked");
    public void OnPointerPressed(InputHandle handle) => journal.Add(name + ".pressed");
}
