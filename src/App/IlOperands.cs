namespace Tinkertable;

/// <summary>
/// Enough of the IL encoding to walk a method body: how many operand bytes follow each opcode, and which opcodes
/// name a method. Two-byte opcodes (0xFE xx) are given as 0x1xx.
/// </summary>
static class IlOperands
{
    /// <summary>
    /// Adds to <paramref name="into"/> every method token the body names (calls, constructions, delegates); false if
    /// the walk did not end exactly at the end of the body (it is not well-formed IL).
    /// </summary>
    public static bool MethodTokens(byte[] il, List<int> into)
    {
        int at = 0;
        while (at < il.Length)
        {
            int op = il[at++];
            if (op == 0xFE && at < il.Length) op = 0x100 | il[at++];
            if (CallsMethod(op) && at + 4 <= il.Length) into.Add(BitConverter.ToInt32(il, at));
            at += Size(op, il, at);
        }
        return at == il.Length;
    }

    /// <summary>call, callvirt, newobj, jmp, ldftn, ldvirtftn: the operand is a method token.</summary>
    static bool CallsMethod(int op) => op is 0x28 or 0x6F or 0x73 or 0x27 or 0x106 or 0x107;

    /// <summary>The operand's size in bytes of the opcode whose operand starts at <paramref name="at"/>.</summary>
    static int Size(int op, byte[] il, int at) => op switch
    {
        // short variable indexes, ldc.i4.s, short branches, leave.s, unaligned., no.
        (>= 0x0E and <= 0x13) or 0x1F or (>= 0x2B and <= 0x37) or 0xDE or 0x112 or 0x119 => 1,
        // long variable indexes
        >= 0x109 and <= 0x10E => 2,
        // ldc.i8, ldc.r8
        0x21 or 0x23 => 8,
        // switch: a count, then that many branch offsets
        0x45 => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : il.Length,
        // ldc.i4, ldc.r4, tokens (methods, fields, types, strings, signatures) and long branches
        0x20 or 0x22 or 0x27 or 0x28 or 0x29 or (>= 0x38 and <= 0x44) or 0x6F or (>= 0x70 and <= 0x75) or 0x79
            or (>= 0x7B and <= 0x81) or 0x8C or 0x8D or 0x8F or (>= 0xA3 and <= 0xA5) or 0xC2 or 0xC6 or 0xD0 or 0xDD
            or 0x106 or 0x107 or 0x115 or 0x116 or 0x11C => 4,
        _ => 0,
    };
}
