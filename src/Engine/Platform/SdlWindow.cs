using SDL;
using Engine.Rendering;
using static SDL.SDL3;

namespace Engine.Platform;

public struct WindowOptions
{
    public string title;
    public int width, height;
    /// <summary>No display: SDL's offscreen driver with an EGL context.</summary>
    public bool headless;
    public bool fullscreen;
    public bool vsync;
}

/// <summary>
/// The SDL window with its OpenGL 3.3 core context; opening it makes the GraphicsDevice ready. The window and its
/// events stay on the thread that opened it; the context moves to the device's render thread when there is one.
/// </summary>
public sealed unsafe partial class SdlWindow : IDisposable
{
    SDL_Window* window;
    SDL_GLContextState* context;
    static int openCount;

    public bool headless { get; }
    public bool minimized { get; set; }
    public SDL_WindowID id { get; }

    readonly Action swap, makeCurrent, release;

    SdlWindow(SDL_Window* w, SDL_GLContextState* c, bool headless)
    {
        window = w;
        context = c;
        this.headless = headless;
        id = SDL_GetWindowID(w);
        swap = Swap;
        makeCurrent = MakeCurrent;
        release = Release;
    }

    /// <summary>Opens the window; throws PlatformException with one clear sentence when that is impossible.</summary>
    public static SdlWindow Open(WindowOptions o)
    {
        if (o.width <= 0) o.width = 1280;
        if (o.height <= 0) o.height = 720;
        if (o.title == null) o.title = "Tinkertable";
        if (openCount == 0) InitVideo(o.headless);
        SDL_GL_ResetAttributes();
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 24);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);
        var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (o.fullscreen && !o.headless) flags |= SDL_WindowFlags.SDL_WINDOW_FULLSCREEN;
        var w = SDL_CreateWindow(o.title, o.width, o.height, flags);
        if (w == null) throw Fail($"can't open a {o.width}x{o.height} window: {SDL_GetError()}");
        var ctx = SDL_GL_CreateContext(w);
        if (ctx == null)
        {
            string err = SDL_GetError() ?? "";
            string found = WhatGLIsThere(w);
            SDL_DestroyWindow(w);
            throw Fail($"OpenGL 3.3 core is needed, but no such context could be made ({err}); found {found}");
        }
        SDL_GL_MakeCurrent(w, ctx);
        if (!o.headless) SDL_GL_SetSwapInterval(o.vsync ? 1 : 0);
        var win = new SdlWindow(w, ctx, o.headless);
        openCount++;
        // the render thread makes the context current there; a context is current on one thread at a time
        bool moves = GraphicsDevice.renderThreadWanted;
        if (moves) SDL_GL_MakeCurrent(w, null);
        try { GraphicsDevice.Initialize(name => SDL_GL_GetProcAddress(name), moves ? win.makeCurrent : null); }
        catch (GraphicsException ex)
        {
            win.Dispose();
            throw new PlatformException(ex.Message);
        }
        win.UpdateScreenSize();
        Screen.fullScreen = o.fullscreen && !o.headless;
        return win;
    }

    static void InitVideo(bool headless)
    {
        if (headless) SDL_SetHint("SDL_VIDEO_DRIVER", "offscreen");
        // touches are read as touches; no mouse is made from them, and no touch from the mouse
        SDL_SetHint("SDL_TOUCH_MOUSE_EVENTS", "0");
        SDL_SetHint("SDL_MOUSE_TOUCH_EVENTS", "0");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
        {
            string err = SDL_GetError() ?? "";
            throw headless
                ? Fail($"the offscreen video driver does not start ({err}); an EGL and Mesa installation is needed")
                : Fail($"no display to open a window on ({err}); run with --headless to play without one");
        }
    }

    static PlatformException Fail(string message) => new(message);

    /// <summary>The version of whatever context the system gives without asking for 3.3, for the error message.</summary>
    static string WhatGLIsThere(SDL_Window* w)
    {
        SDL_GL_ResetAttributes();
        var ctx = SDL_GL_CreateContext(w);
        if (ctx == null) return "no OpenGL at all";
        try
        {
            SDL_GL_MakeCurrent(w, ctx);
            var gl = Silk.NET.OpenGL.GL.GetApi(n => SDL_GL_GetProcAddress(n));
            return $"\"{gl.GetStringS(Silk.NET.OpenGL.StringName.Version)}\" on \"{gl.GetStringS(Silk.NET.OpenGL.StringName.Renderer)}\"";
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            return "an OpenGL whose version can't be read";
        }
        finally { SDL_GL_DestroyContext(ctx); }
    }

    /// <summary>Pixels of the drawable area, which on high-density screens exceed the window's points.</summary>
    public (int width, int height) pixelSize
    {
        get
        {
            int w, h;
            SDL_GetWindowSizeInPixels(window, &w, &h);
            return (w, h);
        }
    }

    /// <summary>Pixels per window point: mouse coordinates arrive in points.</summary>
    public float pixelDensity
    {
        get
        {
            float d = SDL_GetWindowPixelDensity(window);
            return d > 0f ? d : 1f;
        }
    }

    public void UpdateScreenSize()
    {
        var (w, h) = pixelSize;
        if (w > 0 && h > 0)
        {
            Screen.SetSize(w, h);
            Screen.width = w;
            Screen.height = h;
        }
        float s = SDL_GetWindowDisplayScale(window);
        if (s > 0f) Screen.dpi = 96f * s;
    }

    public void SetFullscreen(bool on)
    {
        if (headless) return;
        SDL_SetWindowFullscreen(window, on);
        Screen.fullScreen = on;
    }

    public void ToggleFullscreen() => SetFullscreen(!Screen.fullScreen);

    /// <summary>Shows the drawn frame: the swap goes after the frame's calls, on the context's thread.</summary>
    public void Present()
    {
        if (window == null) return;
        // the offscreen surface has no front buffer: its swap neither sends the frame to the GPU nor waits for one,
        // so without the wait every frame's commands and buffer stores pile up in the driver
        GraphicsDevice.Present(swap, waitForGpu: headless);
    }

    void Swap()
    {
        if (window != null) SDL_GL_SwapWindow(window);
    }

    void MakeCurrent()
    {
        if (!SDL_GL_MakeCurrent(window, context)) throw new GraphicsException($"can't make the OpenGL context current on the render thread: {SDL_GetError()}");
    }

    void Release() => SDL_GL_MakeCurrent(window, null);

    public bool SetVsync(bool on)
    {
        bool done = false;
        GraphicsDevice.RunWithContext(() => done = SDL_GL_SetSwapInterval(on ? 1 : 0));
        return done;
    }

    /// <summary>The folder for preferences, logs and analytics (created by SDL).</summary>
    public static string? PrefPath(string org, string app) => SDL_GetPrefPath(org, app);

    public void Dispose()
    {
        if (window == null) return;
        redrawWhenExposed = null;
        GraphicsDevice.Shutdown(GraphicsDevice.renderThread ? release : null);
        if (context != null) SDL_GL_DestroyContext(context);
        SDL_DestroyWindow(window);
        window = null;
        context = null;
        if (--openCount == 0) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
    }
}
