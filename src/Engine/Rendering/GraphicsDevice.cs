using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering.Internal;
using Silk.NET.OpenGL;

namespace Engine.Rendering;

/// <summary>Thrown when the GPU can't be used: no OpenGL 3.3, or a shader that does not compile or link.</summary>
public sealed class GraphicsException : Exception
{
    public GraphicsException(string message) : base(message) { }
}

/// <summary>
/// The OpenGL 3.3 core context everything draws through; made current by the window before Initialize. Every call is
/// recorded and made on the context's thread (see <see cref="RenderThread"/>): a render thread of its own unless
/// TINKERTABLE_RENDER_THREAD=off or the window keeps its context (macOS), in which case the main thread makes them
/// at the end of each drawn frame.
/// </summary>
public static unsafe class GraphicsDevice
{
    [StructLayout(LayoutKind.Sequential)]
    internal struct QuadVertex
    {
        public Vector3 position;
        public uint color;
        public Vector2 uv;
    }

    /// <summary>One vertex of a mesh as its vertex buffer holds it (the attribute offsets below).</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct MeshVertex
    {
        public Vector3 position;
        public Color color;
        public Vector2 uv0;
        public Vector4 uv1;
        public Vector3 normal;
        public Vector4 tangent;
    }

    internal const int MeshStride = 20 * sizeof(float);
    internal const int MaxQuadsPerBatch = 16000;

    static GL? _gl;
    /// <summary>The context's functions, for code running on its thread (replays and waited-for calls).</summary>
    internal static GL gl => _gl ?? throw new GraphicsException("no OpenGL context: the window has not been opened");
    static readonly RenderThread device = new();
    static CommandPacket rec => device.packet;

    /// <summary>Whether a new context moves to a render thread: not when TINKERTABLE_RENDER_THREAD=off, nor on macOS, whose contexts stay on the main thread.</summary>
    public static bool renderThreadWanted =>
        !OperatingSystem.IsMacOS() && !string.Equals(Environment.GetEnvironmentVariable("TINKERTABLE_RENDER_THREAD"), "off", StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether the GL calls of this context are made on a render thread.</summary>
    public static bool renderThread => device.threaded;

    /// <summary>Milliseconds the render thread spent in the last presented frame's calls, and in its swap (headless: the wait until it is drawn); -1 before one.</summary>
    public static double renderThreadCallsMs => device.lastReplayMs;
    public static double renderThreadSwapMs => device.lastPresentMs + device.lastAheadMs;

    public static bool ready => _gl != null;
    public static string version { get; private set; } = "";
    public static string renderer { get; private set; } = "";

    /// <summary>Draw calls issued in the last rendered frame.</summary>
    public static int drawCalls { get; internal set; }

    /// <summary>Buffers, vertex arrays and textures alive in the current context.</summary>
    public static int liveObjects { get; private set; }

    static uint quadVao, quadIbo, lineVao;
    static readonly StreamBuffer quadStream = new(), lineStream = new();

    /// <summary>Counts contexts: GPU objects made under an earlier one are made again.</summary>
    internal static int generation;

    /// <summary>GPU names of assets the garbage collector dropped, deleted with the next frame's calls.</summary>
    static readonly ConcurrentQueue<(uint vao, uint vbo, uint ibo, uint texture, int generation)> released = new();

    /// <summary>
    /// Loads the GL functions through the window's loader and checks for 3.3. With makeCurrent the calls are made on a
    /// render thread, which makes the context (released by the caller) current there first.
    /// </summary>
    public static void Initialize(Func<string, nint> getProcAddress, Action? makeCurrent = null)
    {
        var g = GL.GetApi(n => getProcAddress(n));
        device.Start(g, makeCurrent);
        device.Run(() => InitializeOnDevice(g));
    }

    static void InitializeOnDevice(GL g)
    {
        string v = g.GetStringS(StringName.Version) ?? "";
        string r = g.GetStringS(StringName.Renderer) ?? "";
        g.GetInteger(GetPName.MajorVersion, out int major);
        g.GetInteger(GetPName.MinorVersion, out int minor);
        if (major < 3 || major == 3 && minor < 3)
            throw new GraphicsException($"OpenGL 3.3 core is needed, found \"{v}\" on \"{r}\"");
        _gl = g;
        generation++;
        version = v;
        renderer = r;
        CreateSharedBuffers();
        ForgetBindings();
    }

    /// <summary>
    /// Makes what was recorded, ends the render thread (release runs there last) and forgets the context (it goes
    /// with its window); GPU handles of assets become stale.
    /// </summary>
    public static void Shutdown(Action? release = null)
    {
        try { device.Stop(release); }
        finally { Forget(); }
    }

    static void Forget()
    {
        _gl = null;
        Multisampling.Forget();
        quadVao = quadIbo = lineVao = 0;
        quadStream.Forget();
        lineStream.Forget();
        liveObjects = 0;
        ForgetBindings();
    }

    internal static uint NewBuffer() { liveObjects++; return device.TakeName(RenderThread.BufferName); }
    static uint NewVertexArray() { liveObjects++; return device.TakeName(RenderThread.VertexArrayName); }
    static uint NewTexture() { liveObjects++; return device.TakeName(RenderThread.TextureName); }

    /// <summary>Safe from any thread (finalizers): the names are deleted with the next frame's calls.</summary>
    internal static void Release(uint vao, uint vbo, uint ibo, uint texture, int ofGeneration) =>
        released.Enqueue((vao, vbo, ibo, texture, ofGeneration));

    /// <summary>Deletes the names queued by Release; those of an earlier context went with it.</summary>
    internal static void DeleteReleased()
    {
        if (released.IsEmpty || _gl == null) return;
        // a deleted name may have been bound, and may come back for a new object
        ForgetBindings();
        while (released.TryDequeue(out var r))
        {
            if (r.generation != generation) continue;
            if (r.vao != 0) { rec.Add(GpuOp.DeleteVertexArray, (int)r.vao); liveObjects--; }
            if (r.vbo != 0) { rec.Add(GpuOp.DeleteBuffer, (int)r.vbo); liveObjects--; }
            if (r.ibo != 0) { rec.Add(GpuOp.DeleteBuffer, (int)r.ibo); liveObjects--; }
            if (r.texture != 0) { rec.Add(GpuOp.DeleteTexture, (int)r.texture); liveObjects--; }
        }
    }

    /// <summary>
    /// Ends a drawn frame with the window's swap. With a render thread the frame goes to it here, once it has made the
    /// frame before, and the main thread goes on with the next frame. A frame that no swap sends to the GPU
    /// (headless) is also flushed and waited for, so the driver keeps no frame's commands and buffer stores; frames
    /// are not left queued: on a software renderer the drawing threads take every core, and a frame's update run
    /// beside them loses milliseconds to them at random. So with a render thread the frame before is flushed and
    /// waited for here, before this one is handed over: it is drawn while the main thread waits, and only this
    /// frame's calls run beside the next update.
    /// </summary>
    internal static void Present(Action swap, bool waitForGpu)
    {
        rec.Add(GpuOp.Present, rec.Ref(swap));
        rec.presents = true;
        if (waitForGpu && device.threaded) device.RunAhead(waitForFrameBefore);
        else if (waitForGpu) rec.Add(GpuOp.WaitForGpu);
        device.Submit();
    }

    static readonly Action waitForFrameBefore = () => CommandPacket.WaitForGpu(gl);

    /// <summary>At the start of a frame: a frame drawn before without a swap goes to the render thread now.</summary>
    internal static void BeginFrame()
    {
        if (device.framesRecorded > 0) device.Submit();
    }

    /// <summary>At the end of a frame's calls: without a render thread they are made now, inside the frame.</summary>
    internal static void EndFrame() => device.FrameRecorded();

    /// <summary>Runs a call on the context's thread once everything recorded before it is made, for a window's context calls.</summary>
    public static void RunWithContext(Action call) => device.Run(call);

    /// <summary>A log entry from code that may run on the render thread.</summary>
    internal static void DeviceLog(LogLevel level, string message) => device.Report(level, message);

    /// <summary>The packet calls are recorded into, for the parts of the device in other files.</summary>
    internal static CommandPacket commands => rec;

    static void CreateSharedBuffers()
    {
        var g = gl;
        quadVao = NewVertexArray();
        g.BindVertexArray(quadVao);
        quadStream.Create(g, MaxQuadsPerBatch * 4 * sizeof(QuadVertex));
        QuadLayout(g);
        quadIbo = NewBuffer();
        g.BindBuffer(BufferTargetARB.ElementArrayBuffer, quadIbo);
        var idx = new ushort[MaxQuadsPerBatch * 6];
        for (int q = 0; q < MaxQuadsPerBatch; q++)
        {
            int v = q * 4, i = q * 6;
            idx[i] = (ushort)v; idx[i + 1] = (ushort)(v + 1); idx[i + 2] = (ushort)(v + 2);
            idx[i + 3] = (ushort)v; idx[i + 4] = (ushort)(v + 2); idx[i + 5] = (ushort)(v + 3);
        }
        fixed (ushort* p = idx) g.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(idx.Length * 2), p, BufferUsageARB.StaticDraw);

        lineVao = NewVertexArray();
        g.BindVertexArray(lineVao);
        lineStream.Create(g, 4096 * sizeof(QuadVertex));
        QuadLayout(g);
        g.BindVertexArray(0);
    }

    static void QuadLayout(GL g)
    {
        uint stride = (uint)sizeof(QuadVertex);
        g.EnableVertexAttribArray(0);
        g.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, stride, (void*)0);
        g.EnableVertexAttribArray(1);
        g.VertexAttribPointer(1, 4, VertexAttribPointerType.UnsignedByte, true, stride, (void*)12);
        g.EnableVertexAttribArray(2);
        g.VertexAttribPointer(2, 2, VertexAttribPointerType.Float, false, stride, (void*)16);
        // constant defaults for the channels quads do not carry
        g.VertexAttrib4(3, 0f, 0f, 0f, 0f);
        g.VertexAttrib3(4, 0f, 0f, -1f);
        g.VertexAttrib4(5, 1f, 0f, 0f, -1f);
    }

    /// <summary>Compiles and links a shader once; a failure names the file and carries the compiler's log.</summary>
    public static void Compile(Shader s)
    {
        if (s.compiled && s.generation == generation) return;
        device.Run(() => CompileOnDevice(s));
    }

    static void CompileOnDevice(Shader s)
    {
        var g = gl;
        uint vs = CompileStage(g, ShaderType.VertexShader, s.vertexSource, s.vertexPath);
        uint fs;
        try { fs = CompileStage(g, ShaderType.FragmentShader, s.fragmentSource, s.fragmentPath); }
        catch { g.DeleteShader(vs); throw; }
        uint prog = g.CreateProgram();
        g.AttachShader(prog, vs);
        g.AttachShader(prog, fs);
        g.LinkProgram(prog);
        g.DetachShader(prog, vs);
        g.DetachShader(prog, fs);
        g.DeleteShader(vs);
        g.DeleteShader(fs);
        g.GetProgram(prog, ProgramPropertyARB.LinkStatus, out int ok);
        if (ok == 0)
        {
            string log = g.GetProgramInfoLog(prog);
            g.DeleteProgram(prog);
            throw new GraphicsException($"shader \"{s.name}\" ({s.vertexPath}, {s.fragmentPath}) does not link:\n{log.Trim()}");
        }
        s.program = prog;
        s.generation = generation;
        s.uniformCache.Forget();
        s.uniforms.Clear();
        g.GetProgram(prog, ProgramPropertyARB.ActiveUniforms, out int n);
        int unit = 0;
        for (uint i = 0; i < n; i++)
        {
            string name = g.GetActiveUniform(prog, i, out int size, out UniformType type);
            if (name.EndsWith("[0]", StringComparison.Ordinal)) name = name[..^3];
            int loc = g.GetUniformLocation(prog, name);
            if (loc < 0) continue;
            bool sampler = type == UniformType.Sampler2D;
            s.uniforms.Add((Shader.PropertyToID(name), loc, (uint)type, sampler ? unit++ : -1));
        }
        s.compiled = true;
    }

    static uint CompileStage(GL g, ShaderType type, string source, string path)
    {
        uint id = g.CreateShader(type);
        g.ShaderSource(id, source);
        g.CompileShader(id);
        g.GetShader(id, ShaderParameterName.CompileStatus, out int ok);
        if (ok != 0) return id;
        string log = g.GetShaderInfoLog(id);
        g.DeleteShader(id);
        throw new GraphicsException($"shader {path} does not compile:\n{log.Trim()}");
    }

    // pixels above this size are kept by reference or copied apart, so the packets' arenas stay small
    const int ArenaPixelLimit = 256 * 1024;

    internal static void Upload(Texture t)
    {
        bool fresh = t.handle == 0 || t.generation != generation;
        if (fresh)
        {
            t.handle = NewTexture();
            t.generation = generation;
            t.ArmRelease();
        }
        rec.Add(GpuOp.BindTexture, (int)t.handle);
        if ((uint)activeUnit < (uint)unitTextures.Length) unitTextures[activeUnit] = t.handle;
        else ForgetBindings();
        // the recorded pixels must be those of now: a texture about to drop its copy hands it over, others are copied
        var px = t.pixels;
        int at = t.dropsPixelsAfterUpload ? -1 - rec.Ref(px)
            : px.Length <= ArenaPixelLimit ? rec.Copy<byte>(px)
            : -1 - rec.Ref(px.Clone());
        // the size never changes, so a re-upload rewrites the pixels of the store it has
        rec.Add(GpuOp.TexImage, at, t.width, t.height, fresh ? 1 : 0);
        ApplySampler(t);
        t.dirty = false;
        t.Uploaded();
    }

    /// <summary>Sets filtering and wrapping of the texture bound to GL_TEXTURE_2D.</summary>
    static void ApplySampler(Texture t)
    {
        int filter = t.filterMode == FilterMode.Point ? (int)GLEnum.Nearest : (int)GLEnum.Linear;
        int wrap = t.wrapMode == TextureWrapMode.Repeat ? (int)GLEnum.Repeat : (int)GLEnum.ClampToEdge;
        rec.Add(GpuOp.TexSampler, filter, wrap);
        t.samplerDirty = false;
    }

    /// <summary>Refreshes a mesh's GPU buffers when it changed; its vertices are packed straight into the packet.</summary>
    internal static void Upload(Mesh m)
    {
        if (m.vao == 0 || m.generation != generation)
        {
            m.gpuVertexCapacity = m.gpuIndexCapacity = 0;
            m.generation = generation;
            m.vao = NewVertexArray();
            BindVertexArray(m.vao);
            m.vbo = NewBuffer();
            m.ibo = NewBuffer();
            m.ArmRelease();
            BindArrayBuffer(m.vbo);
            rec.Add(GpuOp.BindBuffer, (int)BufferTargetARB.ElementArrayBuffer, (int)m.ibo);
            rec.Add(GpuOp.MeshLayout);
        }
        else BindVertexArray(m.vao);

        int n = m.vertexCount;
        int vbytes = n * MeshStride;
        var dst = MemoryMarshal.Cast<byte, MeshVertex>(rec.Reserve(vbytes, out int vertexData));
        var pos = CollectionsMarshal.AsSpan(m._vertices)[..n];
        var col = CollectionsMarshal.AsSpan(m._colors);
        var uv0 = CollectionsMarshal.AsSpan(m._uv0);
        var uv1 = CollectionsMarshal.AsSpan(m._uv1);
        var nor = CollectionsMarshal.AsSpan(m._normals);
        var tan = CollectionsMarshal.AsSpan(m._tangents);
        if (col.Length >= n && uv0.Length >= n && uv1.Length >= n && nor.Length >= n && tan.Length >= n)
        {
            // every channel filled (generated meshes): no per-vertex defaults to choose; each field is written in
            // place, as a whole new vertex would first be made on the stack and then copied
            col = col[..n]; uv0 = uv0[..n]; uv1 = uv1[..n]; nor = nor[..n]; tan = tan[..n];
            for (int i = 0; i < dst.Length; i++)
            {
                ref var d = ref dst[i];
                d.position = pos[i];
                d.color = col[i];
                d.uv0 = uv0[i];
                d.uv1 = uv1[i];
                d.normal = nor[i];
                d.tangent = tan[i];
            }
        }
        else
        {
            for (int i = 0; i < dst.Length; i++)
                dst[i] = new MeshVertex
                {
                    position = pos[i],
                    color = i < col.Length ? col[i] : Color.White,
                    uv0 = i < uv0.Length ? uv0[i] : Vector2.Zero,
                    uv1 = i < uv1.Length ? uv1[i] : Vector4.Zero,
                    normal = i < nor.Length ? nor[i] : new Vector3(0, 0, -1),
                    tangent = i < tan.Length ? tan[i] : new Vector4(1, 0, 0, -1),
                };
        }
        var usage = m.isDynamic ? BufferUsageARB.StreamDraw : BufferUsageARB.StaticDraw;
        BindArrayBuffer(m.vbo);
        if (vbytes > m.gpuVertexCapacity)
        {
            m.gpuVertexCapacity = Math.Max(vbytes, m.gpuVertexCapacity * 2);
            rec.Add(GpuOp.BufferData, (int)BufferTargetARB.ArrayBuffer, m.gpuVertexCapacity, (int)usage);
        }
        // orphaned at the same size: the driver swaps in a store the GPU is done with instead of waiting
        else if (m.isDynamic) rec.Add(GpuOp.BufferData, (int)BufferTargetARB.ArrayBuffer, m.gpuVertexCapacity, (int)usage);
        rec.Add(GpuOp.BufferSubData, vertexData, (int)BufferTargetARB.ArrayBuffer, vbytes);

        int total = 0;
        for (int s = 0; s < m.subMeshCount; s++) total += m._submeshes[s].Count;
        if (m.submeshOffsets.Length < m.subMeshCount) m.submeshOffsets = new int[Math.Max(4, m.subMeshCount)];
        int ibytes = total * 2;
        var indices = MemoryMarshal.Cast<byte, ushort>(rec.Reserve(ibytes, out int indexData));
        int at = 0;
        for (int s = 0; s < m.subMeshCount; s++)
        {
            m.submeshOffsets[s] = at;
            var src = CollectionsMarshal.AsSpan(m._submeshes[s]);
            src.CopyTo(indices[at..]);
            at += src.Length;
        }
        rec.Add(GpuOp.BindBuffer, (int)BufferTargetARB.ElementArrayBuffer, (int)m.ibo);
        if (ibytes > m.gpuIndexCapacity)
        {
            m.gpuIndexCapacity = Math.Max(ibytes, m.gpuIndexCapacity * 2);
            rec.Add(GpuOp.BufferData, (int)BufferTargetARB.ElementArrayBuffer, m.gpuIndexCapacity, (int)usage);
        }
        else if (m.isDynamic && ibytes > 0) rec.Add(GpuOp.BufferData, (int)BufferTargetARB.ElementArrayBuffer, m.gpuIndexCapacity, (int)usage);
        if (ibytes > 0) rec.Add(GpuOp.BufferSubData, indexData, (int)BufferTargetARB.ElementArrayBuffer, ibytes);
        m.uploadedVersion = m.version;
    }

    internal static void DrawMesh(Mesh m, int submesh)
    {
        if (m.uploadedVersion != m.version || m.vao == 0 || m.generation != generation) Upload(m);
        BindVertexArray(m.vao);
        int count = m._submeshes[submesh].Count;
        rec.Add(GpuOp.DrawElements, count, m.submeshOffsets[submesh] * 2);
        drawCalls++;
    }

    internal static void DrawQuads(QuadVertex[] vertices, int quadCount)
    {
        if (quadCount <= 0) return;
        BindVertexArray(quadVao);
        BindArrayBuffer(quadStream.name);
        int at = quadStream.Write(rec, MemoryMarshal.AsBytes(vertices.AsSpan(0, quadCount * 4)), sizeof(QuadVertex));
        rec.Add(GpuOp.DrawElementsBaseVertex, quadCount * 6, at / sizeof(QuadVertex));
        drawCalls++;
    }

    internal static void DrawLines(QuadVertex[] vertices, int vertexCount)
    {
        if (vertexCount <= 0) return;
        BindVertexArray(lineVao);
        BindArrayBuffer(lineStream.name);
        int at = lineStream.Write(rec, MemoryMarshal.AsBytes(vertices.AsSpan(0, vertexCount)), sizeof(QuadVertex));
        rec.Add(GpuOp.DrawLines, at / sizeof(QuadVertex), vertexCount);
        drawCalls++;
    }

    static BlendMode? currentBlend;
    static StencilState currentStencil;
    static bool stencilKnown, currentColorWrite = true;

    // what the context has bound, so a draw asking for the same program, texture or buffers again makes no call;
    // 0 or -1 where it is not known
    static uint currentProgram, currentVertexArray, currentArrayBuffer;
    static int activeUnit = -1;
    static readonly uint[] unitTextures = new uint[16];

    /// <summary>Bumped whenever the cached state is forgotten; the programs' uniform caches belong to one epoch.</summary>
    internal static int stateEpoch { get; private set; }

    /// <summary>Forgets what the cache believes is bound or set: every frame, and whenever the context is new.</summary>
    internal static void ResetStateCache()
    {
        currentBlend = null;
        stencilKnown = false;
        currentColorWrite = true;
        rec.Add(GpuOp.ColorMask, 1);
        ForgetBindings();
    }

    static void ForgetBindings()
    {
        currentProgram = currentVertexArray = currentArrayBuffer = 0;
        activeUnit = -1;
        Array.Clear(unitTextures);
        stateEpoch++;
    }

    static void BindVertexArray(uint vao)
    {
        if (currentVertexArray == vao && vao != 0) return;
        currentVertexArray = vao;
        rec.Add(GpuOp.BindVertexArray, (int)vao);
    }

    static void BindArrayBuffer(uint buffer)
    {
        if (currentArrayBuffer == buffer && buffer != 0) return;
        currentArrayBuffer = buffer;
        rec.Add(GpuOp.BindBuffer, (int)BufferTargetARB.ArrayBuffer, (int)buffer);
    }

    internal static void SetBlend(BlendMode mode)
    {
        if (currentBlend == mode) return;
        currentBlend = mode;
        switch (mode)
        {
            case BlendMode.Opaque: rec.Add(GpuOp.Disable, (int)EnableCap.Blend); return;
            case BlendMode.Alpha: Blend(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha); return;
            case BlendMode.Premultiplied: Blend(BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha); return;
            case BlendMode.Additive: Blend(BlendingFactor.SrcAlpha, BlendingFactor.One, BlendingFactor.Zero, BlendingFactor.One); return;
        }
    }

    static void Blend(BlendingFactor srcColor, BlendingFactor dstColor, BlendingFactor srcAlpha, BlendingFactor dstAlpha)
    {
        rec.Add(GpuOp.Enable, (int)EnableCap.Blend);
        rec.Add(GpuOp.BlendFuncSeparate, (int)srcColor, (int)dstColor, (int)srcAlpha, (int)dstAlpha);
    }

    internal static void SetColorWrite(bool on)
    {
        if (currentColorWrite == on) return;
        currentColorWrite = on;
        rec.Add(GpuOp.ColorMask, on ? 1 : 0);
    }

    /// <summary>Applies a stencil state whose per-renderer values are already resolved.</summary>
    internal static void SetStencil(in StencilState s)
    {
        if (stencilKnown && currentStencil.Equals(s)) return;
        stencilKnown = true;
        currentStencil = s;
        if (!s.enabled) { rec.Add(GpuOp.Disable, (int)EnableCap.StencilTest); return; }
        rec.Add(GpuOp.Enable, (int)EnableCap.StencilTest);
        rec.Add(GpuOp.StencilFunc, (int)Func(s.compare), s.reference, s.readMask);
        rec.Add(GpuOp.StencilOp, (int)Op(s.fail), (int)Op(s.fail), (int)Op(s.pass));
        rec.Add(GpuOp.StencilMask, s.writeMask);
    }

    static StencilFunction Func(CompareFunction c) => c switch
    {
        CompareFunction.Never => StencilFunction.Never,
        CompareFunction.Less => StencilFunction.Less,
        CompareFunction.Equal => StencilFunction.Equal,
        CompareFunction.LessEqual => StencilFunction.Lequal,
        CompareFunction.Greater => StencilFunction.Greater,
        CompareFunction.NotEqual => StencilFunction.Notequal,
        CompareFunction.GreaterEqual => StencilFunction.Gequal,
        _ => StencilFunction.Always,
    };

    static Silk.NET.OpenGL.StencilOp Op(StencilOp o) => o switch
    {
        StencilOp.Zero => Silk.NET.OpenGL.StencilOp.Zero,
        StencilOp.Replace => Silk.NET.OpenGL.StencilOp.Replace,
        StencilOp.IncrementSaturate => Silk.NET.OpenGL.StencilOp.Incr,
        StencilOp.DecrementSaturate => Silk.NET.OpenGL.StencilOp.Decr,
        StencilOp.Invert => Silk.NET.OpenGL.StencilOp.Invert,
        StencilOp.IncrementWrap => Silk.NET.OpenGL.StencilOp.IncrWrap,
        StencilOp.DecrementWrap => Silk.NET.OpenGL.StencilOp.DecrWrap,
        _ => Silk.NET.OpenGL.StencilOp.Keep,
    };

    internal static void Viewport(Rect r) => rec.Add(GpuOp.Viewport, (int)r.x, (int)r.y, (int)Math.Max(1, r.width), (int)Math.Max(1, r.height));

    /// <summary>Clears colour, depth and stencil inside a pixel rect.</summary>
    internal static void Clear(Rect r, Color color, bool clearColor)
    {
        currentColorWrite = true;
        stencilKnown = false;
        var mask = ClearBufferMask.DepthBufferBit | ClearBufferMask.StencilBufferBit;
        if (clearColor) mask |= ClearBufferMask.ColorBufferBit;
        rec.Add(GpuOp.Clear, (int)r.x, (int)r.y, (int)Math.Max(1, r.width), (int)Math.Max(1, r.height));
        rec.Add(GpuOp.Clear, (int)mask, color.r, color.g, color.b, color.a);
    }

    static readonly Action finish = () => gl.Finish();

    /// <summary>Waits until the GPU has done everything asked of it.</summary>
    public static void Finish() => device.Run(finish);

    /// <summary>Reads RGBA pixels of the current frame; row 0 is the bottom row.</summary>
    public static byte[] ReadPixels(int x, int y, int width, int height)
    {
        var data = new byte[width * height * 4];
        ReadPixels(x, y, width, height, data);
        return data;
    }

    public static void ReadPixels(int x, int y, int width, int height, byte[] into)
    {
        if (into.Length < width * height * 4) throw new ArgumentException($"ReadPixels: {width}x{height} needs {width * height * 4} bytes, got {into.Length}");
        device.Run(() =>
        {
            var g = gl;
            g.Finish();
            g.PixelStore(PixelStoreParameter.PackAlignment, 1);
            fixed (byte* p = into) g.ReadPixels(x, y, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        });
    }

    public static Color ReadPixel(int x, int y)
    {
        var px = new byte[4];
        ReadPixels(x, y, 1, 1, px);
        return new Color(px[0] / 255f, px[1] / 255f, px[2] / 255f, px[3] / 255f);
    }

    /// <summary>Writes the current frame as a PNG, top row first as image files expect.</summary>
    public static void SaveScreenshot(string path, int width, int height)
    {
        var rgba = ReadPixels(0, 0, width, height);
        int row = width * 4;
        var flipped = new byte[rgba.Length];
        for (int yy = 0; yy < height; yy++) System.Buffer.BlockCopy(rgba, (height - 1 - yy) * row, flipped, yy * row, row);
        // the back buffer's alpha is whatever blending left there; a screenshot is opaque
        for (int i = 3; i < flipped.Length; i += 4) flipped[i] = 255;
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        using var fs = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(flipped, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, fs);
    }

    internal static void UseProgram(Shader s)
    {
        if (!s.compiled || s.generation != generation) Compile(s);
        if (currentProgram == s.program) return;
        currentProgram = s.program;
        rec.Add(GpuOp.UseProgram, (int)s.program);
    }

    internal static void BindTexture(int unit, Texture t)
    {
        bool upload = t.dirty || t.handle == 0 || t.generation != generation;
        bool cached = (uint)unit < (uint)unitTextures.Length;
        if (!upload && !t.samplerDirty && cached && unitTextures[unit] == t.handle) return;
        // the unit first: an upload binds the texture to the active unit, which may hold another sampler's texture
        if (activeUnit != unit)
        {
            rec.Add(GpuOp.ActiveTexture, unit);
            activeUnit = unit;
        }
        if (upload) Upload(t);
        else if (!cached || unitTextures[unit] != t.handle)
        {
            rec.Add(GpuOp.BindTexture, (int)t.handle);
            if (cached) unitTextures[unit] = t.handle;
        }
        if (t.samplerDirty) ApplySampler(t);
    }

    internal static void Uniform(int location, float v) => rec.Add(GpuOp.Uniform1f, location, v);
    internal static void Uniform(int location, int v) => rec.Add(GpuOp.Uniform1i, location, v);
    internal static void Uniform(int location, Vector4 v) => rec.Add(GpuOp.Uniform4f, location, v.X, v.Y, v.Z, v.W);
    internal static void Uniform(int location, Vector3 v) => rec.Add(GpuOp.Uniform3f, location, v.X, v.Y, v.Z);
    internal static void Uniform(int location, Vector2 v) => rec.Add(GpuOp.Uniform2f, location, v.X, v.Y);

    internal static void Uniform(int location, in Matrix4x4 m)
    {
        // System.Numerics row vectors laid out row by row read as GLSL column-major: M * v in the shader equals v * M here
        int at = rec.Copy(new ReadOnlySpan<Matrix4x4>(in m));
        rec.Add(GpuOp.UniformMatrix4, at, location);
    }
}
