using Engine;

/// <summary>Marks a loose ball and lists its shadows, which the cup room hands to its shadow fixer.</summary>
public sealed class Ball : Component
{
    public List<SimpleShadow> shadows = new();
}
