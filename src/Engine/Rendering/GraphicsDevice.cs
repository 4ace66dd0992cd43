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

/// <summary>The OpenGL 3.3 core context everything draws through; made current by the window before Initialize.</summary>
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
    internal static GL gl => _gl ?? throw new GraphicsException("no OpenGL context: the window has not been opened");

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

    /// <summary>GPU names of assets the garbage collector dropped, deleted on the main thread at the next frame.</summary>
    static readonly ConcurrentQueue<(uint vao, uint vbo, uint ibo, uint texture, int generation)> released = new();

    /// <summary>Loads the GL functions through the window's loader and checks for 3.3.</summary>
    public static void Initialize(Func<string, nint> getProcAddress)
    {
        var g = GL.GetApi(n => getProcAddress(n));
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

    /// <summary>Forgets the context (it is gone with its window); GPU handles of assets become stale.</summary>
    public static void Shutdown()
    {
        _gl = null;
        Multisampling.Forget();
        quadVao = quadIbo = lineVao = 0;
        quadStream.Forget();
        lineStream.Forget();
        liveObjects = 0;
        ForgetBindings();
    }

    internal static uint NewBuffer(GL g) { liveObjects++; return g.GenBuffer(); }
    static uint NewVertexArray(GL g) { liveObjects++; return g.GenVertexArray(); }
    static uint NewTexture(GL g) { liveObjects++; return g.GenTexture(); }

    /// <summary>Safe from any thread (finalizers): the names are deleted by the next frame on the main thread.</summary>
    internal static void Release(uint vao, uint vbo, uint ibo, uint texture, int ofGeneration) =>
        released.Enqueue((vao, vbo, ibo, texture, ofGeneration));

    /// <summary>Deletes the names queued by Release; those of an earlier context went with it.</summary>
    internal static void DeleteReleased()
    {
        if (released.IsEmpty || _gl == null) return;
        var g = _gl;
        // a deleted name may have been bound, and may come back for a new object
        ForgetBindings();
        while (released.TryDequeue(out var r))
        {
            if (r.generation != generation) continue;
            if (r.vao != 0) { g.DeleteVertexArray(r.vao); liveObjects--; }
            if (r.vbo != 0) { g.DeleteBuffer(r.vbo); liveObjects--; }
            if (r.ibo != 0) { g.DeleteBuffer(r.ibo); liveObjects--; }
            if (r.texture != 0) { g.DeleteTexture(r.texture); liveObjects--; }
        }
    }

    /// <summary>
    /// Ends a frame that no swap sends to the GPU: flushes it and waits until it is drawn, so the driver keeps no
    /// frame's commands and buffer stores. Frames are not left queued: on a software renderer the drawing threads
    /// take every core, and the next frame's update, run beside them, lost milliseconds to them at random.
    /// </summary>
    internal static void EndFrame()
    {
        var g = gl;
        nint drawn = g.FenceSync(SyncCondition.SyncGpuCommandsComplete, SyncBehaviorFlags.None);
        // Bit is GL_SYNC_FLUSH_COMMANDS_BIT
        g.ClientWaitSync(drawn, SyncObjectMask.Bit, ulong.MaxValue);
        g.DeleteSync(drawn);
    }

    static void CreateSharedBuffers()
    {
        var g = gl;
        quadVao = NewVertexArray(g);
        g.BindVertexArray(quadVao);
        quadStream.Create(g, MaxQuadsPerBatch * 4 * sizeof(QuadVertex));
        QuadLayout(g);
        quadIbo = NewBuffer(g);
        g.BindBuffer(BufferTargetARB.ElementArrayBuffer, quadIbo);
        var idx = new ushort[MaxQuadsPerBatch * 6];
        for (int q = 0; q < MaxQuadsPerBatch; q++)
        {
            int v = q * 4, i = q * 6;
            idx[i] = (ushort)v; idx[i + 1] = (ushort)(v + 1); idx[i + 2] = (ushort)(v + 2);
            idx[i + 3] = (ushort)v; idx[i + 4] = (ushort)(v + 2); idx[i + 5] = (ushort)(v + 3);
        }
        fixed (ushort* p = idx) g.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(idx.Length * 2), p, BufferUsageARB.StaticDraw);

        lineVao = NewVertexArray(g);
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

    internal static void Upload(Texture t)
    {
        var g = gl;
        bool fresh = t.handle == 0 || t.generation != generation;
        if (fresh)
        {
            t.handle = NewTexture(g);
            t.generation = generation;
            t.ArmRelease();
        }
        g.BindTexture(TextureTarget.Texture2D, t.handle);
        if ((uint)activeUnit < (uint)unitTextures.Length) unitTextures[activeUnit] = t.handle;
        else ForgetBindings();
        g.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        // the size never changes, so a re-upload rewrites the pixels of the store it has
        fixed (byte* p = t.pixels)
        {
            if (fresh) g.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)t.width, (uint)t.height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, p);
            else g.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, (uint)t.width, (uint)t.height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }
        ApplySampler(g, t);
        t.dirty = false;
        t.Uploaded();
    }

    /// <summary>Sets filtering and wrapping of the texture bound to GL_TEXTURE_2D.</summary>
    static void ApplySampler(GL g, Texture t)
    {
        int filter = t.filterMode == FilterMode.Point ? (int)GLEnum.Nearest : (int)GLEnum.Linear;
        int wrap = t.wrapMode == TextureWrapMode.Repeat ? (int)GLEnum.Repeat : (int)GLEnum.ClampToEdge;
        g.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, filter);
        g.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, filter);
        g.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, wrap);
        g.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, wrap);
        t.samplerDirty = false;
    }

    static float[] meshScratch = new float[20 * 1024];
    static ushort[] indexScratch = new ushort[3 * 1024];

    /// <summary>Refreshes a mesh's GPU buffers when it changed; the scratch arrays grow once and are kept.</summary>
    internal static void Upload(Mesh m)
    {
        var g = gl;
        if (m.vao == 0 || m.generation != generation)
        {
            m.gpuVertexCapacity = m.gpuIndexCapacity = 0;
            m.generation = generation;
            m.vao = NewVertexArray(g);
            BindVertexArray(g, m.vao);
            m.vbo = NewBuffer(g);
            m.ibo = NewBuffer(g);
            m.ArmRelease();
            BindArrayBuffer(g, m.vbo);
            g.BindBuffer(BufferTargetARB.ElementArrayBuffer, m.ibo);
            uint st = MeshStride;
            g.EnableVertexAttribArray(0); g.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, st, (void*)0);
            g.EnableVertexAttribArray(1); g.VertexAttribPointer(1, 4, VertexAttribPointerType.Float, false, st, (void*)12);
            g.EnableVertexAttribArray(2); g.VertexAttribPointer(2, 2, VertexAttribPointerType.Float, false, st, (void*)28);
            g.EnableVertexAttribArray(3); g.VertexAttribPointer(3, 4, VertexAttribPointerType.Float, false, st, (void*)36);
            g.EnableVertexAttribArray(4); g.VertexAttribPointer(4, 3, VertexAttribPointerType.Float, false, st, (void*)52);
            g.EnableVertexAttribArray(5); g.VertexAttribPointer(5, 4, VertexAttribPointerType.Float, false, st, (void*)64);
        }
        else BindVertexArray(g, m.vao);

        int n = m.vertexCount;
        if (meshScratch.Length < n * 20) meshScratch = new float[Math.Max(n * 20, meshScratch.Length * 2)];
        var f = meshScratch;
        var dst = MemoryMarshal.Cast<float, MeshVertex>(f.AsSpan(0, n * 20));
        var pos = CollectionsMarshal.AsSpan(m._vertices)[..n];
        var col = CollectionsMarshal.AsSpan(m._colors);
        var uv0 = CollectionsMarshal.AsSpan(m._uv0);
        var uv1 = CollectionsMarshal.AsSpan(m._uv1);
        var nor = CollectionsMarshal.AsSpan(m._normals);
        var tan = CollectionsMarshal.AsSpan(m._tangents);
        if (col.Length >= n && uv0.Length >= n && uv1.Length >= n && nor.Length >= n && tan.Length >= n)
        {
            // every channel filled (generated meshes): no per-vertex defaults to choose
            col = col[..n]; uv0 = uv0[..n]; uv1 = uv1[..n]; nor = nor[..n]; tan = tan[..n];
            for (int i = 0; i < dst.Length; i++)
                dst[i] = new MeshVertex { position = pos[i], color = col[i], uv0 = uv0[i], uv1 = uv1[i], normal = nor[i], tangent = tan[i] };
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
        BindArrayBuffer(g, m.vbo);
        int vbytes = n * MeshStride;
        fixed (float* p = f)
        {
            if (vbytes > m.gpuVertexCapacity)
            {
                m.gpuVertexCapacity = Math.Max(vbytes, m.gpuVertexCapacity * 2);
                g.BufferData(BufferTargetARB.ArrayBuffer, (nuint)m.gpuVertexCapacity, null, usage);
            }
            // orphaned at the same size: the driver swaps in a store the GPU is done with instead of waiting
            else if (m.isDynamic) g.BufferData(BufferTargetARB.ArrayBuffer, (nuint)m.gpuVertexCapacity, null, usage);
            g.BufferSubData(BufferTargetARB.ArrayBuffer, 0, (nuint)vbytes, p);
        }

        int total = 0;
        for (int s = 0; s < m.subMeshCount; s++) total += m._submeshes[s].Count;
        if (indexScratch.Length < total) indexScratch = new ushort[Math.Max(total, indexScratch.Length * 2)];
        if (m.submeshOffsets.Length < m.subMeshCount) m.submeshOffsets = new int[Math.Max(4, m.subMeshCount)];
        int at = 0;
        for (int s = 0; s < m.subMeshCount; s++)
        {
            m.submeshOffsets[s] = at;
            var src = CollectionsMarshal.AsSpan(m._submeshes[s]);
            src.CopyTo(indexScratch.AsSpan(at));
            at += src.Length;
        }
        g.BindBuffer(BufferTargetARB.ElementArrayBuffer, m.ibo);
        int ibytes = total * 2;
        fixed (ushort* p = indexScratch)
        {
            if (ibytes > m.gpuIndexCapacity)
            {
                m.gpuIndexCapacity = Math.Max(ibytes, m.gpuIndexCapacity * 2);
                g.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)m.gpuIndexCapacity, null, usage);
            }
            else if (m.isDynamic && ibytes > 0) g.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)m.gpuIndexCapacity, null, usage);
            if (ibytes > 0) g.BufferSubData(BufferTargetARB.ElementArrayBuffer, 0, (nuint)ibytes, p);
        }
        m.uploadedVersion = m.version;
    }

    internal static void DrawMesh(Mesh m, int submesh)
    {
        if (m.uploadedVersion != m.version || m.vao == 0 || m.generation != generation) Upload(m);
        var g = gl;
        BindVertexArray(g, m.vao);
        int count = m._submeshes[submesh].Count;
        g.DrawElements(PrimitiveType.Triangles, (uint)count, DrawElementsType.UnsignedShort, (void*)(m.submeshOffsets[submesh] * 2));
        drawCalls++;
    }

    internal static void DrawQuads(QuadVertex[] vertices, int quadCount)
    {
        if (quadCount <= 0) return;
        var g = gl;
        BindVertexArray(g, quadVao);
        BindArrayBuffer(g, quadStream.name);
        int at;
        fixed (QuadVertex* p = vertices) at = quadStream.Write(g, p, quadCount * 4 * sizeof(QuadVertex), sizeof(QuadVertex));
        g.DrawElementsBaseVertex(PrimitiveType.Triangles, (uint)(quadCount * 6), DrawElementsType.UnsignedShort, (void*)0, at / sizeof(QuadVertex));
        drawCalls++;
    }

    internal static void DrawLines(QuadVertex[] vertices, int vertexCount)
    {
        if (vertexCount <= 0) return;
        var g = gl;
        BindVertexArray(g, lineVao);
        BindArrayBuffer(g, lineStream.name);
        int at;
        fixed (QuadVertex* p = vertices) at = lineStream.Write(g, p, vertexCount * sizeof(QuadVertex), sizeof(QuadVertex));
        g.DrawArrays(PrimitiveType.Lines, at / sizeof(QuadVertex), (uint)vertexCount);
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
        gl.ColorMask(true, true, true, true);
        ForgetBindings();
    }

    static void ForgetBindings()
    {
        currentProgram = currentVertexArray = currentArrayBuffer = 0;
        activeUnit = -1;
        Array.Clear(unitTextures);
        stateEpoch++;
    }

    static void BindVertexArray(GL g, uint vao)
    {
        if (currentVertexArray == vao && vao != 0) return;
        currentVertexArray = vao;
        g.BindVertexArray(vao);
    }

    static void BindArrayBuffer(GL g, uint buffer)
    {
        if (currentArrayBuffer == buffer && buffer != 0) return;
        currentArrayBuffer = buffer;
        g.BindBuffer(BufferTargetARB.ArrayBuffer, buffer);
    }

    internal static void SetBlend(BlendMode mode)
    {
        if (currentBlend == mode) return;
        currentBlend = mode;
        var g = gl;
        switch (mode)
        {
            case BlendMode.Opaque: g.Disable(EnableCap.Blend); return;
            case BlendMode.Alpha: g.Enable(EnableCap.Blend); g.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha); return;
            case BlendMode.Premultiplied: g.Enable(EnableCap.Blend); g.BlendFuncSeparate(BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha); return;
            case BlendMode.Additive: g.Enable(EnableCap.Blend); g.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.One, BlendingFactor.Zero, BlendingFactor.One); return;
        }
    }

    internal static void SetColorWrite(bool on)
    {
        if (currentColorWrite == on) return;
        currentColorWrite = on;
        gl.ColorMask(on, on, on, on);
    }

    /// <summary>Applies a stencil state whose per-renderer values are already resolved.</summary>
    internal static void SetStencil(in StencilState s)
    {
        if (stencilKnown && currentStencil.Equals(s)) return;
        stencilKnown = true;
        currentStencil = s;
        int reference = s.reference;
        var g = gl;
        if (!s.enabled) { g.Disable(EnableCap.StencilTest); return; }
        g.Enable(EnableCap.StencilTest);
        g.StencilFunc(Func(s.compare), reference, (uint)s.readMask);
        g.StencilOp(Op(s.fail), Op(s.fail), Op(s.pass));
        g.StencilMask((uint)s.writeMask);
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

    internal static void Viewport(Rect r) => gl.Viewport((int)r.x, (int)r.y, (uint)Math.Max(1, r.width), (uint)Math.Max(1, r.height));

    /// <summary>Clears colour, depth and stencil inside a pixel rect.</summary>
    internal static void Clear(Rect r, Color color, bool clearColor)
    {
        var g = gl;
        g.Enable(EnableCap.ScissorTest);
        g.Scissor((int)r.x, (int)r.y, (uint)Math.Max(1, r.width), (uint)Math.Max(1, r.height));
        g.ColorMask(true, true, true, true);
        currentColorWrite = true;
        g.StencilMask(0xff);
        stencilKnown = false;
        g.ClearColor(color.r, color.g, color.b, color.a);
        g.ClearStencil(0);
        g.ClearDepth(1.0);
        var mask = ClearBufferMask.DepthBufferBit | ClearBufferMask.StencilBufferBit;
        if (clearColor) mask |= ClearBufferMask.ColorBufferBit;
        g.Clear(mask);
        g.Disable(EnableCap.ScissorTest);
    }

    /// <summary>Waits until the GPU has done everything asked of it.</summary>
    public static void Finish() => gl.Finish();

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
        var g = gl;
        g.Finish();
        g.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = into) g.ReadPixels(x, y, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
    }

    public static Color ReadPixel(int x, int y)
    {
        Span<byte> px = stackalloc byte[4];
        var g = gl;
        g.Finish();
        g.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = px) g.ReadPixels(x, y, 1, 1, PixelFormat.Rgba, PixelType.UnsignedByte, p);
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
        gl.UseProgram(s.program);
    }

    internal static void BindTexture(int unit, Texture t)
    {
        bool upload = t.dirty || t.handle == 0 || t.generation != generation;
        bool cached = (uint)unit < (uint)unitTextures.Length;
        if (!upload && !t.samplerDirty && cached && unitTextures[unit] == t.handle) return;
        var g = gl;
        // the unit first: an upload binds the texture to the active unit, which may hold another sampler's texture
        if (activeUnit != unit)
        {
            g.ActiveTexture(TextureUnit.Texture0 + unit);
            activeUnit = unit;
        }
        if (upload) Upload(t);
        else if (!cached || unitTextures[unit] != t.handle)
        {
            g.BindTexture(TextureTarget.Texture2D, t.handle);
            if (cached) unitTextures[unit] = t.handle;
        }
        if (t.samplerDirty) ApplySampler(g, t);
    }

    internal static void Uniform(int location, float v) => gl.Uniform1(location, v);
    internal static void Uniform(int location, int v) => gl.Uniform1(location, v);
    internal static void Uniform(int location, Vector4 v) => gl.Uniform4(location, v.X, v.Y, v.Z, v.W);
    internal static void Uniform(int location, Vector3 v) => gl.Uniform3(location, v.X, v.Y, v.Z);
    internal static void Uniform(int location, Vector2 v) => gl.Uniform2(location, v.X, v.Y);

    internal static void Uniform(int location, in Matrix4x4 m)
    {
        // System.Numerics row vectors laid out row by row read as GLSL column-major: M * v in the shader equals v * M here
        fixed (Matrix4x4* p = &m) gl.UniformMatrix4(location, 1, false, (float*)p);
    }
}
