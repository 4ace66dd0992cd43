/*
 * Turns sprites, particles and screen rectangles into quads of four vertices in an array the
 * caller owns. Quad number n fills elements n * 4 to n * 4 + 3, and the corners go round the edge:
 * (x0, y0), (x1, y0), (x1, y1), (x0, y1), with uv.XY on the first and uv.ZW on the third. The
 * caller picks the starting quad, and the returned counts tell it how far to advance. Colours go
 * through Pack, so all four corners share one packed value.
 */
using System.Numerics;

namespace Engine.Rendering.Internal;

/// <summary>Writes the four corners of sprites and particles into the shared quad buffer.</summary>
internal static class QuadWriter
{
    public static uint Pack(Color c)
    {
        // Clamping keeps a channel above 1 from spilling into its neighbour's bits, and adding 0.5
        // makes the cast round: 0.5 gives 128. Red lands in the lowest byte, so (1, 0.5, 0, 1)
        // packs to 0xFF0080FF.
        uint r = (uint)(Mathx.Clamp01(c.r) * 255f + 0.5f), g = (uint)(Mathx.Clamp01(c.g) * 255f + 0.5f);
        uint b = (uint)(Mathx.Clamp01(c.b) * 255f + 0.5f), a = (uint)(Mathx.Clamp01(c.a) * 255f + 0.5f);
        return r | g << 8 | b << 16 | a << 24;
    }

    /// <summary>A sprite in world space; mirrored about its pivot by the flips. Returns the quads written.</summary>
    public static int Sprite(SpriteRenderer r, GraphicsDevice.QuadVertex[] dst, int quad)
    {
        // The renderer must have a sprite; a null one throws on the next line.
        var s = r.sprite!;
        var size = s.size;
        // The pivot is a fraction of the size and becomes the local origin: width 4 with pivot
        // 0.25 spans -1 to 3.
        float x0 = -s.pivot.X * size.X, x1 = x0 + size.X;
        float y0 = -s.pivot.Y * size.Y, y1 = y0 + size.Y;
        // Negating both edges mirrors about the origin, so -1 and 3 become 1 and -3. The uvs stay
        // with their corners, which flips the picture; a single flip also reverses the winding.
        if (r.flipX) { x0 = -x0; x1 = -x1; }
        if (r.flipY) { y0 = -y0; y1 = -y1; }
        var m = r.transform.localToWorldMatrix;
        var uv = s.uvRect;
        uint c = Pack(r.color);
        int v = quad * 4;
        dst[v] = new GraphicsDevice.QuadVertex { position = Vector3.Transform(new Vector3(x0, y0, 0), m), color = c, uv = new Vector2(uv.X, uv.Y) };
        dst[v + 1] = new GraphicsDevice.QuadVertex { position = Vector3.Transform(new Vector3(x1, y0, 0), m), color = c, uv = new Vector2(uv.Z, uv.Y) };
        dst[v + 2] = new GraphicsDevice.QuadVertex { position = Vector3.Transform(new Vector3(x1, y1, 0), m), color = c, uv = new Vector2(uv.Z, uv.W) };
        dst[v + 3] = new GraphicsDevice.QuadVertex { position = Vector3.Transform(new Vector3(x0, y1, 0), m), color = c, uv = new Vector2(uv.X, uv.W) };
        return 1;
    }

    /// <summary>Camera-facing squares, one per live particle.</summary>
    public static int Particles(ParticleEmitter e, GraphicsDevice.QuadVertex[] dst, int quad, Vector3 right, Vector3 up)
    {
        var ps = e.liveParticles;
        var uv = e.sprite?.uvRect ?? new Vector4(0, 0, 1, 1);
        // Particles beyond the batch's remaining room are dropped, and a start past the limit
        // writes nothing.
        int n = Math.Min(ps.Length, GraphicsDevice.MaxQuadsPerBatch - quad);
        if (n < 0) n = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref ps[i];
            float h = e.SizeAt(in p) * 0.5f;
            uint c = Pack(e.ColorAt(in p));
            // The offsets scale with the vectors passed in, so right and up must be unit length
            // for SizeAt to be the full edge.
            var rx = right * h;
            var uy = up * h;
            int v = (quad + i) * 4;
            dst[v] = new GraphicsDevice.QuadVertex { position = p.position - rx - uy, color = c, uv = new Vector2(uv.X, uv.Y) };
            dst[v + 1] = new GraphicsDevice.QuadVertex { position = p.position + rx - uy, color = c, uv = new Vector2(uv.Z, uv.Y) };
            dst[v + 2] = new GraphicsDevice.QuadVertex { position = p.position + rx + uy, color = c, uv = new Vector2(uv.Z, uv.W) };
            dst[v + 3] = new GraphicsDevice.QuadVertex { position = p.position - rx + uy, color = c, uv = new Vector2(uv.X, uv.W) };
        }
        return n;
    }

    /// <summary>A screen rectangle in pixels.</summary>
    public static void Rect(Rect r, Vector4 uv, Color color, GraphicsDevice.QuadVertex[] dst, int quad)
    {
        // Corners are stored untransformed at z = 0; the caller advances by one quad itself.
        uint c = Pack(color);
        int v = quad * 4;
        dst[v] = new GraphicsDevice.QuadVertex { position = new Vector3(r.xMin, r.yMin, 0), color = c, uv = new Vector2(uv.X, uv.Y) };
        dst[v + 1] = new GraphicsDevice.QuadVertex { position = new Vector3(r.xMax, r.yMin, 0), color = c, uv = new Vector2(uv.Z, uv.Y) };
        dst[v + 2] = new GraphicsDevice.QuadVertex { position = new Vector3(r.xMax, r.yMax, 0), color = c, uv = new Vector2(uv.Z, uv.W) };
        dst[v + 3] = new GraphicsDevice.QuadVertex { position = new Vector3(r.xMin, r.yMax, 0), color = c, uv = new Vector2(uv.X, uv.W) };
    }
}
