/*
 * Turns the active canvases into textured quads in a shared quad buffer and draws them in batches.
 * Draw sorts the canvases and walks each transform tree, the Add overloads append quads, and Flush
 * binds and draws what is pending. quadCount, batchMaterial and batchTexture describe the pending
 * batch; screen and projection must be set before a Flush. DrawCursor writes its quad at index 0,
 * which Draw leaves free by ending with a Flush.
 */
using System.Numerics;

namespace Engine.Rendering.Internal;

/// <summary>Draws the canvases in sorting order, each in hierarchy order, with a pixel projection; images that share material and texture batch.</summary>
internal sealed class UIBatcher
{
    static readonly List<Canvas> canvases = new();
    Material? batchMaterial;
    Texture? batchTexture;
    int quadCount;
    Matrix4x4 projection;
    Rect screen;

    public void Draw(Rect screenRect)
    {
        canvases.Clear();
        for (int i = 0; i < Canvas.active.Count; i++)
        {
            var c = Canvas.active[i];
            if (!c.isActiveAndEnabled) continue;
            // Inserts from the back with a strict comparison, so canvases of equal sortingOrder
            // keep their order in Canvas.active: with orders 0 and 5 listed, another 0 goes to
            // index 1.
            int at = canvases.Count;
            while (at > 0 && canvases[at - 1].sortingOrder > c.sortingOrder) at--;
            canvases.Insert(at, c);
        }
        if (canvases.Count == 0) return;
        screen = screenRect;
        projection = Matrix4x4.CreateOrthographicOffCenter(0, screenRect.width, 0, screenRect.height, -1f, 1f);
        GraphicsDevice.SetStencil(StencilState.Disabled);
        for (int i = 0; i < canvases.Count; i++) Walk(canvases[i].transform, 1f);
        // The last batch has no later change of material or texture to push it out.
        Flush();
    }

    /// <summary>The cursor image at the mouse when the system cursor is hidden for a software one.</summary>
    public void DrawCursor(Rect screenRect)
    {
        var tex = Cursor.texture;
        if (tex == null || Cursor.mode != CursorMode.ForceSoftware || !Input.mousePresent) return;
        screen = screenRect;
        projection = Matrix4x4.CreateOrthographicOffCenter(0, screenRect.width, 0, screenRect.height, -1f, 1f);
        // With the mouse at y 200, a hotspot 4 pixels down and an image 32 high, the rect spans y
        // 172 to 204, which puts the hotspot at 200.
        var m = Input.mousePosition;
        var hot = Cursor.hotspot;
        // the hotspot counts from the image's top left; screen pixels count from the bottom left
        var r = new Rect(m.X - hot.X, m.Y + hot.Y - tex.height, tex.width, tex.height);
        batchMaterial = RenderSystem.defaultUIMaterial;
        batchTexture = tex;
        QuadWriter.Rect(r, new Vector4(0, 0, 1, 1), Color.White, RenderSystem.quadBuffer, 0);
        quadCount = 1;
        GraphicsDevice.SetStencil(StencilState.Disabled);
        Flush();
    }

    /// <summary>
    /// Parents are added before their children, so children draw over them. Alpha multiplies down
    /// the tree: a group of 0.5 inside another of 0.5 gives 0.25.
    /// </summary>
    void Walk(Transform t, float alpha)
    {
        var obj = t.sceneObject;
        if (!obj.activeInHierarchy) return;
        var g = obj.GetComponent<CanvasGroup>();
        if (g != null && g.enabled) alpha *= Mathx.Clamp01(g.alpha);
        // Further factors are clamped to 0..1 and can't raise the product again, so the whole
        // subtree is skipped.
        if (alpha <= 0f) return;
        var img = obj.GetComponent<Image>();
        if (img != null && img.enabled && img.sprite != null) Add(img, alpha);
        var text = obj.GetComponent<Text>();
        if (text != null && text.enabled && text.font != null) Add(text, alpha);
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), alpha);
    }

    void Add(Image img, float alpha)
    {
        var mat = img.material ?? RenderSystem.defaultUIMaterial;
        var tex = img.sprite!.texture;
        // Must come before the batch fields change, because Flush draws the pending quads with the
        // old material and texture.
        if (quadCount > 0 && (mat != batchMaterial || tex != batchTexture || quadCount >= GraphicsDevice.MaxQuadsPerBatch)) Flush();
        batchMaterial = mat;
        batchTexture = tex;
        RenderSystem.EnsureQuads(quadCount + 1);
        var c = img.color;
        c.a *= alpha;
        QuadWriter.Rect(img.screenRect, img.sprite.uvRect, c, RenderSystem.quadBuffer, quadCount++);
    }

    void Add(Text text, float alpha)
    {
        var font = text.font!;
        var mat = RenderSystem.defaultUIMaterial;
        if (quadCount > 0 && (mat != batchMaterial || font.texture != batchTexture)) Flush();
        batchMaterial = mat;
        batchTexture = font.texture;
        var rect = text.screenRect;
        var chars = text.chars;
        // Pixels per font unit: fontSize 20 at scale 2 with a lineHeight of 40 gives 1.
        float k = text.canvas!.scaleFactor * text.fontSize / font.lineHeight;
        var c = text.color;
        c.a *= alpha;
        // the first line's baseline sits one ascent below the top
        float penX = rect.xMin, penY = rect.yMax - font.ascent * k;
        for (int i = 0; i < chars.Length; i++)
        {
            char ch = chars[i];
            if (ch == '\n') { penX = rect.xMin; penY -= font.lineHeight * k; continue; }
            ref readonly var g = ref font[ch];
            if (ch != ' ')
            {
                // A long text can fill the batch midway; Flush keeps the material and texture, so
                // the remaining glyphs carry on from quad 0.
                if (quadCount >= GraphicsDevice.MaxQuadsPerBatch) Flush();
                RenderSystem.EnsureQuads(quadCount + 1);
                var r = new Rect(penX + g.offset.X * k, penY + g.offset.Y * k, g.size.X * k, g.size.Y * k);
                QuadWriter.Rect(r, g.uv, c, RenderSystem.quadBuffer, quadCount++);
            }
            // A space writes no quad but still moves the pen.
            penX += g.advance * k;
        }
    }

    void Flush()
    {
        if (quadCount == 0 || batchMaterial == null) return;
        var identity = Matrix4x4.Identity;
        RenderSystem.Bind(batchMaterial, RenderSystem.emptySheet, in identity, in projection, screen, batchTexture);
        GraphicsDevice.DrawQuads(RenderSystem.quadBuffer, quadCount);
        quadCount = 0;
    }
}
