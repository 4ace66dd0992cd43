using Engine;

namespace Game.Tests.SubScenes;

/// <summary>Writes what happens to its state object into a shared journal, with the object's activity at that moment.</summary>
public sealed class StateProbe : Component, ISubSceneEnterHandler, ISubSceneExitHandler
{
    public static readonly List<string> journal = new();

    protected override void OnCreate() => journal.Add($"{name}.create");
    protected override void OnEnable() => journal.Add($"{name}.enable");
    protected override void OnDisable() => journal.Add($"{name}.disable");

    public void OnEnterState() => journal.Add($"{name}.enter active={sceneObject.activeInHierarchy}");
    public void OnExitState() => journal.Add($"{name}.exit active={sceneObject.activeInHierarchy}");

    /// <summary>Builds a state machine with the given states under an inactive root, then wakes it up.</summary>
    public static ObjectFSM BuildMachine(int states, int leftActive = -1, Action<SceneObject>? decorate = null)
    {
        journal.Clear();
        var root = new SceneObject("Game");
        root.SetActive(false);
        var machine = new SceneObject("Vignettes", root);
        for (int i = 0; i < states; i++)
        {
            var s = new SceneObject($"S{i}", machine);
            s.AddComponent<ObjectFSMState>();
            s.AddComponent<StateProbe>();
            decorate?.Invoke(s);
            s.SetActive(i == leftActive);
        }
        var fsm = machine.AddComponent<ObjectFSM>();
        root.SetActive(true);
        return fsm;
    }
}
