/*
 * Checks that a window redraws from inside SDL's event pump, through its redrawWhenExposed
 * callback. Pump pushes an exposed event for the fixture's window and drains the queue; the
 * callback must run once, a throw from it must end as one logged error, and clearing it must stop
 * the calls.
 */
using SDL;
using static SDL.SDL3;

namespace Engine.Tests.Rendering;

[Collection("GL")]
public unsafe class LiveResizeTests(GLContext gl)
{
    [Fact]
    public void AnExposedWindowIsDrawnAgainFromInsideTheEventPumpUntilTheRedrawIsTakenAway()
    {
        using var host = new Engine.Testing.TestHost();
        int redraws = 0;
        void Pump()
        {
            var e = new SDL_Event();
            e.window.type = SDL_EventType.SDL_EVENT_WINDOW_EXPOSED;
            e.window.windowID = gl.window.id;
            e.window.data1 = 1;
            Assert.True(SDL_PushEvent(&e));
            // The polled events are ignored here, so the redraw must come from within SDL's own
            // event handling.
            while (SDL_PollEvent(&e)) { }
        }
        try
        {
            gl.window.redrawWhenExposed = () => redraws++;
            Pump();
            Assert.Equal(1, redraws);
            gl.window.redrawWhenExposed = () => throw new InvalidOperationException("lost the context");
            Pump();
            Assert.Single(host.errors, "drawing during a live resize failed: lost the context");
        }
        finally
        {
            gl.window.redrawWhenExposed = null;
        }
        Pump();
        Assert.Equal(1, redraws);
        Assert.Single(host.errors);
    }
}
