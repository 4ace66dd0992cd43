using Engine;
using Engine.Physics2D;

namespace VerletPhysics;

/// <summary>Hands its object between the Verlet simulation and the engine's rigid body, carrying the velocity across.</summary>
public class VerletRigidbodySwitch : Component
{
    public bool useVerlet = true;

    protected override void OnCreate() => Switch(useVerlet);

    /// <summary>The angular velocity is not carried over.</summary>
    public void Switch(bool newUseVerlet)
    {
        useVerlet = newUseVerlet;
        var verletBody = GetComponent<VerletBody>();
        var rigidbody = GetComponent<Rigidbody2D>();
        var joint = GetComponent<VerletJoint>();
        if (verletBody == null || rigidbody == null)
        {
            Log.Error($"VerletRigidbodySwitch on '{sceneObject.path}' needs a VerletBody and a Rigidbody2D (VerletBody: {(verletBody == null ? "missing" : "found")}, Rigidbody2D: {(rigidbody == null ? "missing" : "found")})");
            return;
        }
        rigidbody.isKinematic = useVerlet;
        verletBody.enabled = useVerlet;
        if (joint != null) joint.enabled = useVerlet;
        if (useVerlet) verletBody.velocity = rigidbody.velocity;
        else rigidbody.velocity = verletBody.velocity;
    }
}
