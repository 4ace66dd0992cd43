using Engine;

/// <summary>
/// Stands a vignette at one camera station of the table with the light on. The vignette before normally leaves
/// both so; this makes the vignette whole when it is played first or a vignette before it is missing from the row.
/// </summary>
public sealed class TableStation : Component, ISubSceneEnterHandler
{
    public int station;
    public float alpha = 1f;

    public void OnEnterState()
    {
        var table = GetComponent<TableReference>()?.table?.GetComponent<Table>() ?? World.FindFirst<Table>();
        if (table == null) return;
        table.alpha = alpha;
        if (Game.instance.Exists()) Game.mainCameraTransform.position = table.GetCameraTargetPos(station);
    }
}
