namespace Engine.Rendering;

public enum BlendMode { Alpha, Premultiplied, Additive, Opaque }

public enum CompareFunction { Never, Less, Equal, LessEqual, Greater, NotEqual, GreaterEqual, Always }

public enum StencilOp { Keep, Zero, Replace, IncrementSaturate, DecrementSaturate, Invert, IncrementWrap, DecrementWrap }

/// <summary>
/// Stencil test and write of a material. The reference, the read mask and the write mask are constants, or read at
/// draw time from float properties (the renderer's block first, then the material) when their property is set; a
/// property value is taken as an integer and its low byte used, so a negative value (-bits - 1) names the
/// complement of the bits. When invertProperty is set and its value is 0.5 or more, the comparison is negated
/// (equal becomes not equal, less becomes greater or equal, …), so one material can draw inside or outside a mask.
/// </summary>
public struct StencilState : IEquatable<StencilState>
{
    public bool enabled;
    public int reference;
    public string? referenceProperty;
    public int readMask;
    public string? readMaskProperty;
    public int writeMask;
    public string? writeMaskProperty;
    public CompareFunction compare;
    public string? invertProperty;
    public StencilOp pass;
    public StencilOp fail;

    public static StencilState Disabled => new() { readMask = 255, writeMask = 255, compare = CompareFunction.Always };

    /// <summary>The comparison that passes exactly where this one fails.</summary>
    public static CompareFunction Negate(CompareFunction c) => c switch
    {
        CompareFunction.Never => CompareFunction.Always,
        CompareFunction.Less => CompareFunction.GreaterEqual,
        CompareFunction.Equal => CompareFunction.NotEqual,
        CompareFunction.LessEqual => CompareFunction.Greater,
        CompareFunction.Greater => CompareFunction.LessEqual,
        CompareFunction.NotEqual => CompareFunction.Equal,
        CompareFunction.GreaterEqual => CompareFunction.Less,
        _ => CompareFunction.Never,
    };

    public readonly bool Equals(StencilState o) =>
        enabled == o.enabled && reference == o.reference && referenceProperty == o.referenceProperty && readMask == o.readMask &&
        readMaskProperty == o.readMaskProperty && writeMask == o.writeMask && writeMaskProperty == o.writeMaskProperty &&
        compare == o.compare && invertProperty == o.invertProperty && pass == o.pass && fail == o.fail;
    public override readonly bool Equals(object? obj) => obj is StencilState s && Equals(s);
    public override readonly int GetHashCode() =>
        HashCode.Combine(HashCode.Combine(enabled, reference, referenceProperty, readMask, readMaskProperty),
            HashCode.Combine(writeMask, writeMaskProperty, compare, invertProperty, pass, fail));
}
