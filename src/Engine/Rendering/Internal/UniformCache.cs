using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Engine.Rendering.Internal;

/// <summary>
/// The values one program's uniforms were last given, so a draw sends only what changed since the last draw with
/// that program. Values compare by their bits: -0 and 0 are different values, a NaN is the same NaN.
/// Forgotten whenever the device forgets its state (every frame, a new context, a relink).
/// </summary>
internal sealed class UniformCache
{
    struct Slot
    {
        public bool known;
        public Vector4 vector;
        public Matrix4x4 matrix;
    }

    Slot[] slots = [];
    int epoch = -1;

    /// <summary>Starts a draw's uniforms: a cache from an earlier epoch knows nothing.</summary>
    public void Begin(int uniformCount, int currentEpoch)
    {
        if (epoch == currentEpoch && slots.Length >= uniformCount) return;
        if (slots.Length < uniformCount) slots = new Slot[uniformCount];
        else Array.Clear(slots);
        epoch = currentEpoch;
    }

    public void Forget() => epoch = -1;

    /// <summary>True when uniform k must be sent: it was never sent in this epoch or had other bits.</summary>
    public bool Changed(int k, in Vector4 v)
    {
        ref var s = ref slots[k];
        if (s.known && Same(in s.vector, in v)) return false;
        s.known = true;
        s.vector = v;
        return true;
    }

    public bool Changed(int k, in Matrix4x4 m)
    {
        ref var s = ref slots[k];
        if (s.known && Same(in s.matrix, in m)) return false;
        s.known = true;
        s.matrix = m;
        return true;
    }

    static bool Same(in Vector4 a, in Vector4 b) =>
        Unsafe.As<Vector4, Vector128<uint>>(ref Unsafe.AsRef(in a)) == Unsafe.As<Vector4, Vector128<uint>>(ref Unsafe.AsRef(in b));

    static bool Same(in Matrix4x4 a, in Matrix4x4 b)
    {
        ref var pa = ref Unsafe.As<Matrix4x4, Vector128<uint>>(ref Unsafe.AsRef(in a));
        ref var pb = ref Unsafe.As<Matrix4x4, Vector128<uint>>(ref Unsafe.AsRef(in b));
        return pa == pb && Unsafe.Add(ref pa, 1) == Unsafe.Add(ref pb, 1) &&
               Unsafe.Add(ref pa, 2) == Unsafe.Add(ref pb, 2) && Unsafe.Add(ref pa, 3) == Unsafe.Add(ref pb, 3);
    }
}
