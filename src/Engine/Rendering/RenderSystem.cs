/*
 * Turns what the active cameras see into GPU draw calls. Install places Render in the engine loop;
 * Render refills one shared DrawList for each active camera, and DrawCamera walks it, sending
 * meshes singly and packing neighbouring compatible sprites and particles into a shared vertex
 * array. Camera and debug drawing both go through Bind, which must come before the draw call
 * because it sets the program, blend, stencil and uniforms. The list, vertex arrays and cached
 * materials are static and used without locks, so two frames must not be drawn at once.
 */
using System.Numerics;
using Engine.Rendering.Internal;

namespace Engine.Rendering;

/// <summary>
/// Draws a frame: every camera in depth order with its sorted draw list, then the screen-space canvases,
/// then (in development mode) the debug lines. Runs as the engine's draw system.
/// </summary>
public static class RenderSystem
{
    static readonly DrawList list = new();
    static readonly UIBatcher ui = new();
    static readonly Action drawAction = Render;
    /// <summary>
    /// Four vertices per quad, so this starts with room for 1024 quads; EnsureQuads grows it and it
    /// is kept between frames.
    /// </summary>
    static GraphicsDevice.QuadVertex[] quads = new GraphicsDevice.QuadVertex[1024 * 4];
    static GraphicsDevice.QuadVertex[] lines = new GraphicsDevice.QuadVertex[1024];

    static Material? _defaultSpriteMaterial, _defaultUIMaterial, _debugMaterial;
    static readonly int objectToWorldId = Shader.PropertyToID("_ObjectToWorld");
    static readonly int matrixVPId = Shader.PropertyToID("_MatrixVP");
    static readonly int screenParamsId = Shader.PropertyToID("_ScreenParams");
    static readonly int timeId = Shader.PropertyToID("_Time");

    public static Material defaultSpriteMaterial => _defaultSpriteMaterial ??= new Material(Shader.Find("sprite")) { name = "default sprite" };
    public static Material defaultUIMaterial => _defaultUIMaterial ??= new Material(Shader.Find("ui")) { name = "default ui" };
    static Material debugMaterial => _debugMaterial ??= new Material(Shader.Find("debug")) { name = "debug lines" };

    /// <summary>Items drawn by the last camera pass, for tests and statistics.</summary>
    public static int lastItemCount { get; private set; }

    /// <summary>The draw system as the loop holds it, for probes that tell it apart from the others by reference.</summary>
    public static Action drawSystem => drawAction;

    /// <summary>Hooks drawing into the engine loop once.</summary>
    public static void Install()
    {
        // The check keeps a second Install from adding the delegate again, which would draw each
        // frame twice.
        if (!EngineLoop.drawSystems.Contains(drawAction)) EngineLoop.drawSystems.Add(drawAction);
    }

    public static void Uninstall() => EngineLoop.drawSystems.Remove(drawAction);

    /// <summary>Draws all cameras, canvases and debug lines into the current framebuffer.</summary>
    public static void Render()
    {
        if (!GraphicsDevice.ready) { DebugDraw.EndFrame(); return; }
        GraphicsDevice.BeginFrame();
        GraphicsDevice.DeleteReleased();
        GraphicsDevice.drawCalls = 0;
        GraphicsDevice.ResetStateCache();
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        Multisampling.Begin(Screen.width, Screen.height);
        var cams = Camera.SortedByDepth();
        // With no camera there is no per-camera clear, so the whole screen is cleared to black
        // before the canvases draw.
        if (cams.Count == 0) GraphicsDevice.Clear(screen, Color.Black, true);
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.isActiveAndEnabled) continue;
            var pr = cam.pixelRect;
            GraphicsDevice.Viewport(pr);
            if (cam.clearFlags != CameraClearFlags.Nothing) GraphicsDevice.Clear(pr, cam.backgroundColor, cam.clearFlags == CameraClearFlags.SolidColor);
            list.Build(cam);
            lastItemCount = list.count;
            DrawCamera(cam);
        }
        list.Clear();
        // Each camera left its own pixelRect as the viewport, so the full screen is set again for
        // the canvases.
        GraphicsDevice.Viewport(screen);
        ui.Draw(screen);
        ui.DrawCursor(screen);
        if (DevMode.enabled) DrawDebugLines(Camera.main);
        DebugDraw.EndFrame();
        // The last bound material's stencil and colour write would otherwise still apply while the
        // frame is being closed.
        GraphicsDevice.SetStencil(StencilState.Disabled);
        GraphicsDevice.SetColorWrite(true);
        Multisampling.End();
        GraphicsDevice.EndFrame();
    }

    /// <summary>
    /// Draws the list in its given order. Only adjacent items can share a draw call, so batching
    /// never changes what is drawn over what.
    /// </summary>
    static void DrawCamera(Camera cam)
    {
        var vp = cam.viewProjectionMatrix;
        var t = cam.transform;
        var right = t.right;
        var up = t.up;
        int n = list.count;
        int i = 0;
        while (i < n)
        {
            ref var it = ref list[i];
            if (it.kind == DrawKind.Mesh)
            {
                var m = it.renderer.transform.localToWorldMatrix;
                Bind(it.material, it.renderer.block, in m, in vp, cam.pixelRect);
                GraphicsDevice.DrawMesh(it.mesh!, it.submesh);
                i++;
                continue;
            }
            // a run of quads that share material, texture and no per-renderer values: one draw call
            int quadCount = 0;
            int start = i;
            // Both limit checks on entry need i > start, so the first item is always taken and the
            // outer loop always advances. Later items join only if they batch with the first and
            // fit whole: were the limit 1000, an emitter of 20 particles arriving after 990 quads
            // would start the next run.
            while (i < n)
            {
                ref var q = ref list[i];
                if (i > start && !list[start].Batches(in q)) break;
                int need = q.kind == DrawKind.Sprite ? 1 : ((ParticleEmitter)q.renderer).particleCount;
                if (i > start && quadCount + need > GraphicsDevice.MaxQuadsPerBatch) break;
                // Must come before the writers are called, since growing replaces the array they
                // are given.
                EnsureQuads(quadCount + need);
                quadCount += q.kind == DrawKind.Sprite
                    ? QuadWriter.Sprite((SpriteRenderer)q.renderer, quads, quadCount)
                    : QuadWriter.Particles((ParticleEmitter)q.renderer, quads, quadCount, right, up);
                i++;
                if (quadCount >= GraphicsDevice.MaxQuadsPerBatch) break;
            }
            ref var first = ref list[start];
            // One matrix serves the whole run, so the writers must already have put the vertices
            // in world space.
            var identity = Matrix4x4.Identity;
            Bind(first.material, first.renderer.block, in identity, in vp, cam.pixelRect, first.texture);
            // A lone emitter above the limit still gets in as the first of its run; the cap here
            // leaves its surplus quads undrawn.
            GraphicsDevice.DrawQuads(quads, Math.Min(quadCount, GraphicsDevice.MaxQuadsPerBatch));
        }
    }

    internal static void EnsureQuads(int quadCount)
    {
        // At least doubles, so growth stays rare: 1025 quads need 4100 vertices, and a 4096-vertex
        // array becomes 8192. Resize copies the old contents, so quads already written for the
        // current run survive.
        if (quads.Length < quadCount * 4) Array.Resize(ref quads, Math.Max(quadCount * 4, quads.Length * 2));
    }

    /// <summary>
    /// Read this again after EnsureQuads; an array held from before may have been replaced.
    /// </summary>
    internal static GraphicsDevice.QuadVertex[] quadBuffer => quads;

    /// <summary>Applies a material's program, state and values; the renderer's block wins over the material.</summary>
    internal static void Bind(Material mat, PropertySheet block, in Matrix4x4 objectToWorld, in Matrix4x4 vp, Rect pixelRect, Texture? mainTexture = null)
    {
        var s = mat.shader;
        GraphicsDevice.UseProgram(s);
        GraphicsDevice.SetBlend(mat.blend);
        GraphicsDevice.SetColorWrite(mat.colorWrite);
        // A struct copy, so the property values resolved below apply to this draw and leave the
        // material's own stencil untouched.
        var st = mat.stencil;
        if (st.enabled)
        {
            var ids = mat.stencilIds;
            if (ids.reference >= 0) st.reference = StencilValue(ids.reference, block, mat);
            if (ids.readMask >= 0) st.readMask = StencilValue(ids.readMask, block, mat);
            if (ids.writeMask >= 0) st.writeMask = StencilValue(ids.writeMask, block, mat);
            if (ids.invert >= 0 && PropertyFloat(ids.invert, block, mat) >= 0.5f) st.compare = StencilState.Negate(st.compare);
        }
        GraphicsDevice.SetStencil(in st);
        var us = s.uniforms;
        var cache = s.uniformCache;
        // A GL program keeps its uniform values between draws, so the cache belongs to the shader
        // and a value is sent only when it has changed.
        cache.Begin(us.Count, GraphicsDevice.stateEpoch);
        for (int k = 0; k < us.Count; k++)
        {
            var (id, loc, glType, unit) = us[k];
            if (id == objectToWorldId) { if (cache.Changed(k, in objectToWorld)) GraphicsDevice.Uniform(loc, in objectToWorld); continue; }
            if (id == matrixVPId) { if (cache.Changed(k, in vp)) GraphicsDevice.Uniform(loc, in vp); continue; }
            // Size of the given rect and its reciprocals: 800 by 600 gives (800, 600, 0.00125,
            // 0.00167).
            if (id == screenParamsId) { SendIfChanged(cache, k, loc, new Vector4(pixelRect.width, pixelRect.height, 1f / pixelRect.width, 1f / pixelRect.height)); continue; }
            // At 10 seconds this is (0.5, 10, 20, 30).
            if (id == timeId) { SendIfChanged(cache, k, loc, new Vector4(Time.time / 20f, Time.time, Time.time * 2f, Time.time * 3f)); continue; }
            // The lookup falls back property by property, so a block holding one value still takes
            // the others from the material.
            ref readonly var e = ref block.Find(id, out bool found);
            if (!found) e = ref mat.sheet.Find(id, out found);
            if (unit >= 0)
            {
                var tex = found && e.kind == PropertyKind.Texture ? e.texture : null;
                // The caller's texture, such as a sprite's, is used only when neither block nor
                // material sets the main texture; any sampler still without one gets white.
                if (tex == null && id == Material.MainTexId) tex = mainTexture;
                GraphicsDevice.BindTexture(unit, tex ?? Texture.white);
                // The cache covers only the sampler's unit number; the texture itself is bound on
                // every call, as it can differ while the unit stays the same.
                if (cache.Changed(k, new Vector4(unit, 0, 0, 0))) GraphicsDevice.Uniform(loc, unit);
                continue;
            }
            if (UniformWriter.IsMatrix(glType))
            {
                var m = UniformWriter.Matrix(found, in e);
                if (cache.Changed(k, in m)) GraphicsDevice.Uniform(loc, in m);
                continue;
            }
            var v = UniformWriter.Value(glType, found, in e, id);
            if (cache.Changed(k, in v)) UniformWriter.Write(loc, glType, in v);
        }
    }

    static void SendIfChanged(UniformCache cache, int k, int loc, Vector4 v)
    {
        if (cache.Changed(k, in v)) GraphicsDevice.Uniform(loc, v);
    }

    /// <summary>
    /// Presence decides, not the value, so a 0 set in the block still overrides the material.
    /// </summary>
    static float PropertyFloat(int id, PropertySheet block, Material mat) => block.Has(id) ? block.GetFloat(id) : mat.sheet.GetFloat(id);

    /// <summary>A stencil byte from a float property: -bits - 1 gives the complement of the bits.</summary>
    static int StencilValue(int id, PropertySheet block, Material mat) => (int)PropertyFloat(id, block, mat) & 0xff;

    static void DrawDebugLines(Camera? cam)
    {
        var all = DebugDraw.current;
        if (cam == null || all.Count == 0) return;
        // Two vertices per line: three lines need 6, and the line at index 2 fills slots 4 and 5.
        int need = all.Count * 2;
        if (lines.Length < need) Array.Resize(ref lines, Math.Max(need, lines.Length * 2));
        for (int i = 0; i < all.Count; i++)
        {
            var l = all[i];
            uint c = QuadWriter.Pack(l.color);
            lines[2 * i] = new GraphicsDevice.QuadVertex { position = l.a, color = c };
            lines[2 * i + 1] = new GraphicsDevice.QuadVertex { position = l.b, color = c };
        }
        var pr = cam.pixelRect;
        GraphicsDevice.Viewport(pr);
        var vp = cam.viewProjectionMatrix;
        var identity = Matrix4x4.Identity;
        Bind(debugMaterial, emptySheet, in identity, in vp, pr);
        GraphicsDevice.DrawLines(lines, need);
    }

    /// <summary>
    /// Passed as the block when a draw has no renderer. It must stay empty, because any value in it
    /// would win over the material's.
    /// </summary>
    internal static readonly PropertySheet emptySheet = new();
}
