using Engine.Rendering.Internal;
using Silk.NET.OpenGL;

namespace Engine.Rendering;

/// <summary>
/// Antialiased edges for every drawn frame: the frame is drawn into a multisampled buffer of the screen's size and
/// resolved into the window's (or the offscreen surface's) back buffer at its end, so screenshots show it too.
/// When the driver offers no multisampled format the frame is drawn straight into the back buffer, and that is
/// said once in the log. Left to itself it stays off on a software rasterizer, where clearing and resolving four
/// samples per pixel costs more than the rest of the frame; the stroke shaders fade their own edges either way.
/// Its buffers are made where the context is (the render thread when there is one), from what the frame asked for
/// when it was recorded.
/// </summary>
public static class Multisampling
{
    public const int Auto = -1;
    const int AutoSamples = 4;

    /// <summary>Samples per pixel asked for; 0 or 1 draws without multisampling; Auto takes 4 except on a software rasterizer.</summary>
    public static int requested { get => _requested; set { _requested = value; Changed(); } }
    static int _requested = Auto;

    /// <summary>Mesa's and other CPU rasterizers, by the renderer string of the context.</summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swiftshader", StringComparison.OrdinalIgnoreCase) || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    /// <summary>Samples per pixel of the last frame drawn; 0 when drawn without. Waits until the frames recorded are made.</summary>
    public static int samples
    {
        get
        {
            if (GraphicsDevice.ready) GraphicsDevice.Finish();
            return _samples;
        }
    }
    static int _samples;

    /// <summary>Stands in for the driver's limit on samples per pixel, for a driver that misreports it and for tests; -1 asks the driver.</summary>
    public static int maxSamplesOverride { get => _maxSamplesOverride; set { _maxSamplesOverride = value; Changed(); } }
    static int _maxSamplesOverride = -1;

    static uint fbo, color, stencil;
    static bool stale;
    static int toldSoftwareGeneration = -1, softwareGeneration = -1;
    static bool software;

    // bumped by every request; where the context is, a new number means the request is tried afresh
    static int requestSerial, seenSerial;

    /// <summary>A new request is tried afresh at the next frame, even after a failure.</summary>
    static void Changed() => requestSerial++;

    static int width, height, generation = -1, failedGeneration = -1;

    /// <summary>Records the start of a frame: the buffer it is drawn into, with the request as it is now.</summary>
    internal static void Begin(int w, int h) =>
        GraphicsDevice.commands.Add(new GpuCommand { op = GpuOp.MultisampleBegin, a = w, b = h, c = requested, d = requestSerial, x = maxSamplesOverride });

    /// <summary>Binds the buffer the frame is drawn into, made or remade for this size.</summary>
    internal static void BeginOnDevice(GL g, int w, int h, int want, int serial, int maxOverride)
    {
        if (serial != seenSerial)
        {
            seenSerial = serial;
            failedGeneration = -1;
            stale = true;
        }
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (softwareGeneration != GraphicsDevice.generation)
        {
            // the renderer's name is the same for the whole life of a context: read it once, not every frame
            softwareGeneration = GraphicsDevice.generation;
            software = IsSoftwareRenderer(GraphicsDevice.renderer);
        }
        if (want == Auto && software)
        {
            if (toldSoftwareGeneration != GraphicsDevice.generation)
                GraphicsDevice.DeviceLog(LogLevel.Info, $"multisampling is off on the software renderer \"{GraphicsDevice.renderer}\" unless samples are asked for");
            toldSoftwareGeneration = GraphicsDevice.generation;
            want = 0;
        }
        else if (want == Auto) want = AutoSamples;
        if (want <= 1 || failedGeneration == GraphicsDevice.generation)
        {
            if (fbo != 0 && generation == GraphicsDevice.generation) Delete(g);
            _samples = 0;
            g.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            return;
        }
        if (stale || fbo == 0 || generation != GraphicsDevice.generation || w != width || h != height)
        {
            string? failure = Create(g, w, h, want, maxOverride);
            if (failure != null)
            {
                failedGeneration = GraphicsDevice.generation;
                _samples = 0;
                g.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
                GraphicsDevice.DeviceLog(LogLevel.Warning, $"multisampling is not available ({failure}); edges are drawn without it");
                return;
            }
        }
        g.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
    }

    internal static void End() => GraphicsDevice.commands.Add(GpuOp.MultisampleEnd);

    /// <summary>Resolves the frame into the back buffer and leaves that bound, for the swap and for reading pixels.</summary>
    internal static void EndOnDevice(GL g)
    {
        if (_samples == 0) return;
        g.BindFramebuffer(FramebufferTarget.ReadFramebuffer, fbo);
        g.BindFramebuffer(FramebufferTarget.DrawFramebuffer, 0);
        g.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        g.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        var err = g.GetError();
        if (err == GLEnum.NoError) return;
        // the back buffer refused the resolve (a format it can't take): this frame is lost, the next draws without
        Delete(g);
        failedGeneration = GraphicsDevice.generation;
        _samples = 0;
        GraphicsDevice.DeviceLog(LogLevel.Warning, $"multisampling is not available (the back buffer does not take the resolved frame: {err}); edges are drawn without it");
    }

    static string? Create(GL g, int w, int h, int want, int maxOverride)
    {
        if (fbo != 0 && generation == GraphicsDevice.generation) Delete(g);
        fbo = color = stencil = 0;
        stale = false;
        int max = maxOverride;
        if (max < 0) g.GetInteger(GLEnum.MaxSamples, out max);
        int s = Math.Min(want, max);
        if (s <= 1) return $"the driver offers at most {max} samples per pixel";
        while (g.GetError() != GLEnum.NoError) { }
        generation = GraphicsDevice.generation;
        fbo = g.GenFramebuffer();
        g.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        color = g.GenRenderbuffer();
        g.BindRenderbuffer(RenderbufferTarget.Renderbuffer, color);
        g.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)s, InternalFormat.Rgba8, (uint)w, (uint)h);
        g.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, color);
        stencil = g.GenRenderbuffer();
        g.BindRenderbuffer(RenderbufferTarget.Renderbuffer, stencil);
        g.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)s, InternalFormat.StencilIndex8, (uint)w, (uint)h);
        // no depth: nothing is depth-tested, and on a CPU rasterizer each plane cleared and resolved costs milliseconds
        g.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.StencilAttachment, RenderbufferTarget.Renderbuffer, stencil);
        g.BindRenderbuffer(RenderbufferTarget.Renderbuffer, 0);
        var status = g.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        var err = g.GetError();
        if (status != GLEnum.FramebufferComplete || err != GLEnum.NoError)
        {
            g.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            Delete(g);
            return $"a {s}-sample {w}x{h} buffer can't be made: {status}, {err}";
        }
        width = w;
        height = h;
        _samples = s;
        return null;
    }

    static void Delete(GL g)
    {
        if (fbo != 0) g.DeleteFramebuffer(fbo);
        if (color != 0) g.DeleteRenderbuffer(color);
        if (stencil != 0) g.DeleteRenderbuffer(stencil);
        fbo = color = stencil = 0;
        _samples = 0;
    }

    /// <summary>The context is gone: its buffers went with it.</summary>
    internal static void Forget()
    {
        fbo = color = stencil = 0;
        _samples = 0;
        generation = -1;
    }
}
