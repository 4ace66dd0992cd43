/*
 * Each test queues touch or mouse events on a PointerScene, steps the host and compares the
 * journalled pointer events with an exact expected order. Events queued with no step between them
 * land in the same frame, which is how the tests produce presses shorter than a frame.
 * GrabProbe.holders shows whether a grab is still open, and the manager's handle lists show which
 * pointers it still tracks.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Pointers;

/// <summary>Whatever the device does, every handle goes once its pointer is gone and no grab outlives its press.</summary>
public class BadInputTests
{
    static readonly Vector2 A = new(0f, 0f), B = new(3f, 0f);

    /// <summary>
    /// Suits scenes where only fingers were used: a lifted finger's handle goes, but the mouse
    /// keeps its handle after release, so the mouse tests check holders or grabbedObj instead.
    /// </summary>
    static void AssertNothingLeft(PointerScene s)
    {
        Assert.Empty(s.host.errors);
        Assert.Empty(s.manager.inputHandleIds);
        Assert.Empty(s.manager.inputHandles);
        Assert.Equal(0, s.handleObjects);
        foreach (var probe in World.FindAll<GrabProbe>()) Assert.Equal(0, probe.holders);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFingerThatAppearsAndVanishesInOneFrameTapsOnceUnlessCancelled(bool cancelled)
    {
        using var s = new PointerScene();
        s.Pickable("A", A);
        s.Down(1, A);
        var at = s.ScreenPoint(A);
        // The small offset puts the end just after the touch down but still ahead of the next
        // step, so one frame receives both.
        s.host.input.At(s.host.now + 1e-4f, cancelled ? ScriptEventType.TouchCancel : ScriptEventType.TouchUp, 1, at.X, at.Y);
        s.host.Step(4);
        // A cancelled touch may hover but must not press, grab or click. The .out events are
        // filtered out, as this comparison is about the press alone.
        Assert.Equal(cancelled ? new[] { "A.over" } : new[] { "A.over", "A.down", "A.startGrab", "A.up", "A.clicked", "A.endGrab" },
            s.edges.FindAll(static e => !e.EndsWith(".out")));
        AssertNothingLeft(s);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFingerIdReusedAfterReleaseIsANewPress(bool sameFrame)
    {
        using var s = new PointerScene();
        s.Pickable("A", A);
        s.Pickable("B", B);
        s.Down(7, A);
        s.host.Step(3);

        s.Up(7, A);
        // Without this step the release and the new press of id 7 arrive in one frame; the
        // expected events are the same either way.
        if (!sameFrame) s.host.Step();
        s.Down(7, B);
        s.host.Step(4);

        Assert.Equal(new[] { "A.over", "A.down", "A.startGrab", "A.up", "A.clicked", "A.endGrab", "B.over", "B.down", "B.startGrab" },
            s.edges.FindAll(static e => !e.EndsWith(".out")));
        // One handle for id 7 holding B shows that the first press's handle did not linger beside
        // the second's.
        Assert.Equal(new[] { 7 }, s.manager.inputHandleIds);
        Assert.Equal(1, s.handleObjects);
        Assert.Equal("B", s.Handle(7)!.grabbedObj!.name);

        s.Up(7, B);
        s.host.Step(3);
        AssertNothingLeft(s);
    }

    [Fact]
    public void AMouseButtonLetGoAndPressedAgainWithinOneFrameIsANewPress()
    {
        using var s = new PointerScene();
        s.Pickable("A", A);
        s.Pickable("B", B);
        s.MouseMove(A);
        s.MouseButton(true, A);
        s.host.Step(3);

        s.MouseButton(false, A);
        s.MouseButton(true, B);
        s.host.Step(3);

        // The full list is compared here, so A.out must come after the grab on A has ended and
        // before B.over.
        Assert.Equal(new[] { "A.over", "A.down", "A.startGrab", "A.up", "A.clicked", "A.endGrab", "A.out", "B.over", "B.down", "B.startGrab" },
            s.edges);
        Assert.Equal("B", s.Handle(InputManager.MouseId)!.grabbedObj!.name);
    }

    [Fact]
    public void AMouseClickQuickerThanAFrameStillClicks()
    {
        using var s = new PointerScene();
        s.Pickable("A", A);
        s.MouseMove(A);
        s.host.Step(3);

        s.MouseButton(true, A);
        s.MouseButton(false, A);
        s.host.Step(3);

        Assert.Equal(new[] { "A.over", "A.down", "A.startGrab", "A.up", "A.clicked", "A.endGrab" }, s.edges);
        // The handle itself is still there after the click, with nothing in its grasp.
        Assert.Null(s.Handle(InputManager.MouseId)!.grabbedObj);
    }

    [Fact]
    public void TwentyFingersTogetherWithTheMouse()
    {
        using var s = new PointerScene();
        var spots = new Vector2[20];
        for (int i = 0; i < 20; i++)
        {
            // Two rows of ten, 1.5 units apart from x = -7 to 6.5. For i = 13 the spot is (-2.5,
            // 2).
            spots[i] = new Vector2(-7f + (i % 10) * 1.5f, i < 10 ? -2f : 2f);
            s.Pickable("P" + i, spots[i]);
        }
        s.MouseMove(spots[0]);
        s.MouseButton(true, spots[0]);
        s.host.Step(3);

        for (int i = 0; i < 20; i++) s.Down(100 + i, spots[i]);
        s.host.Step(3);
        Assert.Equal(20, s.manager.inputHandleIds.Count);
        Assert.DoesNotContain(InputManager.MouseId, s.manager.inputHandleIds);
        // P0 was pressed by the mouse before finger 100 touched it. A count of one there means the
        // mouse's grab was closed, not added to.
        Assert.All(World.FindAll<GrabProbe>(), p => Assert.Equal(1, p.holders));

        for (int i = 0; i < 20; i++) s.Up(100 + i, spots[i]);
        s.MouseButton(false, spots[0]);
        s.host.Step(4);
        // Once the last finger is up the mouse is tracked again, and its handle is the only one
        // left.
        Assert.Equal(new[] { InputManager.MouseId }, s.manager.inputHandleIds);
        Assert.Equal(1, s.handleObjects);
        Assert.All(World.FindAll<GrabProbe>(), p => Assert.Equal(0, p.holders));
        Assert.Empty(s.host.errors);
    }

    [Fact]
    public void PointersDraggedOutOfTheWindowStillLetGo()
    {
        using var s = new PointerScene();
        var a = s.Pickable("A", A);
        var outside = new Vector2(12f, 7f);

        s.Down(1, A);
        s.host.Step(2);
        s.Slide(1, A, outside, 4);
        // Leaving the window does not end the grab; only the release out there does.
        Assert.Equal(1, a.GetComponent<GrabProbe>()!.holders);
        s.Up(1, outside);
        s.host.Step(3);
        Assert.Equal(0, a.GetComponent<GrabProbe>()!.holders);

        s.MouseMove(A);
        s.MouseButton(true, A);
        s.host.Step(3);
        s.MouseMove(outside);
        // Queued just after the move, so the pointer leaves the window while the button is still
        // down.
        s.host.input.At(s.host.now + 1e-4f, ScriptEventType.MouseLeave);
        s.host.Step(2);
        Assert.Equal(1, a.GetComponent<GrabProbe>()!.holders);
        s.MouseButton(false, outside);
        s.host.Step(2);
        Assert.Equal(0, a.GetComponent<GrabProbe>()!.holders);
        Assert.Empty(s.host.errors);
    }
}
