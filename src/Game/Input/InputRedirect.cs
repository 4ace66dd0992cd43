using Engine;

/// <summary>Passes every pick of this object on to another, so a child collider can stand for its owner.</summary>
public sealed class InputRedirect : Component
{
    public SceneObject? target;
}
