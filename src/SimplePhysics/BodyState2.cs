using System.Numerics;

namespace SimplePhysics;

/// <summary>A point mass with explicit position and velocity.</summary>
public struct BodyState2
{
    public Vector2 position;
    public Vector2 velocity;
}
