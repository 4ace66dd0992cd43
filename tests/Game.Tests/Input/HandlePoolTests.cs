using System.Numerics;
using System.Reflection;
using Engine;

namespace Game.Tests.Pointers;

/// <summary>A lifted finger's handle waits in the manager's pool and is lent to the next new pointer as new.</summary>
public class HandlePoolTests
{
    static readonly Vector2 A = new(0f, 0f), B = new(3f, 0f);

    [Fact]
    public void ALentHandleStartsAsANewOneWithNothingOfItsLastPointer()
    {
        using var s = new PointerScene(useMouse: false);
        s.Pickable("A", A);
        s.Pickable("B", B);
        s.Down(1, A);
        s.host.Step(2);
        s.Slide(1, A, A + new Vector2(0.4f, 0.2f), 5);
        var first = s.Handle(1)!;
        Assert.Equal("A", first.grabbedObj!.name);
        s.Up(1, A);
        s.host.Step(2);
        Assert.Equal(0, s.handleObjects);

        // the next finger gets the same handle, and before its first update every field is as a new handle's
        s.Down(2, B);
        s.host.Step();
        Assert.Equal(1, s.handleObjectsMade);
        Assert.True(first.sceneObject.activeSelf);
        Assert.Null(s.Handle(2));
        var fresh = new InputHandle();
        // besides what the lend sets, each handle has its own leave routine and keeps its ended leave for the next
        var setAtLend = new HashSet<string> { "inputId", "cam", "lender", "t", "inputPosition", "_tapPending", "_leaveRoutine", "_leave" };
        foreach (var f in typeof(InputHandle).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            if (!setAtLend.Contains(f.Name)) Assert.True(Equals(f.GetValue(fresh), f.GetValue(first)), $"{f.Name} kept {f.GetValue(first)}");
        Assert.Equal(2, first.inputId);
        Assert.Equal(Vector3.Zero, first.transform.localPosition);

        // and plays as one: registered at its start, a press of its own, let go with its pointer
        s.host.Step(2);
        Assert.Same(first, s.Handle(2));
        Assert.Equal("B", first.grabbedObj!.name);
        Assert.Equal(new[] { "A.over", "A.down", "A.startGrab", "A.up", "A.clicked", "A.endGrab", "B.over", "B.down", "B.startGrab" },
            s.edges.FindAll(static e => !e.EndsWith(".out")));
        s.Up(2, B);
        s.host.Step(2);
        Assert.Empty(s.manager.inputHandles);
        foreach (var probe in World.FindAll<GrabProbe>()) Assert.Equal(0, probe.holders);
        Assert.Empty(s.host.errors);
    }

    [Fact]
    public void ThePoolHoldsAsManyHandlesAsPointersWereEverDownAtOnce()
    {
        using var s = new PointerScene(useMouse: false);
        for (int round = 0; round < 3; round++)
        {
            for (int f = 0; f < 3; f++) s.Down(10 * round + f, new Vector2(f - 1, 2));
            s.host.Step(2);
            Assert.Equal(3, s.manager.inputHandles.Count);
            for (int f = 0; f < 3; f++) s.Up(10 * round + f, new Vector2(f - 1, 2));
            s.host.Step(2);
            Assert.Equal(0, s.handleObjects);
        }
        Assert.Equal(3, s.handleObjectsMade);
    }

    [Fact]
    public void HandlesReservedAtLoadAreLentAndPlayAsNewOnes()
    {
        // the same fingers on a manager without reserve and on one with two handles made ahead
        List<string> Play(int reserve, out int made)
        {
            using var s = new PointerScene(useMouse: false);
            s.manager.reservedHandles = reserve;
            s.manager.PrepareAtLoad();
            s.Pickable("A", A);
            s.Pickable("B", B);
            for (int round = 0; round < 2; round++)
            {
                s.Down(10 * round, A);
                s.Down(10 * round + 1, B);
                s.host.Step(2);
                s.Slide(10 * round, A, A + new Vector2(0.5f, 0.3f), 4);
                s.Up(10 * round, A);
                s.Up(10 * round + 1, B);
                s.host.Step(2);
            }
            made = s.handleObjectsMade;
            Assert.Empty(s.host.errors);
            return new List<string>(s.journal);
        }
        var plain = Play(0, out int plainMade);
        var reserved = Play(2, out int reservedMade);
        Assert.Equal(2, plainMade);
        Assert.Equal(2, reservedMade);
        Assert.Equal(plain, reserved);
    }
}
