using System.Numerics;
using System.Runtime.CompilerServices;

namespace VerletPhysics.Internal;

/// <summary>
/// Links an anchor on <see cref="thisBody"/> with one on <see cref="connectedBody"/>; an absent body makes its anchor
/// a world point. Soft joints act through a force once per step, hard ones through relaxation offsets every pass.
/// </summary>
public abstract class VerletJointInternal
{
    public VerletBodyInternal? thisBody;
    public VerletBodyInternal? connectedBody;
    public Vector2 anchor;
    public Vector2 connectedAnchor;
    public bool enabled;
    public bool debug;
    protected Vector2 jointForce;

    Vector2 thisRelaxOffset;
    Vector2 connectedRelaxOffset;
    float offsetScale = 0.8f;
    // Prepared by the step before its passes, while bodies, anchors and fixed flags cannot change.
    Movable movable;
    internal bool isPointLink;
    // float.Epsilon squared underflows to 0, so the translate-only branch of ApplyOffset never fires
    float minDistSqr = float.Epsilon * float.Epsilon;
    int transformHashIdAnchor = -1;
    VerletBodyInternal? worldAnchorBody;
    Vector2 _worldAnchor;
    int transformHashIdConnAnchor = -1;
    VerletBodyInternal? worldConnectedAnchorBody;
    Vector2 _worldConnectedAnchor;

    /// <summary>
    /// Every field as a new joint has it, for a pool that keeps the object; a joint kind that can be kept so puts
    /// its own fields back too. False for the kinds that can't: their pools make a new one.
    /// </summary>
    internal virtual bool ResetToNew() => false;

    /// <summary>The fields of this class as a new joint has them.</summary>
    protected void ResetBaseToNew()
    {
        thisBody = connectedBody = null;
        anchor = connectedAnchor = jointForce = thisRelaxOffset = connectedRelaxOffset = Vector2.Zero;
        enabled = debug = false;
        offsetScale = 0.8f;
        movable = default;
        isPointLink = false;
        minDistSqr = float.Epsilon * float.Epsilon;
        transformHashIdAnchor = transformHashIdConnAnchor = -1;
        worldAnchorBody = worldConnectedAnchorBody = null;
        _worldAnchor = _worldConnectedAnchor = Vector2.Zero;
    }

    internal Vector2 lastThisOffset => thisRelaxOffset;
    internal Vector2 lastConnectedOffset => connectedRelaxOffset;

    /// <summary>What <see cref="ApplyOffsets"/> adds to a rotation-fixed body on either side.</summary>
    internal Vector2 thisMove => thisRelaxOffset * offsetScale;
    internal Vector2 connectedMove => connectedRelaxOffset * offsetScale;

    /// <summary>Hard constraints: compute this pass's correction and hand it to AddOffsetsEqually or AddOffsets.</summary>
    public virtual void CalculateRelaxationOffsets() { }

    /// <summary>Soft constraints: the force on <see cref="thisBody"/>; <see cref="connectedBody"/> receives its opposite.</summary>
    protected virtual Vector2 GetJointForce(float deltaTime) => Vector2.Zero;

    public virtual void ApplyJointForces()
    {
        Vector2 f = jointForce;
        bool thisMovable = thisBody != null && !thisBody.isPositionFixed;
        bool connectedMovable = connectedBody != null && !connectedBody.isPositionFixed;
        if (thisMovable && connectedMovable)
        {
            thisBody!.AddForce(f * 0.5f);
            connectedBody!.AddForce(-f * 0.5f);
        }
        else if (thisMovable)
        {
            thisBody!.AddForce(f);
        }
        else if (connectedBody != null)
        {
            // also when fixed: a fixed body's position ignores forces
            connectedBody.AddForce(-f);
        }
    }

    enum Movable : byte { Both, ThisOnly, ConnectedOnly, Neither }

    /// <summary>Notes which bodies may move this step and whether both anchors sit on their bodies' positions.</summary>
    internal void PrepareStep()
    {
        bool thisMovable = thisBody != null && !thisBody.isPositionFixed;
        bool connectedMovable = connectedBody != null && !connectedBody.isPositionFixed;
        movable = thisMovable ? connectedMovable ? Movable.Both : Movable.ThisOnly : connectedMovable ? Movable.ConnectedOnly : Movable.Neither;
        isPointLink = thisBody != null && connectedBody != null &&
                      anchor.X == 0f && anchor.Y == 0f && connectedAnchor.X == 0f && connectedAnchor.Y == 0f;
    }

    public void CalculateJointForces(float deltaTime) => jointForce = GetJointForce(deltaTime);

    public Vector2 worldAnchor
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var body = thisBody;
            if (body == null) return anchor;
            if (anchor.X == 0f && anchor.Y == 0f) return body.position;
            return CachedWorldAnchor(body);
        }
    }

    public Vector2 worldConnectedAnchor
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var body = connectedBody;
            if (body == null) return connectedAnchor;
            if (connectedAnchor.X == 0f && connectedAnchor.Y == 0f) return body.position;
            return CachedWorldConnectedAnchor(body);
        }
    }

    Vector2 CachedWorldAnchor(VerletBodyInternal body)
    {
        if (body.transformHashId != transformHashIdAnchor || !ReferenceEquals(body, worldAnchorBody))
        {
            _worldAnchor = body.TransformPoint(anchor);
            transformHashIdAnchor = body.transformHashId;
            worldAnchorBody = body;
        }
        return _worldAnchor;
    }

    Vector2 CachedWorldConnectedAnchor(VerletBodyInternal body)
    {
        if (body.transformHashId != transformHashIdConnAnchor || !ReferenceEquals(body, worldConnectedAnchorBody))
        {
            _worldConnectedAnchor = body.TransformPoint(connectedAnchor);
            transformHashIdConnAnchor = body.transformHashId;
            worldConnectedAnchorBody = body;
        }
        return _worldConnectedAnchor;
    }

    public void UpdateAnchor() => transformHashIdAnchor = -1;

    public void UpdateConnectedAnchor() => transformHashIdConnAnchor = -1;

    protected void AddOffsets(Vector2 thisOffset, Vector2 connectedOffset)
    {
        thisRelaxOffset = thisOffset;
        connectedRelaxOffset = connectedOffset;
    }

    /// <summary>
    /// Shares a correction between the movable bodies, regardless of mass. The offset moves thisBody's anchor
    /// towards where the constraint wants it; connectedBody goes the opposite way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected void AddOffsetsEqually(Vector2 offset)
    {
        bool thisMovable = thisBody != null && !thisBody.isPositionFixed;
        bool connectedMovable = connectedBody != null && !connectedBody.isPositionFixed;
        if (thisMovable && connectedMovable)
        {
            thisRelaxOffset = offset * 0.5f;
            connectedRelaxOffset = -offset * 0.5f;
        }
        else if (thisMovable)
        {
            thisRelaxOffset = offset;
            connectedRelaxOffset = Vector2.Zero;
        }
        else if (connectedMovable)
        {
            thisRelaxOffset = Vector2.Zero;
            connectedRelaxOffset = -offset;
        }
        else
        {
            thisRelaxOffset = Vector2.Zero;
            connectedRelaxOffset = Vector2.Zero;
        }
    }

    /// <summary>AddOffsetsEqually with the bodies' movability as prepared for this step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected void AddOffsetsEquallyPrepared(Vector2 offset)
    {
        switch (movable)
        {
            case Movable.Both:
                thisRelaxOffset = offset * 0.5f;
                connectedRelaxOffset = -offset * 0.5f;
                break;
            case Movable.ThisOnly:
                thisRelaxOffset = offset;
                connectedRelaxOffset = Vector2.Zero;
                break;
            case Movable.ConnectedOnly:
                thisRelaxOffset = Vector2.Zero;
                connectedRelaxOffset = -offset;
                break;
            default:
                thisRelaxOffset = Vector2.Zero;
                connectedRelaxOffset = Vector2.Zero;
                break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void ApplyOffsets()
    {
        var a = thisBody;
        if (a != null)
        {
            if (a.isRotationFixed) a.position += thisRelaxOffset * offsetScale;
            else ApplyOffsetTurning(a, anchor, thisRelaxOffset * offsetScale);
        }
        var b = connectedBody;
        if (b != null)
        {
            if (b.isRotationFixed) b.position += connectedRelaxOffset * offsetScale;
            else ApplyOffsetTurning(b, connectedAnchor, connectedRelaxOffset * offsetScale);
        }
    }

    // The offset, already scaled, moves the anchor; a free body turns about its centre of mass as well, fully
    // once the anchor is 0.1 units or more from it and not at all when the anchor sits on it. The matrices are
    // not marked stale: the step marks every body at the end of the pass.
    void ApplyOffsetTurning(VerletBodyInternal body, Vector2 bodyAnchor, Vector2 off)
    {
        Vector2 r = bodyAnchor - body.localCenterOfMass;
        float rSqr = r.LengthSquared();
        if (rSqr < minDistSqr)
        {
            body.position += off;
            return;
        }
        float t = rSqr == 0f ? 0f : Clamp01(MathF.Sqrt(rSqr) / 0.1f);
        if (t == 0f || (off.X == 0f && off.Y == 0f))
        {
            // the move and the turn would be multiplied by zero; the matrices are still built here, as the
            // transforms below would build them, so later joints of this pass see the same ones
            body.EnsureMatrices();
            return;
        }
        Vector2 com = body.TransformPoint(body.localCenterOfMass);
        Vector2 p = body.TransformPoint(bodyAnchor);
        Vector2 target = p + off;
        float a1 = MathF.Atan2(p.Y - com.Y, p.X - com.X) * 57.29578f;
        float a2 = MathF.Atan2(target.Y - com.Y, target.X - com.X) * 57.29578f;
        float delta = a2 - a1;
        if (delta > 180f) delta -= 360f;
        else if (delta <= -180f) delta += 360f;
        body.position += (target - p) * t;
        body.rotation = t * delta + body.rotation;
    }

    static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
}
