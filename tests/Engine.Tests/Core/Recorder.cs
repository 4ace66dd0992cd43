using System.Collections;
using Engine;

namespace Engine.Tests.Core;

/// <summary>Writes each lifecycle call it gets into a shared list, so tests can read the order of one frame.</summary>
public class Recorder : Component
{
    public static readonly List<string> calls = new();
    /// <summary>Label for the next recorder made, so its first calls already carry it.</summary>
    public static string nextLabel = "r";
    public string label = nextLabel;
    public Action<Recorder>? onFrame;

    protected override void OnCreate() => calls.Add(label + ".create");
    protected override void OnEnable() => calls.Add(label + ".enable");
    protected override void OnDisable() => calls.Add(label + ".disable");
    protected override void OnStart() => calls.Add(label + ".start");
    protected override void OnPhysicsTick() => calls.Add(label + ".physics");
    protected override void OnFrame() { calls.Add(label + ".frame"); onFrame?.Invoke(this); }
    protected override void OnLateFrame() => calls.Add(label + ".late");
    protected override void OnDestroy() => calls.Add(label + ".destroy");

    public IEnumerator Routine()
    {
        while (true)
        {
            calls.Add(label + ".seq");
            yield return Wait.EndOfFrame;
            calls.Add(label + ".endOfFrame");
            yield return null;
        }
    }
}
