using Engine;
using VerletPhysics.Internal;

namespace VerletPhysics;

/// <summary>A joint component of one kind: it creates a T and hands it out typed.</summary>
public abstract class VerletJoint<T> : VerletJoint where T : VerletJointInternal, new()
{
    public new T internalObj => (T)base.internalObj;

    // the old scene's simulation joints of this kind, kept by a load for the joints of the new one; only a kind
    // that can be put back as new is kept
    static readonly LoadPool<T> pool = new();
    static readonly bool keepable = new T().ResetToNew();

    protected override VerletJointInternal CreateInternalObj() => pool.Take() is { } kept && kept.ResetToNew() ? kept : new T();

    private protected override bool ReleaseInternalObj(VerletJointInternal joint) => keepable && pool.Release((T)joint);
}
