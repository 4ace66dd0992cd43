using VerletPhysics.Internal;

namespace VerletPhysics;

/// <summary>A joint component of one kind: it creates a T and hands it out typed.</summary>
public abstract class VerletJoint<T> : VerletJoint where T : VerletJointInternal, new()
{
    public new T internalObj => (T)base.internalObj;

    protected override VerletJointInternal CreateInternalObj() => new T();
}
