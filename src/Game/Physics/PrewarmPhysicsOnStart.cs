using Engine;
using VerletPhysics;

/// <summary>Lets the scene's Verlet bodies settle for ten steps before the first frame.</summary>
public class PrewarmPhysicsOnStart : Component
{
    protected override void OnStart()
    {
        var system = VerletPhysicsSystem.instance;
        if (system.Exists()) system!.Prewarm(10);
    }
}
