using System.Numerics;
using System.Runtime.CompilerServices;
using IntegrationUtils;

namespace VerletPhysics.Internal;

/// <summary>
/// One rigid body of the simulation. Velocity is not stored: it is the difference between the current and the
/// previous pose, so joints can move bodies directly and the motion follows.
/// </summary>
public class VerletBodyInternal
{
    public float gravityScale = 1f;
    public bool isPositionFixed;
    public bool isRotationFixed;
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool enabled = true;
    public float inertia = 1f;
    public Vector2 localCenterOfMass;
    public bool debug;
    public Vector2 position;
    public float rotation;
    public Vector3 scale = Vector3.One;
    public Vector2 prevPosition;
    public float prevRotation;
    public Vector2 lastForce;

    float lastDeltaTime;
    Vector2 cumulativeForce;
    float cumulativeTorque;
    bool transformChanged = true;
    Matrix3x3 cachedTransformDirectionMatrix;
    Matrix3x3 cachedTransformPointMatrix;
    Matrix3x3 cachedTransformDirectionMatrixInverse;
    Matrix3x3 cachedTransformPointMatrixInverse;

    // The rotation and scale the direction matrices were built for: relaxation passes move bodies far more often
    // than they turn them, and then only the translation needs renewing.
    float builtRotation, builtScaleX, builtScaleY;
    bool builtValid;
    bool pointInverseStale = true;

    public int transformHashId { get; private set; }

    public VerletBodyInternal()
    {
        SetTransformChanged();
    }

    public Vector2 velocity
    {
        get
        {
            if (lastDeltaTime == 0f) return Vector2.Zero;
            return (position - prevPosition) * MathF.Exp(-(lastDeltaTime * drag)) * (1f / lastDeltaTime);
        }
        set => prevPosition = position - value * lastDeltaTime / MathF.Exp(-(lastDeltaTime * drag));
    }

    /// <summary>Degrees per second.</summary>
    public float angularVelocity
    {
        get
        {
            if (lastDeltaTime == 0f) return 0f;
            return (rotation - prevRotation) * MathF.Exp(-(lastDeltaTime * angularDrag)) * (1f / lastDeltaTime);
        }
        set => prevRotation = rotation - lastDeltaTime * value / MathF.Exp(-(lastDeltaTime * angularDrag));
    }

    /// <summary>Marks the matrices stale and advances the hash, wrapping before int.MaxValue so −1 stays free.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetTransformChanged()
    {
        transformChanged = true;
        transformHashId = transformHashId >= 2147483646 ? 0 : transformHashId + 1;
    }

    public void AddForce(Vector2 addForce) => cumulativeForce += addForce;

    public void ResetForce()
    {
        cumulativeForce = Vector2.Zero;
        cumulativeTorque = 0f;
    }

    public void SetPosition(Vector2 pos)
    {
        position = pos;
        prevPosition = pos;
        SetTransformChanged();
    }

    public void SetRotation(float rot)
    {
        rotation = rot;
        SetTransformChanged();
    }

    public void Integrate(float deltaTime)
    {
        Vector2 p0 = position;
        float r0 = rotation;
        var acceleration = new Vector2(cumulativeForce.X / mass, cumulativeForce.Y / mass);
        if (!isPositionFixed)
        {
            var p = new Vector3(position, 0f);
            Verlet.Integrate(ref p, new Vector3(prevPosition, 0f), new Vector3(acceleration, 0f), deltaTime, drag);
            position = new Vector2(p.X, p.Y);
            SetTransformChanged();
        }
        if (!isRotationFixed)
            Verlet.Integrate(ref rotation, prevRotation, cumulativeTorque / inertia, deltaTime, angularDrag);
        lastForce = cumulativeForce;
        lastDeltaTime = deltaTime;
        prevPosition = p0;
        prevRotation = r0;
    }

    public Vector2 TransformPoint(Vector2 v)
    {
        if (transformChanged) CalculateMatrices();
        return Apply(in cachedTransformPointMatrix, v);
    }

    /// <summary>Applies rotation and scale: the result is not normalised.</summary>
    public Vector2 TransformDirection(Vector2 v)
    {
        if (transformChanged) CalculateMatrices();
        return Apply(in cachedTransformDirectionMatrix, v);
    }

    public Vector2 InverseTransformPoint(Vector2 v)
    {
        if (transformChanged) CalculateMatrices();
        if (pointInverseStale)
        {
            cachedTransformPointMatrixInverse = cachedTransformPointMatrix.Invert();
            pointInverseStale = false;
        }
        return Apply(in cachedTransformPointMatrixInverse, v);
    }

    public Vector2 GetWorldCenterOfMass() => TransformPoint(localCenterOfMass);

    /// <summary>Builds the matrices now if they are stale, as the first transform operation would.</summary>
    internal void EnsureMatrices()
    {
        if (transformChanged) CalculateMatrices();
    }

    static Vector2 Apply(in Matrix3x3 m, Vector2 v) => new(m.m02 + (m.m00 * v.X + m.m01 * v.Y), m.m12 + (m.m10 * v.X + m.m11 * v.Y));

    // Same matrices as building both with CreateTRS and inverting both: the point matrix differs from the
    // direction matrix only in its translation, and its inverse is made when first needed.
    void CalculateMatrices()
    {
        if (!(builtValid && rotation == builtRotation && scale.X == builtScaleX && scale.Y == builtScaleY))
        {
            BuildDirectionMatrices();
            cachedTransformPointMatrix = cachedTransformDirectionMatrix;
        }
        cachedTransformPointMatrix.m02 = position.X;
        cachedTransformPointMatrix.m12 = position.Y;
        pointInverseStale = true;
        transformChanged = false;
    }

    void BuildDirectionMatrices()
    {
        builtValid = false;
        var dir = Matrix3x3Helpers.CreateTRS(Vector2.Zero, rotation, new Vector2(scale.X, scale.Y));
        cachedTransformDirectionMatrixInverse = dir.Invert();
        cachedTransformDirectionMatrix = dir;
        builtRotation = rotation;
        builtScaleX = scale.X;
        builtScaleY = scale.Y;
        builtValid = true;
    }
}
