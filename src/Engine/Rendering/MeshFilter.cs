namespace Engine.Rendering;

/// <summary>Holds the mesh that the MeshRenderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh;

    public Mesh? sharedMesh { get => mesh; set => mesh = value; }
}
