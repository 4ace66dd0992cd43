namespace Engine.Rendering;

/// <summary>Fades and locks a UI subtree: alphas of nested groups multiply.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
