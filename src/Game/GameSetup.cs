using Engine;
using Engine.Rendering;

/// <summary>What a host of the game (a test rig, a benchmark, a tool) registers before it loads the game's scenes.</summary>
public static class GameSetup
{
    /// <summary>The component types of the game and of the libraries its scenes use, and the asset loaders.</summary>
    public static void RegisterComponentsAndLoaders()
    {
        ComponentRegistry.Register(typeof(Game).Assembly);
        ComponentRegistry.Register(typeof(VerletPhysics.VerletBody).Assembly);
        ComponentRegistry.Register(typeof(ShapeRenderer).Assembly);
        ComponentRegistry.Register(typeof(SimplePhysics.SpringToTarget).Assembly);
        RenderAssets.RegisterLoaders();
    }
}
