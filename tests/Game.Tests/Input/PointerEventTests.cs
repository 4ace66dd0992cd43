/*
 * Pins down the order of the events a pointer sends to the objects under it, and the velocity a
 * handle reports. Objects made by Pickable write into one shared journal, which the tests compare
 * whole, by its first entries, or through edges, which leaves out the events repeated while a
 * pointer is held. The journal grows with every stepped frame, so a test clears it before a phase
 * it wants to check alone.
 */
using System.Numerics;

namespace Game.Tests.Pointers;

public class PointerEventTests
{
    static readonly Vector2 A = new(0f, 0f), B = new(3f, 0f), Empty = new(-4f, 2f);

    [Fact]
    public void PressAndReleaseOnOneObjectSendsEveryEventInOrder()
    {
        using var s = new PointerScene();
        s.Pickable("A", A);

        s.Down(1, A);
        s.host.Step(2);
        // Only the first five entries are compared, so repeats from further held frames do not
        // matter here.
        Assert.Equal(new[] { "A.over", "A.down", "A.startGrab", "A.pressed", "A.updateGrab" }, s.journal.Take(5));

        s.journal.Clear();
        s.host.Step();
        // One held frame gives exactly one pressed and one updateGrab.
        Assert.Equal(new[] { "A.pressed", "A.updateGrab" }, s.journal);

        s.journal.Clear();
        s.Up(1, A);
        s.host.Step(3);
        // The release still brings one held pair before the up; the click comes between the up and
        // the end of the grab.
        Assert.Equal(new[] { "A.pressed", "A.updateGrab", "A.up", "A.clicked", "A.endGrab" }, s.journal);
        Assert.Equal(0, s.handleObjects);
        Assert.Empty(s.manager.inputHandleIds);
    }

    [Fact]
    public void DraggingFromOneObjectToAnotherReleasesOverTheSecondWithoutAClick()
    {
        using var s = new PointerScene();
        s.Pickable("A", A);
        s.Pickable("B", B);

        s.Down(1, A);
        s.host.Step(2);
        var handle = s.Handle(1)!;
        // Six frames of 0.5 units each. The squares reach 0.5 from their centres at x 0 and x 3,
        // so the finger crosses empty space between them.
        s.Slide(1, A, B, 6);
        // The object of the down and the grabbed object both stay A, although the pointer is over
        // B by now.
        Assert.Same(s.manager.inputHandles[1].grabbedObj, handle.pointerDownObj);
        Assert.Equal("B", handle.currentPointerObj!.name);
        s.Up(1, B);
        s.host.Step(3);

        Assert.Equal(new[] { "A.over", "A.down", "A.startGrab", "A.out", "B.over", "B.up", "A.endGrab" }, s.edges);
    }

    [Fact]
    public void AClickIsAReleaseOverTheObjectOfTheDownWhereverThePointerWentBetween()
    {
        using var s = new PointerScene();
        s.Pickable("A", A);
        s.Pickable("B", B);

        s.Down(1, A);
        s.host.Step(2);
        s.Slide(1, A, B, 4);
        s.Slide(1, B, A, 4);
        s.Up(1, A);
        s.host.Step(3);

        Assert.Equal(new[]
        {
            "A.over", "A.down", "A.startGrab", "A.out", "B.over", "B.out", "A.over", "A.up", "A.clicked", "A.endGrab",
        }, s.edges);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void APointerPressedOnEmptySpaceGrabsBySliding(bool grabOnPressed, bool ignorePressedGrab, bool grabs)
    {
        using var s = new PointerScene();
        s.Pickable("A", A, grabOnPressed: grabOnPressed);
        s.manager.ignorePressedGrab = ignorePressedGrab;

        s.Down(1, Empty);
        s.host.Step(2);
        Assert.Empty(s.journal);
        // Each frame moves the finger by (0.8, -0.4), so it is still outside A after the fourth,
        // at (-0.8, 0.4), and reaches A with the fifth.
        s.Slide(1, Empty, A, 5);
        s.host.Step(2);

        var firstOver = s.journal.IndexOf("A.over");
        // Without a grab, pressed simply repeats on the next frame where startGrab would have
        // come.
        var expected = grabs
            ? new[] { "A.over", "A.pressed", "A.startGrab", "A.updateGrab" }
            : new[] { "A.over", "A.pressed", "A.pressed" };
        Assert.Equal(expected, s.journal.Skip(firstOver).Take(expected.Length));
        Assert.Equal(grabs ? "A" : null, s.Handle(1)!.grabbedObj?.name);
    }

    [Fact]
    public void TheMouseHandleHoversWithTheButtonUpAndOutlivesItsClicks()
    {
        using var s = new PointerScene();
        s.Pickable("A", A);

        s.MouseMove(Empty);
        s.host.Step(2);
        s.MouseMove(A);
        s.host.Step();
        s.MouseMove(Empty);
        s.host.Step();
        Assert.Equal(new[] { "A.over", "A.out" }, s.journal);

        s.journal.Clear();
        s.MouseMove(A);
        s.MouseButton(true, A);
        s.host.Step(2);
        s.MouseButton(false, A);
        s.host.Step(3);
        Assert.Equal(new[] { "A.over", "A.down", "A.startGrab", "A.up", "A.clicked", "A.endGrab" }, s.edges);
        // Unlike a finger's handle, which goes after the up, the mouse handle stays registered.
        Assert.Equal(new[] { InputManager.MouseId }, s.manager.inputHandleIds);
        Assert.Equal(1, s.handleObjects);
    }

    [Fact]
    public void ReleaseVelocityIsTheLargerOfTheLastTwoFrameVelocities()
    {
        using var s = new PointerScene(frameTime: 0.02f);
        s.Down(1, Empty);
        s.host.Step(2);
        var h = s.Handle(1)!;
        Assert.Equal(Vector3.Zero, h.velocity);

        // 0.1 units per 0.02 s frame is 5 units per second
        s.Slide(1, Empty, Empty + new Vector2(0.5f, 0f), 5);
        Assert.Equal(5f, h.velocity.X, 2);

        s.Move(1, Empty + new Vector2(0.55f, 0f));
        s.host.Step();
        // The last move covers 0.05 units in 0.02 s, which is 2.5 units per second. The frame
        // before had 5, so velocity still reports 5.
        Assert.Equal(2.5f, h.currVelocity.X, 2);
        Assert.Equal(5f, h.velocity.X, 2);

        // a frame of no time moves the handle but measures nothing new
        s.host.frameTime = 0f;
        // Scripted at the host's current time and not through Move, whose events lie slightly
        // ahead, where a frame of no length would not reach them.
        s.host.input.TouchMove(s.host.now, 1, s.ScreenPoint(Empty + new Vector2(1f, 0f)));
        s.host.Step();
        Assert.Equal(Empty.X + 1f, h.position.X, 3);
        Assert.Equal(2.5f, h.currVelocity.X, 2);
        // The older 5 has dropped out: the last measured velocity now stands in both places.
        Assert.Equal(2.5f, h.prevVelocity.X, 2);
    }
}
