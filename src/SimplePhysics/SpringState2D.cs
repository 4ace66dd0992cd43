using System.Numerics;

namespace SimplePhysics;

/// <summary>A spring towards a target point, with the states before and after its last step for interpolation.</summary>
public struct SpringState2D
{
    public Vector2 targetPos;
    public BodyState2 state;
    public BodyState2 prevState;
}
