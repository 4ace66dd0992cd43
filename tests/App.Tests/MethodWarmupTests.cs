/*
 * Checks the warm-up from two sides. One test waits for it to finish, then runs each delegate in
 * `shapes` once and counts what the JIT compiled on that thread. The other feeds the IL of whole
 * assemblies to `IlOperands.MethodTokens` and checks that what comes back are method tokens. The
 * small types and methods at the top exist to be called by `shapes`; calling one before the
 * warm-up has ended would make its first call prove nothing.
 */
using System.Collections;
using System.Reflection;
using System.Runtime;
using Tinkertable;

namespace App.Tests;

/// <summary>The background warm-up: after it, first calls of the code shapes the rooms use compile nothing on the caller's thread.</summary>
public class MethodWarmupTests
{
    interface IRoom { void OnEnterState(); }

    sealed class Room : IRoom
    {
        public int entered;
        public void OnEnterState() => entered++;
    }

    readonly record struct Key(int order, float depth) : IComparable<Key>
    {
        /// <summary>
        /// Order decides and depth only breaks ties, so (1, 0) sorts before (2, 0) whatever the
        /// depths.
        /// </summary>
        public int CompareTo(Key other) => order != other.order ? order.CompareTo(other.order) : depth.CompareTo(other.depth);
    }

    static IEnumerator Sequence(List<int> log)
    {
        log.Add(1);
        yield return null;
        log.Add(2);
    }

    static T Largest<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;

    /// <summary>
    /// Reads the list by index and again through its enumerator, since an array reaches the two
    /// through different interface methods. For (1, 2) and (2, 1) the answer is 2.
    /// </summary>
    static float Deepest(IReadOnlyList<Key> keys)
    {
        float deepest = 0;
        for (int i = 0; i < keys.Count; i++) deepest = MathF.Max(deepest, keys[i].depth);
        foreach (var key in (IEnumerable<Key>)keys) deepest = MathF.Max(deepest, key.depth);
        return deepest;
    }

    /// <summary>
    /// Building this table only creates the delegates; no shape runs until the test calls it.
    /// </summary>
    static readonly (string shape, Action firstCall)[] shapes =
    {
        ("a room's enter, called through its interface", () => ((IRoom)new Room()).OnEnterState()),
        ("a sequence's body", () => { var e = Sequence(new List<int>()); while (e.MoveNext()) { } }),
        ("a generic method over a value type", () => Largest(new Key(1, 0), new Key(2, 0))),
        ("a list of a value type, sorted (the sorter is made by reflection)", () =>
        {
            var keys = new List<Key>();
            // Forty keys in falling order, 40 down to 1, are more than the sixteen below which
            // .NET's sort only inserts, so partitioning runs too.
            for (int i = 0; i < 40; i++) keys.Add(new Key(40 - i, i * 0.5f));
            keys.Sort();
        }),
        // the array answers through the runtime's array code for its element type, which the IL names nowhere
        ("an array of a value type read as a read-only list", () => Deepest(new[] { new Key(1, 2), new Key(2, 1) })),
        ("a dictionary keyed by a value type", () => { var d = new Dictionary<Key, int> { [new Key(1, 1)] = 1 }; d.Remove(new Key(1, 1)); }),
    };

    [Fact]
    public async Task FirstCallsAfterTheWarmUpCompileNothingOnTheCallersThread()
    {
        await MethodWarmup.Start(typeof(MethodWarmupTests).Assembly).WaitAsync(TimeSpan.FromMinutes(2));
        var compiled = new List<string>();
        foreach (var (shape, firstCall) in shapes)
        {
            // Counting the current thread alone keeps compilation on background threads out of the
            // difference.
            long before = JitInfo.GetCompiledMethodCount(currentThread: true);
            firstCall();
            long n = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
            if (n > 0) compiled.Add($"{shape}: {n} methods");
        }
        Assert.Empty(compiled);
        Assert.True(MethodWarmup.seconds >= 0);
    }

    [Fact]
    public void EveryMethodBodyIsWalkedToItsEndAndItsCallsResolve()
    {
        // the game's code and the library's: every opcode and operand size in use, switch tables included
        var tokens = new List<int>();
        var misread = new List<string>();
        int bodies = 0, calls = 0;
        foreach (var assembly in new[] { typeof(Engine.EngineLoop).Assembly, typeof(Autoplay).Assembly, typeof(object).Assembly, typeof(System.Text.Json.JsonDocument).Assembly })
        foreach (var type in assembly.GetTypes())
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly).Cast<MethodBase>()
                     .Concat(type.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)))
        {
            // Abstract and extern methods have no IL body and are passed over.
            if (method.GetMethodBody()?.GetILAsByteArray() is not { } il) continue;
            bodies++;
            tokens.Clear();
            if (!IlOperands.MethodTokens(il, tokens)) { misread.Add($"{type}.{method.Name}: walk overran"); continue; }
            foreach (int token in tokens)
            {
                // The top byte of a metadata token names its table: 0x06 a method definition, 0x0A
                // a member reference, 0x2B a generic method instance. 0x0A000012 passes,
                // 0x01000012 does not.
                calls++;
                // a misread operand is a token of some other table, or none
                if ((token >> 24) is not (0x06 or 0x0A or 0x2B)) misread.Add($"{type}.{method.Name}: 0x{token:x8} is no method token");
            }
        }
        // Twenty entries are enough to diagnose a failure without flooding the report.
        Assert.Empty(misread.Take(20));
        // The lower bounds stop the test from passing because hardly anything was walked.
        Assert.True(bodies > 10000 && calls > 50000, $"{bodies} bodies, {calls} calls");
    }
}
