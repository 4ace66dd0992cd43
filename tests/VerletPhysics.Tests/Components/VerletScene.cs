/*
 * Sets up a headless host for component tests, optionally with a physics system, and resets the
 * static engine state on both construction and disposal so that one test's system or debug
 * settings don't reach the next.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Testing;

namespace VerletPhysics.Tests.Components;

/// <summary>A headless host with one Verlet system and helpers to build bodies and links.</summary>
public sealed class VerletScene : IDisposable
{
    public readonly TestHost host;
    public readonly VerletPhysicsSystem? system;

    public VerletScene(float frameTime = 0.02f, bool withSystem = true)
    {
        host = new TestHost(frameTime);
        Engine.Physics2D.Physics2D.ResetSettings();
        // Cleared before a system is added, so a leftover instance can't stand in for the new one.
        VerletPhysicsSystem.instance = null;
        if (withSystem) system = new SceneObject("Physics").AddComponent<VerletPhysicsSystem>();
    }

    public static VerletBody Body(string name, Vector3 at, bool isFixed = false, Transform? parent = null)
    {
        var o = new SceneObject(name, parent?.sceneObject);
        o.transform.position = at;
        var b = o.AddComponent<VerletBody>();
        b.isPositionFixed = isFixed;
        return b;
    }

    /// <summary>
    /// Equal minimum and maximum make the link rigid: it resists both stretching and shortening.
    /// The joint component sits on the object of `from`.
    /// </summary>
    public static VerletDistanceJoint Link(VerletBody from, VerletBody? to, float length)
    {
        var j = from.AddComponent<VerletDistanceJoint>();
        j.thisBody = from;
        j.connectedBody = to;
        j.minDistance = length;
        j.maxDistance = length;
        return j;
    }

    public void Dispose()
    {
        host.Dispose();
        VerletPhysicsSystem.instance = null;
        DevMode.enabled = false;
        DevMode.isPlaying = true;
        DebugDraw.Clear();
    }
}
