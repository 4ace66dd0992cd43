/*
 * Checks how raw finger, mouse, key and window events turn into the state that Input, Screen and
 * components see. The constructor installs the source in the static engine loop and Dispose takes
 * it out again. Small builders each fill in one event, Send queues a batch and advances one frame,
 * and the test then reads the result. Touches, buttons and keys stay held from one Send to the
 * next, so the order of the calls within a test matters.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Testing;
using SDL;

namespace Engine.Tests.Platform;

/// <summary>SDL events made by hand, fed through the input source as the window's event pump would.</summary>
public class SdlInputSourceTests : IDisposable
{
    /// <summary>
    /// The expected positions rest on these numbers. The screen is 1000 by 500 pixels, and at a
    /// density of 2 that is 500 by 250 window points, the unit mouse events use.
    /// </summary>
    readonly TestHost host = new(screenWidth: 1000, screenHeight: 500);
    readonly SdlInputSource sdl = new() { pixelDensity = 2f };

    public SdlInputSourceTests() => EngineLoop.inputSource = sdl;

    /// <summary>
    /// Finger coordinates are fractions of the window from 0 to 1, with y measured down from the
    /// top.
    /// </summary>
    static SDL_Event Finger(SDL_EventType type, ulong id, float x, float y)
    {
        var e = new SDL_Event();
        // SDL_Event is a union whose members all begin with the type, so setting it through one
        // member sets it for the whole event.
        e.tfinger.type = type;
        e.tfinger.fingerID = (SDL_FingerID)id;
        e.tfinger.x = x;
        e.tfinger.y = y;
        return e;
    }

    static SDL_Event MouseMotion(float x, float y, bool fromTouch = false)
    {
        var e = new SDL_Event();
        e.motion.type = SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        // SDL marks mouse events it makes up from touches with this special id; 1 here is just
        // some other id, standing for a real mouse.
        e.motion.which = fromTouch ? SDL3.SDL_TOUCH_MOUSEID : (SDL_MouseID)1;
        e.motion.x = x;
        e.motion.y = y;
        return e;
    }

    /// <summary>
    /// SDL numbers buttons from 1, with 1 left and 3 right, while Input counts left as 0 and right
    /// as 1.
    /// </summary>
    static SDL_Event MouseButton(bool down, byte button, float x, float y, bool fromTouch = false)
    {
        var e = new SDL_Event();
        e.button.type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
        e.button.which = fromTouch ? SDL3.SDL_TOUCH_MOUSEID : (SDL_MouseID)1;
        e.button.button = button;
        e.button.down = down;
        e.button.x = x;
        e.button.y = y;
        return e;
    }

    static SDL_Event Key(SDL_Scancode code, bool down, bool repeat = false)
    {
        var e = new SDL_Event();
        e.key.type = down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP;
        e.key.scancode = code;
        e.key.down = down;
        e.key.repeat = repeat;
        return e;
    }

    /// <summary>
    /// The two numbers carry the new width and height for a size event; focus events leave them at
    /// zero.
    /// </summary>
    static SDL_Event Window(SDL_EventType type, int a = 0, int b = 0)
    {
        var e = new SDL_Event();
        e.window.type = type;
        e.window.data1 = a;
        e.window.data2 = b;
        return e;
    }

    void Send(params SDL_Event[] events)
    {
        // Enqueue returns true when the source takes the event, so this also fails a test whose
        // event was turned away. The whole batch is queued before the one step and so lands in the
        // same frame.
        foreach (var e in events) Assert.True(sdl.Enqueue(e));
        host.Step();
    }

    [Fact]
    public void FingerPositionsBecomePixelsFromTheBottomLeft()
    {
        Send(Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 7, 0.25f, 0.2f));
        Assert.Equal(1, Input.touchCount);
        var t = Input.GetTouch(0);
        Assert.Equal(7, t.fingerId);
        // x is 0.25 * 1000 = 250, and y is flipped: (1 - 0.2) * 500 = 400.
        Assert.Equal(new Vector2(250, 400), t.position);
        Assert.Equal(TouchPhase.Began, t.phase);

        Send(Finger(SDL_EventType.SDL_EVENT_FINGER_MOTION, 7, 0.5f, 0.5f));
        t = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, t.phase);
        // The finger went from (250, 400) to (500, 250); moving down the screen gives a negative
        // y.
        Assert.Equal(new Vector2(250, -150), t.deltaPosition);

        Send(Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 7, 0.5f, 0.5f));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        // A lifted finger is still listed in the frame that reports its end, and the next step
        // drops it.
        host.Step();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void TwentyFingersAtOnceAndOneAddedAndLiftedInTheSameFrame()
    {
        var down = new SDL_Event[20];
        for (int i = 0; i < 20; i++) down[i] = Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, (ulong)(100 + i), i / 20f, 0.5f);
        Send(down);
        Assert.Equal(20, Input.touchCount);
        for (int i = 0; i < 20; i++) Assert.Equal(100 + i, Input.GetTouch(i).fingerId);

        // Finger 500 comes and goes within one frame and must still show up once, as ended. The
        // cancelled finger 100 is listed for this frame too, so the count is 20 + 1 = 21, and 19
        // after both are dropped.
        Send(Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 500, 0.9f, 0.9f), Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 500, 0.9f, 0.9f),
             Finger(SDL_EventType.SDL_EVENT_FINGER_CANCELED, 100, 0f, 0.5f));
        Assert.Equal(21, Input.touchCount);
        var quick = Find(500);
        Assert.Equal(TouchPhase.Ended, quick.phase);
        Assert.Equal(TouchPhase.Canceled, Find(100).phase);
        // Finger 101 got no event this frame, yet it is still down and so reads as stationary.
        Assert.Equal(TouchPhase.Stationary, Find(101).phase);
        host.Step();
        Assert.Equal(19, Input.touchCount);
    }

    /// <summary>
    /// Looks a touch up by its id, so the checks don't depend on its index in a changing list. A
    /// missing id fails the test here instead of handing back a default touch.
    /// </summary>
    static Touch Find(long id)
    {
        for (int i = 0; i < Input.touchCount; i++) if (Input.GetTouch(i).fingerId == id) return Input.GetTouch(i);
        throw new Xunit.Sdk.XunitException($"no touch {id}");
    }

    [Fact]
    public void MouseFromTouchesIsIgnoredAndARealMouseWorksBesideATouch()
    {
        // Without the filter one tap would count as both a touch and a click.
        Send(Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 1, 0.5f, 0.5f), MouseMotion(250, 125, fromTouch: true),
             MouseButton(true, 1, 250, 125, fromTouch: true));
        Assert.False(Input.mousePresent);
        Assert.False(Input.GetMouseButton(0));

        // window points times the pixel density, y flipped
        Send(MouseMotion(100, 50), MouseButton(true, 1, 100, 50));
        Assert.True(Input.mousePresent);
        // x is 100 * 2 = 200, and y is 500 - 50 * 2 = 400.
        Assert.Equal(new Vector2(200, 400), Input.mousePosition);
        Assert.True(Input.GetMouseButtonDown(0));
        // The finger from the first batch was never lifted, so it still counts beside the mouse.
        Assert.Equal(1, Input.touchCount);

        Send(MouseButton(true, 3, 100, 50), MouseButton(false, 1, 100, 50));
        Assert.True(Input.GetMouseButton(1));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
    }

    [Fact]
    public void KeysAreHeldAndPressedOnceAndRepeatsDoNotCount()
    {
        Send(Key(SDL_Scancode.SDL_SCANCODE_SPACE, true));
        Assert.True(Input.GetKeyDown(Engine.Key.Space));
        // The repeat arrives while Space is held, so it must not read as a new press, though D in
        // the same batch does.
        Send(Key(SDL_Scancode.SDL_SCANCODE_SPACE, true, repeat: true), Key(SDL_Scancode.SDL_SCANCODE_D, true));
        Assert.False(Input.GetKeyDown(Engine.Key.Space));
        Assert.True(Input.GetKey(Engine.Key.Space));
        Assert.True(Input.GetKeyDown(Engine.Key.D));
        Send(Key(SDL_Scancode.SDL_SCANCODE_SPACE, false));
        Assert.True(Input.GetKeyUp(Engine.Key.Space));
        Assert.False(Input.GetKey(Engine.Key.Space));
    }

    /// <summary>
    /// The last case shows that a scancode without a counterpart gives None instead of failing.
    /// </summary>
    [Theory]
    [InlineData(SDL_Scancode.SDL_SCANCODE_A, Engine.Key.A)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_Z, Engine.Key.Z)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_0, Engine.Key.Alpha0)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_9, Engine.Key.Alpha9)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_F12, Engine.Key.F12)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_RALT, Engine.Key.RightAlt)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_KP_1, Engine.Key.None)]
    public void ScancodesMapToKeys(SDL_Scancode code, Engine.Key key) => Assert.Equal(key, KeyMap.FromScancode(code));

    [Fact]
    public void LosingFocusLetsEverythingGoAndTellsTheComponents()
    {
        var probe = new SceneObject("Probe").AddComponent<FocusProbe>();
        host.Step();
        Send(Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 3, 0.1f, 0.1f), MouseMotion(10, 10), MouseButton(true, 1, 10, 10),
             Key(SDL_Scancode.SDL_SCANCODE_LEFT, true));
        // No up events are sent: losing focus alone must end what was held. The touch reads as
        // cancelled, and the mouse button reports a release in this same frame.
        Send(Window(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST));
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(0).phase);
        Assert.False(Input.GetMouseButton(0));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetKey(Engine.Key.Left));
        Assert.Equal(new[] { false }, probe.seen);
        Send(Window(SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED));
        Assert.Equal(new[] { false, true }, probe.seen);
        Assert.Equal(0, Input.touchCount);
    }

    /// <summary>
    /// Keeps each focus call in order, so a repeated or missing call shows up when the list is
    /// compared.
    /// </summary>
    public sealed class FocusProbe : Component
    {
        public readonly List<bool> seen = new();
        protected override void OnFocusChanged(bool hasFocus) => seen.Add(hasFocus);
    }

    [Fact]
    public void ResizeReachesTheScreenAndOtherEventsAreLeftToTheApp()
    {
        Send(Window(SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED, 640, 480));
        Assert.Equal(640, Screen.width);
        Assert.Equal(480, Screen.height);
        // Enqueue is called directly because Send insists on true, and here false is wanted: it
        // tells the caller that the event is still its own to handle.
        Assert.False(sdl.Enqueue(Window(SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED)));
        var quit = new SDL_Event();
        // The union's own type field is a plain uint, unlike the enum in the members used above,
        // hence the cast.
        quit.type = (uint)SDL_EventType.SDL_EVENT_QUIT;
        Assert.False(sdl.Enqueue(quit));
    }

    public void Dispose()
    {
        // The loop's source is static, so leaving it set would feed later tests from this one.
        EngineLoop.inputSource = null;
        host.Dispose();
    }
}
