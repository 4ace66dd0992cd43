/*
 * Checks which texture the static Cursor holds as a simulated mouse or fingers hover, grab and
 * release objects in a PointerScene. Each test places its pickables, creates the CursorManager
 * through Cursors, then moves a pointer and steps the host so that the change can reach the
 * cursor. The three textures carry distinct names, and Shown reads the current one back.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.Pointers;

namespace Game.Tests.Settings;

public class CursorManagerTests
{
    /// <summary>
    /// Positions far enough apart that a pointer at one is not over another; nothing is placed at
    /// Empty.
    /// </summary>
    static readonly Vector2 Handle = new(0f, 0f), Plain = new(3f, 0f), Empty = new(-3f, 2f);

    static CursorManager Cursors()
    {
        // The cursor is static, so it is cleared first; otherwise a texture from an earlier test
        // could satisfy an assertion.
        Cursor.SetCursor(null, Vector2.Zero, CursorMode.Auto);
        var cursors = new SceneObject("Cursors").AddComponent<CursorManager>();
        cursors.normalTex = new Texture(1, 1) { name = "normal" };
        cursors.prepareGrabTex = new Texture(1, 1) { name = "prepare" };
        cursors.grabbedTex = new Texture(1, 1) { name = "grabbed" };
        cursors.hotspot = new Vector2(30f, 31f);
        return cursors;
    }

    static string? Shown => Cursor.texture?.name;

    [Fact]
    public void TheMouseCursorTellsGrabbableFromPlainAndHeldFromHovered()
    {
        using var s = new PointerScene();
        s.Pickable("Handle", Handle);
        s.Pickable("Plain", Plain, grab: false);
        Cursors();

        s.host.Step();
        // No mouse event has arrived yet, so the manager must leave the cursor unset.
        Assert.Null(Shown);

        s.MouseMove(Empty);
        s.host.Step(2);
        Assert.Equal("normal", Shown);
        Assert.Equal(new Vector2(30f, 31f), Cursor.hotspot);

        s.MouseMove(Plain);
        s.host.Step(2);
        Assert.Equal("normal", Shown);

        s.MouseMove(Handle);
        s.host.Step(2);
        Assert.Equal("prepare", Shown);

        s.MouseButton(true, Handle);
        // The grab may take a few frames; the wait ends as soon as the mouse's handle reports a
        // held object, or after five frames.
        s.host.RunUntil(() => s.Handle(InputManager.MouseId)?.grabbedObj != null, maxFrames: 5);
        Assert.Equal("grabbed", Shown);

        // dragged off the handle, still holding it
        s.MouseMove(Empty);
        s.host.Step(2);
        Assert.Equal("grabbed", Shown);

        s.MouseButton(false, Empty);
        s.host.Step(2);
        Assert.Equal("normal", Shown);
    }

    [Fact]
    public void WithFingersOnlyTheCursorFollowsTheLatestFinger()
    {
        using var s = new PointerScene(useMouse: false);
        s.Pickable("Handle", Handle);
        Cursors();

        s.Down(1, Handle);
        s.host.Step(3);
        Assert.Equal("grabbed", Shown);

        // The first finger still holds the handle, yet the newer finger over empty space decides
        // the cursor.
        s.Down(2, Empty);
        s.host.Step(3);
        Assert.Equal("normal", Shown);

        // With the second finger lifted, the choice falls back to the first, whose grab never
        // ended.
        s.Up(2, Empty);
        s.host.Step(3);
        Assert.Equal("grabbed", Shown);
    }
}
