/*
 * Checks by reflection that the simulation core depends on nothing but the base library.
 * EngineFreeTypes picks the types, Referenced lists what each one mentions in its base type,
 * fields, signatures and method bodies, and Allowed judges every mention. BodyReferences decodes
 * the raw IL, so a call that shows in no signature is found too.
 */
using System.Reflection;
using System.Reflection.Emit;
using SimplePhysics;

namespace VerletPhysics.Tests.Core;

/// <summary>The simulation core and the spring value types use only the BCL and System.Numerics, down to the IL.</summary>
public class EngineFreeTests
{
    /// <summary>
    /// Keyed by the signed 16-bit opcode value, the same form BodyReferences computes from the
    /// bytes.
    /// </summary>
    static readonly Dictionary<short, OpCode> opcodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    static IEnumerable<Type> EngineFreeTypes()
    {
        foreach (var t in typeof(Matrix3x3).Assembly.GetTypes())
            if (t.Namespace is "VerletPhysics.Internal" or "IntegrationUtils" || t == typeof(Matrix3x3) || t == typeof(Matrix3x3Helpers))
                yield return t;
        // SpringToTarget is the one type of the spring assembly left out of the rule.
        foreach (var t in typeof(SpringUtils).Assembly.GetTypes())
            if (t != typeof(SpringToTarget)) yield return t;
    }

    static bool Allowed(Type t, HashSet<Type> core)
    {
        while (t.IsArray || t.IsByRef || t.IsPointer) t = t.GetElementType()!;
        // A constructed generic passes only if its definition and its arguments pass, so a base
        // library list of engine objects is still caught.
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
            return Allowed(t.GetGenericTypeDefinition(), core) && t.GetGenericArguments().All(a => a.IsGenericParameter || Allowed(a, core));
        // A type nested directly in a core type counts as core; a top-level type has no declaring
        // type and is looked up as itself.
        if (t.IsGenericParameter || core.Contains(t) || core.Contains(t.DeclaringType ?? t)) return true;
        // compiler-made helpers of the assembly itself (constant arrays, lambdas)
        if (t.Name.StartsWith('<')) return true;
        string asm = t.Assembly.GetName().Name!;
        return asm == "System.Private.CoreLib" || asm.StartsWith("System.", StringComparison.Ordinal);
    }

    static IEnumerable<Type> Referenced(Type type)
    {
        if (type.BaseType != null) yield return type.BaseType;
        // DeclaredOnly keeps inherited members out; the base type is reported on its own instead.
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var f in type.GetFields(all)) yield return f.FieldType;
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (m is MethodInfo mi) yield return mi.ReturnType;
            foreach (var p in m.GetParameters()) yield return p.ParameterType;
            foreach (var member in BodyReferences(m))
            {
                if (member is Type t) yield return t;
                else if (member?.DeclaringType != null) yield return member.DeclaringType;
            }
        }
    }

    static IEnumerable<MemberInfo?> BodyReferences(MethodBase m)
    {
        var il = m.GetMethodBody()?.GetILAsByteArray();
        // Abstract and interface methods have no body, hence nothing to scan.
        if (il == null) yield break;
        // Tokens inside generic code can refer to type parameters, which resolve only with these
        // arguments.
        var typeArgs = m.DeclaringType!.IsGenericType ? m.DeclaringType.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            // 0xFE announces a two-byte opcode: FE 01 becomes 0xFE01, which is -511 as a short.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = opcodes[value];
            // The operand has to be skipped by its exact size, or the next operand byte would be
            // read as an opcode.
            switch (op.OperandType)
            {
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                    yield return m.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a count and then that many four-byte targets: three targets
                    // take 4 + 12 = 16 bytes.
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                default: i += 4; break;
            }
        }
    }

    [Fact]
    public void The_core_references_nothing_outside_the_base_library()
    {
        var core = EngineFreeTypes().ToHashSet();
        // These two checks keep the test from passing on an empty or wrongly filtered set.
        Assert.Contains(typeof(Internal.VerletSliderJointInternal), core);
        Assert.Contains(typeof(BodySimulation), core);
        var outside = new List<string>();
        foreach (var type in core)
            foreach (var r in Referenced(type))
                if (!Allowed(r, core)) outside.Add($"{type.Name} uses {r.FullName} ({r.Assembly.GetName().Name})");
        Assert.Empty(outside.Distinct());

        // the scan does see engine use: the body component is built on the engine
        Assert.Contains(Referenced(typeof(VerletBody)), t => !Allowed(t, core));
    }
}
