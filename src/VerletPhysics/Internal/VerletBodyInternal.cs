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
    // e^(-dt drag) and e^(-dt angularDrag) for the inputs they were last made of: steps rarely change either
    DecayCache decay, angularDecay;
    // the step's plain-link lanes: when this body was last sorted, and its slot there
    internal int laneStamp;
    internal int laneSlot;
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

    /// <summary>
    /// Every field as the constructor leaves it, for a pool that keeps the object: a kept body then steps exactly
    /// as a new one. The transform count goes on from where it was, so no joint's cached anchor of the old body
    /// can pass for one of the new; only for <paramref name="newOwner"/>, a body whose old scene is gone with
    /// every joint that knew it, does it start again as well.
    /// </summary>
    internal void ResetToNew(bool newOwner = false)
    {
        if (newOwner) transformHashId = 0;
        gravityScale = 1f;
        isPositionFixed = isRotationFixed = false;
        mass = 1f;
        drag = 0f;
        angularDrag = 0.05f;
        enabled = true;
        inertia = 1f;
        localCenterOfMass = Vector2.Zero;
        debug = false;
        position = prevPosition = lastForce = cumulativeForce = Vector2.Zero;
        rotation = prevRotation = cumulativeTorque = lastDeltaTime = 0f;
        scale = Vector3.One;
        decay = angularDecay = default;
        laneStamp = laneSlot = 0;
        cachedTransformDirectionMatrix = cachedTransformPointMatrix = default;
        cachedTransformDirectionMatrixInverse = cachedTransformPointMatrixInverse = default;
        builtRotation = builtScaleX = builtScaleY = 0f;
        builtValid = false;
        pointInverseStale = true;
        SetTransformChanged();
    }

    public Vector2 velocity
    {
        get
        {
            if (lastDeltaTime == 0f) return Vector2.Zero;
            return (position - prevPosition) * Decay(lastDeltaTime) * (1f / lastDeltaTime);
        }
        set => prevPosition = position - value * lastDeltaTime / Decay(lastDeltaTime);
    }

    /// <summary>Degrees per second.</summary>
    public float angularVelocity
    {
        get
        {
            if (lastDeltaTime == 0f) return 0f;
            return (rotation - prevRotation) * AngularDecay(lastDeltaTime) * (1f / lastDeltaTime);
        }
        set => prevRotation = rotation - lastDeltaTime * value / AngularDecay(lastDeltaTime);
    }

    float Decay(float dt) => decay.Of(dt, drag);

    float AngularDecay(float dt) => angularDecay.Of(dt, angularDrag);

    struct DecayCache
    {
        float deltaTime, drag, value;
        bool made;

        public float Of(float dt, float rate)
        {
            if (!made || dt != deltaTime || rate != drag)
            {
                value = MathF.Exp(-(dt * rate));
                deltaTime = dt;
                drag = rate;
                made = true;
            }
            return value;
        }
    }

    /// <summary>Marks the matrices stale and advances the hash, wrapping before int.MaxValue so −1 stays free.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetTransformChanged()
    {
        transformChanged = true;
        transformHashId = transformHashId >= 2147483646 ? 0 : transformHashId + 1;
    }

    /// <summary>SetTransformChanged as many times over, for bodies whose passes ran elsewhere.</summary>
    internal void AdvanceTransformChanged(int times)
    {
        if (times <= 0) return;
        transformChanged = true;
        transformHashId = (int)(((long)transformHashId + times) % 2147483647);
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

    /// <summary>
    /// One Verlet step. Subnormal coordinates are flushed to zero: a body coming to rest at the origin would
    /// otherwise decay through them, each operation on one many times slower than on a normal float.
    /// </summary>
    public void Integrate(float deltaTime)
    {
        Vector2 p0 = FlushSubnormals(position);
        float r0 = rotation;
        var acceleration = new Vector2(cumulativeForce.X / mass, cumulativeForce.Y / mass);
        if (!isPositionFixed)
        {
            position = p0;
            Verlet.IntegrateDecayed(ref position, FlushSubnormals(prevPosition), acceleration, deltaTime, Decay(deltaTime));
            position = FlushSubnormals(position);
            SetTransformChanged();
        }
        if (!isRotationFixed)
            Verlet.IntegrateDecayed(ref rotation, prevRotation, cumulativeTorque / inertia, deltaTime, AngularDecay(deltaTime));
        lastForce = cumulativeForce;
        lastDeltaTime = deltaTime;
        prevPosition = p0;
        prevRotation = r0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector2 FlushSubnormals(Vector2 v) => new(FlushSubnormal(v.X), FlushSubnormal(v.Y));

    // the smallest normal float; comparing a subnormal costs no more than comparing any float
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float FlushSubnormal(float f) => MathF.Abs(f) < 1.17549435E-38f ? 0f : f;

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
