using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>The shared table: its light lifts a black fade and shows the lit table top; camera stations are whole units along it.</summary>
public sealed class Table : Component
{
    /// <summary>The lit table top with its decoration; active only while there is light.</summary>
    public SceneObject? tableObject;
    public SpriteRenderer? blackFade;
    /// <summary>The light: 0 dark, 1 fully lit. The vignettes write it.</summary>
    public float alpha;

    /// <summary>Where the main camera's parent goes for a station along the table; it keeps its depth.</summary>
    public Vector3 GetCameraTargetPos(int tablePos) => new(tablePos, 0f, Game.mainCamera.transform.position.Z);

    protected override void OnLateFrame()
    {
        if (blackFade.Exists())
        {
            var c = blackFade!.color;
            c.a = 1f - alpha;
            blackFade.color = c;
        }
        if (tableObject.Exists()) tableObject!.SetActive(alpha > 0f);
    }
}
