using Engine;

/// <summary>
/// For a vignette that begins where the camera was left: when development mode starts the game at this vignette,
/// the camera is put at the station the vignettes before it would have left it at.
/// </summary>
public sealed class DevStartStation : Component, ISubSceneEnterHandler
{
    public int station;

    bool entered;

    public void OnEnterState()
    {
        if (entered) return;
        entered = true;
        if (!DevMode.enabled || !IsDevStart()) return;
        var table = GetComponent<TableReference>()?.table?.GetComponent<Table>();
        if (table != null) Game.mainCameraTransform.position = table.GetCameraTargetPos(station);
    }

    bool IsDevStart()
    {
        if (!string.IsNullOrEmpty(DevMode.startVignetteName)) return DevMode.startVignetteName == sceneObject.name;
        var t = transform;
        return DevMode.startVignette >= 0 && t.parent != null && t.GetSiblingIndex() == DevMode.startVignette;
    }
}
