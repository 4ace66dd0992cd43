/*
 * Checks what InputManager.ReleaseAll does to pointers that stay down: the open grab ends once,
 * and the same press can start no other until it is lifted. One test calls it between frames on a
 * held finger, the other from a component during the very frame of a mouse press. Both clear the
 * journal before each stage, so every comparison covers that stage's events only, and both end
 * with a fresh press that must work normally.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Pointers;

public class ForcedReleaseTests
{
    static readonly Vector2 A = new(0f, 0f), B = new(3f, 0f), Empty = new(-4f, 2f);

    /// <summary>Lets go of everything in the frame of the next mouse press; it ticks before any handle made later.</summary>
    sealed class ReleaseOnMousePress : Component
    {
        /// <summary>
        /// Makes the release happen once, so the second press in the test goes through untouched.
        /// </summary>
        public bool armed = true;

        protected override void OnFrame()
        {
            if (!armed || !Engine.Input.GetMouseButtonDown(0)) return;
            armed = false;
            InputManager.instance?.ReleaseAll();
        }
    }

    [Fact]
    public void ReleaseAllEndsAHeldGrabOnceAndTheFingerTakesNothingUntilLifted()
    {
        using var s = new PointerScene();
        s.Pickable("A", A);
        var b = s.Pickable("B", B, grabOnPressed: true);
        s.Down(1, A);
        s.host.Step(3);

        s.journal.Clear();
        s.manager.ReleaseAll();
        s.host.Step(3);
        Assert.Equal(new[] { "A.up", "A.clicked", "A.endGrab" }, s.journal);
        Assert.Null(s.Handle(1)!.grabbedObj);

        s.journal.Clear();
        // B grabs on pressed, so a finger that still counted as pressing would take it on sliding
        // over. Hover events alone are expected.
        s.Slide(1, A, B, 5);
        s.host.Step(3);
        Assert.Equal(new[] { "A.out", "B.over" }, s.journal);
        Assert.Equal(0, b.GetComponent<GrabProbe>()!.holders);

        s.journal.Clear();
        s.Up(1, B);
        s.host.Step(3);
        Assert.Empty(s.journal);
        Assert.Equal(0, s.handleObjects);

        s.Down(2, B);
        s.host.Step(2);
        Assert.Equal(new[] { "B.over", "B.down", "B.startGrab" }, s.edges);
    }

    [Fact]
    public void ReleaseAllInTheFrameOfAMousePressSwallowsThatWholePress()
    {
        using var s = new PointerScene();
        new SceneObject("Releaser").AddComponent<ReleaseOnMousePress>();
        s.Pickable("A", A);
        s.Pickable("B", B);
        s.MouseMove(A);
        s.host.Step(3);

        s.journal.Clear();
        s.MouseButton(true, A);
        s.host.Step(2);
        s.MouseMove(B);
        s.host.Step(2);
        s.MouseButton(false, B);
        s.host.Step(2);
        // No down, up or click appears for either object, although the button was pressed over A
        // and released over B.
        Assert.Equal(new[] { "A.out", "B.over" }, s.journal);

        s.journal.Clear();
        s.MouseMove(A);
        s.host.Step();
        s.MouseButton(true, A);
        s.host.Step(2);
        Assert.Equal(new[] { "B.out", "A.over", "A.down", "A.startGrab" }, s.edges);
    }
}
