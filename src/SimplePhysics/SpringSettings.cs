namespace SimplePhysics;

[Serializable]
public struct SpringSettings
{
    /// <summary>Acceleration per unit of displacement for mass 1.</summary>
    public float spring;

    /// <summary>Fraction of critical damping; 1 is critically damped.</summary>
    public float dampingRatio;
}
