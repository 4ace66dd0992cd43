using Silk.NET.OpenGL;

namespace Engine.Rendering.Internal;

/// <summary>
/// A vertex buffer that draws write into one after another. A range once written is not written again until the
/// store is full; then the whole store is orphaned at the same size, which the driver can recycle once the GPU is
/// done with it. So no write has to wait for a draw that still reads the buffer, and no store is made per draw.
/// </summary>
internal sealed unsafe class StreamBuffer
{
    public uint name { get; private set; }
    int capacity, cursor;

    public void Create(GL g, int bytes)
    {
        name = GraphicsDevice.NewBuffer();
        capacity = bytes;
        cursor = 0;
        g.BindBuffer(BufferTargetARB.ArrayBuffer, name);
        g.BufferData(BufferTargetARB.ArrayBuffer, (nuint)capacity, null, BufferUsageARB.StreamDraw);
    }

    public void Forget()
    {
        name = 0;
        capacity = cursor = 0;
    }

    /// <summary>Records a copy of the bytes into the buffer (bound to GL_ARRAY_BUFFER) and returns their offset, a multiple of stride.</summary>
    public int Write(CommandPacket rec, ReadOnlySpan<byte> data, int stride)
    {
        int bytes = data.Length;
        int at = (cursor + stride - 1) / stride * stride;
        int newStore = 0;
        if (at + bytes > capacity)
        {
            if (bytes > capacity) capacity = Math.Max(bytes, capacity * 2);
            newStore = capacity;
            at = 0;
        }
        // nothing the GPU may still read lies in this range, so the map need not wait for it
        rec.Add(GpuOp.StreamWrite, rec.Copy(data), at, bytes, newStore);
        cursor = at + bytes;
        return at;
    }
}
