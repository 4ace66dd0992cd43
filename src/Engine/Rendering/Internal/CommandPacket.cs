using System.Diagnostics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Engine.Rendering.Internal;

internal enum GpuOp : byte
{
    Enable, Disable, BlendFuncSeparate, ColorMask, StencilFunc, StencilOp, StencilMask, Viewport, Clear,
    UseProgram, ActiveTexture, BindTexture, TexSampler, TexImage,
    BindVertexArray, BindBuffer, MeshLayout, BufferData, BufferSubData, StreamWrite,
    DrawElements, DrawElementsBaseVertex, DrawLines,
    Uniform1f, Uniform1i, Uniform2f, Uniform3f, Uniform4f, UniformMatrix4,
    DeleteVertexArray, DeleteBuffer, DeleteTexture,
    MultisampleBegin, MultisampleEnd, Present, WaitForGpu,
}

/// <summary>One GL call (or a fixed group of them) with its arguments; bulk data lives in the packet's arena.</summary>
internal struct GpuCommand
{
    public GpuOp op;
    public int a, b, c, d;
    public float x, y, z, w;
}

/// <summary>
/// The GL calls of a frame in the order the device made them, with copies of every byte they send, so they can be
/// made later on the thread that owns the context. Replaying makes exactly the calls the device would have made
/// itself, so the picture is the same either way. Its arrays grow to the largest frame and are kept.
/// </summary>
internal sealed unsafe class CommandPacket
{
    GpuCommand[] commands = new GpuCommand[1024];
    // room for the busiest room's frame (its cords' meshes are rebuilt every frame), so play never grows it
    byte[] arena = new byte[512 * 1024];
    object?[] refs = new object?[16];
    int count, used, refCount;

    /// <summary>Time the last replay spent in the calls, and in the swap and the wait for the GPU.</summary>
    public double replayMs, presentMs;
    public bool presents;

    public int commandCount => count;

    public void Add(GpuOp op, int a = 0, int b = 0, int c = 0, int d = 0)
    {
        ref var k = ref Next();
        k.op = op; k.a = a; k.b = b; k.c = c; k.d = d;
        k.x = k.y = k.z = k.w = 0f;
    }

    public void Add(GpuOp op, int a, float x, float y = 0f, float z = 0f, float w = 0f)
    {
        ref var k = ref Next();
        k.op = op; k.a = a; k.b = k.c = k.d = 0;
        k.x = x; k.y = y; k.z = z; k.w = w;
    }

    public void Add(in GpuCommand command) => Next() = command;

    ref GpuCommand Next()
    {
        if (count == commands.Length) Array.Resize(ref commands, count * 2);
        return ref commands[count++];
    }

    /// <summary>Room for bytes in the arena, 16-byte aligned; returns its offset.</summary>
    public Span<byte> Reserve(int bytes, out int offset)
    {
        offset = (used + 15) & ~15;
        if (offset + bytes > arena.Length) Array.Resize(ref arena, Math.Max(offset + bytes, arena.Length * 2));
        used = offset + bytes;
        return arena.AsSpan(offset, bytes);
    }

    public int Copy<T>(ReadOnlySpan<T> data) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data);
        bytes.CopyTo(Reserve(bytes.Length, out int offset));
        return offset;
    }

    /// <summary>Keeps an object the replay needs (a delegate, an array nobody writes again) until the packet is done.</summary>
    public int Ref(object o)
    {
        if (refCount == refs.Length) Array.Resize(ref refs, refCount * 2);
        refs[refCount] = o;
        return refCount++;
    }

    public void Clear()
    {
        count = used = 0;
        Array.Clear(refs, 0, refCount);
        refCount = 0;
        presents = false;
    }

    /// <summary>Makes every call in order on the calling thread, whose context is current; stops at the first that throws.</summary>
    public void Replay(GL g)
    {
        long start = Stopwatch.GetTimestamp();
        long presenting = 0;
        fixed (byte* arenaStart = arena)
        {
            for (int i = 0; i < count; i++)
            {
                ref var k = ref commands[i];
                byte* data = arenaStart + k.a;
                switch (k.op)
                {
                    case GpuOp.Enable: g.Enable((EnableCap)k.a); break;
                    case GpuOp.Disable: g.Disable((EnableCap)k.a); break;
                    case GpuOp.BlendFuncSeparate: g.BlendFuncSeparate((BlendingFactor)k.a, (BlendingFactor)k.b, (BlendingFactor)k.c, (BlendingFactor)k.d); break;
                    case GpuOp.ColorMask: { bool on = k.a != 0; g.ColorMask(on, on, on, on); break; }
                    case GpuOp.StencilFunc: g.StencilFunc((StencilFunction)k.a, k.b, (uint)k.c); break;
                    case GpuOp.StencilOp: g.StencilOp((Silk.NET.OpenGL.StencilOp)k.a, (Silk.NET.OpenGL.StencilOp)k.b, (Silk.NET.OpenGL.StencilOp)k.c); break;
                    case GpuOp.StencilMask: g.StencilMask((uint)k.a); break;
                    case GpuOp.Viewport: g.Viewport(k.a, k.b, (uint)k.c, (uint)k.d); break;
                    case GpuOp.Clear: Clear(g, in k, commands[++i]); break;
                    case GpuOp.UseProgram: g.UseProgram((uint)k.a); break;
                    case GpuOp.ActiveTexture: g.ActiveTexture(TextureUnit.Texture0 + k.a); break;
                    case GpuOp.BindTexture: g.BindTexture(TextureTarget.Texture2D, (uint)k.a); break;
                    case GpuOp.TexSampler:
                        g.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, k.a);
                        g.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, k.a);
                        g.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, k.b);
                        g.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, k.b);
                        break;
                    case GpuOp.TexImage: TexImage(g, in k, arenaStart); break;
                    case GpuOp.BindVertexArray: g.BindVertexArray((uint)k.a); break;
                    case GpuOp.BindBuffer: g.BindBuffer((BufferTargetARB)k.a, (uint)k.b); break;
                    case GpuOp.MeshLayout: MeshLayout(g); break;
                    case GpuOp.BufferData: g.BufferData((BufferTargetARB)k.a, (nuint)k.b, null, (BufferUsageARB)k.c); break;
                    case GpuOp.BufferSubData: g.BufferSubData((BufferTargetARB)k.b, 0, (nuint)k.c, data); break;
                    case GpuOp.StreamWrite: StreamWrite(g, in k, data); break;
                    case GpuOp.DrawElements: g.DrawElements(PrimitiveType.Triangles, (uint)k.a, DrawElementsType.UnsignedShort, (void*)k.b); break;
                    case GpuOp.DrawElementsBaseVertex: g.DrawElementsBaseVertex(PrimitiveType.Triangles, (uint)k.a, DrawElementsType.UnsignedShort, (void*)0, k.b); break;
                    case GpuOp.DrawLines: g.DrawArrays(PrimitiveType.Lines, k.a, (uint)k.b); break;
                    case GpuOp.Uniform1f: g.Uniform1(k.a, k.x); break;
                    case GpuOp.Uniform1i: g.Uniform1(k.a, k.b); break;
                    case GpuOp.Uniform2f: g.Uniform2(k.a, k.x, k.y); break;
                    case GpuOp.Uniform3f: g.Uniform3(k.a, k.x, k.y, k.z); break;
                    case GpuOp.Uniform4f: g.Uniform4(k.a, k.x, k.y, k.z, k.w); break;
                    case GpuOp.UniformMatrix4: g.UniformMatrix4(k.b, 1, false, (float*)data); break;
                    case GpuOp.DeleteVertexArray: g.DeleteVertexArray((uint)k.a); break;
                    case GpuOp.DeleteBuffer: g.DeleteBuffer((uint)k.a); break;
                    case GpuOp.DeleteTexture: g.DeleteTexture((uint)k.a); break;
                    case GpuOp.MultisampleBegin: Multisampling.BeginOnDevice(g, k.a, k.b, k.c, k.d, (int)k.x); break;
                    case GpuOp.MultisampleEnd: Multisampling.EndOnDevice(g); break;
                    case GpuOp.Present:
                    {
                        long t = Stopwatch.GetTimestamp();
                        ((Action)refs[k.a]!)();
                        presenting += Stopwatch.GetTimestamp() - t;
                        break;
                    }
                    case GpuOp.WaitForGpu:
                    {
                        long t = Stopwatch.GetTimestamp();
                        WaitForGpu(g);
                        presenting += Stopwatch.GetTimestamp() - t;
                        break;
                    }
                }
            }
        }
        presentMs = presenting * 1000.0 / Stopwatch.Frequency;
        replayMs = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency - presentMs;
    }

    /// <summary>Colour, depth and stencil inside a scissor rect; the command after it holds the colour.</summary>
    static void Clear(GL g, in GpuCommand rect, in GpuCommand colour)
    {
        g.Enable(EnableCap.ScissorTest);
        g.Scissor(rect.a, rect.b, (uint)rect.c, (uint)rect.d);
        g.ColorMask(true, true, true, true);
        g.StencilMask(0xff);
        g.ClearColor(colour.x, colour.y, colour.z, colour.w);
        g.ClearStencil(0);
        g.ClearDepth(1.0);
        g.Clear((ClearBufferMask)colour.a);
        g.Disable(EnableCap.ScissorTest);
    }

    /// <summary>The pixels of the texture bound to GL_TEXTURE_2D: a = arena offset or -1 - ref, b, c = size, d = 1 for a new store.</summary>
    void TexImage(GL g, in GpuCommand k, byte* arenaStart)
    {
        g.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        byte[]? kept = k.a < 0 ? (byte[])refs[-1 - k.a]! : null;
        fixed (byte* own = kept)
        {
            byte* p = kept != null ? own : arenaStart + k.a;
            if (k.d != 0) g.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)k.b, (uint)k.c, 0, PixelFormat.Rgba, PixelType.UnsignedByte, p);
            else g.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, (uint)k.b, (uint)k.c, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }
    }

    /// <summary>The attribute layout of a mesh's vertex array, with its buffers bound.</summary>
    static void MeshLayout(GL g)
    {
        uint st = GraphicsDevice.MeshStride;
        g.EnableVertexAttribArray(0); g.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, st, (void*)0);
        g.EnableVertexAttribArray(1); g.VertexAttribPointer(1, 4, VertexAttribPointerType.Float, false, st, (void*)12);
        g.EnableVertexAttribArray(2); g.VertexAttribPointer(2, 2, VertexAttribPointerType.Float, false, st, (void*)28);
        g.EnableVertexAttribArray(3); g.VertexAttribPointer(3, 4, VertexAttribPointerType.Float, false, st, (void*)36);
        g.EnableVertexAttribArray(4); g.VertexAttribPointer(4, 3, VertexAttribPointerType.Float, false, st, (void*)52);
        g.EnableVertexAttribArray(5); g.VertexAttribPointer(5, 4, VertexAttribPointerType.Float, false, st, (void*)64);
    }

    /// <summary>Bytes into the stream buffer bound to GL_ARRAY_BUFFER at an offset (b) no draw still reads; c = length, d = a new store's size or 0.</summary>
    static void StreamWrite(GL g, in GpuCommand k, byte* data)
    {
        if (k.d > 0) g.BufferData(BufferTargetARB.ArrayBuffer, (nuint)k.d, null, BufferUsageARB.StreamDraw);
        void* dst = g.MapBufferRange(BufferTargetARB.ArrayBuffer, k.b, (nuint)k.c,
            MapBufferAccessMask.WriteBit | MapBufferAccessMask.InvalidateRangeBit | MapBufferAccessMask.UnsynchronizedBit);
        if (dst == null) throw new GraphicsException($"can't map {k.c} bytes at offset {k.b} of a stream buffer (GL error {g.GetError()})");
        System.Buffer.MemoryCopy(data, dst, k.c, k.c);
        g.UnmapBuffer(BufferTargetARB.ArrayBuffer);
    }

    /// <summary>
    /// Flushes the frame and waits until it is drawn, so the driver keeps no frame's commands and buffer stores where
    /// no swap sends them to the GPU.
    /// </summary>
    public static void WaitForGpu(GL g)
    {
        nint drawn = g.FenceSync(SyncCondition.SyncGpuCommandsComplete, SyncBehaviorFlags.None);
        // Bit is GL_SYNC_FLUSH_COMMANDS_BIT
        g.ClientWaitSync(drawn, SyncObjectMask.Bit, ulong.MaxValue);
        g.DeleteSync(drawn);
    }
}
