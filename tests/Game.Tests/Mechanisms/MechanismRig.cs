using System.Numerics;
using Engine;
using Engine.Physics2D;
using Game.Tests.Pointers;
using VerletPhysics;

namespace Game.Tests.Mechanisms;

/// <summary>
/// A pull cord with a rest length of 1 hanging from a start object to a Verlet handle that a finger can hold,
/// on the pointer table; nothing drawn.
/// </summary>
public sealed class MechanismRig : IDisposable
{
    public static readonly Vector2 HandleAt = new(0f, 1f);
    /// <summary>The cord's start, its rest length above the handle.</summary>
    public static readonly Vector3 StartAt = new(0f, HandleAt.Y + 1f, 0f);

    public readonly PointerScene scene = new(frameTime: 0.02f);
    public readonly Cord cord;
    public readonly SceneObject start;
    public readonly VerletGrabbable handle;

    public MechanismRig()
    {
        new SceneObject("Physics").AddComponent<VerletPhysicsSystem>();
        start = new SceneObject("Cord Start");
        start.transform.position = StartAt;
        var handleObj = new SceneObject("Handle");
        handleObj.transform.position = HandleAt.ToVector3();
        handleObj.AddComponent<VerletBody>().gravityScale = 0f;
        handleObj.AddComponent<CircleCollider2D>().radius = 0.2f;
        handle = handleObj.AddComponent<VerletGrabbable>();
        handle.boundsRect = new Rect(-10f, -10f, 20f, 20f);
        cord = new SceneObject("Cord").AddComponent<Cord>();
        cord.cordStart = start;
        cord.cordEnd = handleObj;
    }

    /// <summary>Lets the scene start, then gives the cord its rest length (it has no joints to measure).</summary>
    public void Begin()
    {
        scene.host.Step();
        cord.totalLength = 1f;
    }

    public void Hold() { scene.Down(1, HandleAt); scene.host.Step(2); }
    public void Let() { scene.Up(1, handle.body!.position); scene.host.Step(2); }

    public void Dispose() => scene.Dispose();
}
