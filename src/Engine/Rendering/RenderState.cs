namespace Engine.Rendering;

public enum BlendMode { Alpha, Premultiplied, Additive, Opaque }

public enum CompareFunction { Never, Less, Equal, LessEqual, Greater, NotEqual, GreaterEqual, Always }

public enum StencilOp { Keep, Zero, Replace, IncrementSaturate, DecrementSaturate, Invert, IncrementWrap, DecrementWrap }

/// <summary>
/// Stencil test and write of a material. The reference is a constant, or read at draw time from a float
/// property (the renderer's block first, then the material) when referenceProperty is set.
/// </summary>
public struct StencilState : IEquatable<StencilState>
{
    public bool enabled;
    public int reference;
    public string? referenceProperty;
    public int readMask;
    public int writeMask;
    public CompareFunction compare;
    public StencilOp pass;
    public StencilOp fail;

    public static StencilState Disabled => new() { readMask = 255, writeMask = 255, compare = CompareFunction.Always };

    public readonly bool Equals(StencilState o) =>
        enabled == o.enabled && reference == o.reference && referenceProperty == o.referenceProperty && readMask == o.readMask &&
        writeMask == o.writeMask && compare == o.compare && pass == o.pass && fail == o.fail;
    public override readonly bool Equals(object? obj) => obj is StencilState s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(enabled, reference, referenceProperty, readMask, writeMask, compare, pass, fail);
}
