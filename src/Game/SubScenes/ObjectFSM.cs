using Engine;

/// <summary>
/// Runs its children as states, one active at a time, in child order. Any component asks for the next state by
/// setting <see cref="isStateChangeRequested"/>; the change happens on the next frame tick.
/// </summary>
public sealed class ObjectFSM : Component
{
    public SceneObject? currentState;
    public bool isStateChangeRequested;
    /// <summary>The state to change to; none means the one after <see cref="currentState"/>.</summary>
    public SceneObject? requestedState;
    public List<SceneObject> stateObjects = new();

    static readonly Action<ISubSceneEnterHandler> enter = static h => h.OnEnterState();
    static readonly Action<ISubSceneExitHandler> exit = static h => h.OnExitState();

    protected override void OnCreate()
    {
        // rebuilt from the children and started afresh, so a scene written back out and loaded again
        // lists each state once and begins at its first state
        stateObjects.Clear();
        currentState = null;
        var t = transform;
        for (int i = 0; i < t.childCount; i++) stateObjects.Add(t.GetChild(i).sceneObject);

        isStateChangeRequested = true;
        if (DevMode.enabled) requestedState = DevStartState();

        // every component of every state runs its creation and one enable/disable before the game starts
        foreach (var state in stateObjects)
        {
            if (state.activeSelf) state.SetActive(false);
            state.SetActive(true);
            state.SetActive(false);
        }
    }

    /// <summary>The vignette chosen on the command line, else the first state left active in the scene data.</summary>
    SceneObject? DevStartState()
    {
        if (!string.IsNullOrEmpty(DevMode.startVignetteName))
        {
            foreach (var state in stateObjects)
                if (state.name == DevMode.startVignetteName) return state;
            Log.Warning($"no vignette named '{DevMode.startVignetteName}' under '{sceneObject.path}'; starting with the first");
            return null;
        }
        int chosen = DevMode.startVignette;
        if (chosen >= 0)
        {
            if (chosen < stateObjects.Count) return stateObjects[chosen];
            Log.Warning($"no vignette {chosen} under '{sceneObject.path}' (it has {stateObjects.Count}); starting with the first");
            return null;
        }
        foreach (var state in stateObjects)
            if (state.activeSelf) return state;
        return null;
    }

    protected override void OnFrame()
    {
        if (!isStateChangeRequested) return;

        if (!requestedState.Exists())
        {
            int next = currentState == null ? 0 : stateObjects.IndexOf(currentState) + 1;
            if (next >= stateObjects.Count && currentState.Exists())
            {
                // the row ends with a state that loads another scene; leaving the last one would show nothing at all
                Log.Warning($"'{currentState!.path}' is the last state of '{sceneObject.path}'; the request for a next one is ignored");
                isStateChangeRequested = false;
                requestedState = null;
                return;
            }
            requestedState = next < stateObjects.Count ? stateObjects[next] : null;
        }

        if (currentState.Exists())
        {
            Dispatch.Send(currentState, exit);
            currentState!.SetActive(false);
        }

        currentState = requestedState;
        isStateChangeRequested = false;
        requestedState = null;

        if (!currentState.Exists()) return;
        currentState!.SetActive(true);
        Dispatch.Send(currentState, enter);
    }
}
