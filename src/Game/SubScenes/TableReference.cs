using Engine;

/// <summary>Points a vignette at the scene object that carries the <see cref="Table"/>.</summary>
public sealed class TableReference : Component
{
    public SceneObject? table;
}
