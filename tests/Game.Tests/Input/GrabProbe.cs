using Engine;

namespace Game.Tests.Pointers;

/// <summary>A grab handler that journals its grab events and counts the grabs it holds.</summary>
public sealed class GrabProbe : Component, ICustomPointerGrabEvent
{
    public bool _grabOnPressed;
    public int holders;

    public bool grabOnPressed => _grabOnPressed;

    public void OnStartGrab(InputHandle handle) { holders++; PointerProbe.journal.Add(name + ".startGrab"); }
    public void OnUpdateGrab(InputHandle handle) => PointerProbe.journal.Add(name + ".updateGrab");
    public void OnEndGrab(InputHandle handle) { holders--; PointerProbe.journal.Add(name + ".endGrab"); }
}
