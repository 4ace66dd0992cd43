/*
 * Draws small scenes with the real renderer and reads pixels back to check colour, order, masking,
 * UI fading, particles, cursors and screenshots, along with draw call and allocation limits. The
 * usual path is a RenderRig, a camera with a known background, a few objects, rig.Frame(), and
 * then RenderRig.Near on the pixel that RenderRig.At reads for a world position. Static state such
 * as the cursor, DevMode and the debug lines outlives a rig, so the tests that touch it put it
 * back in a finally block.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// Classes in the same xunit collection don't run in parallel, which matters because
/// GraphicsDevice, Cursor and DevMode hold static state.
/// </summary>
[Collection("GL")]
public class DrawingTests
{
    static readonly Color Back = new(0.1f, 0.1f, 0.1f, 1f);

    [Fact]
    public void SpriteShowsItsColourAtItsPlaceAndTheBackgroundElsewhere()
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(Back);
        var s = rig.Sprite("Red", RenderRig.Solid(Color.Red), new Vector2(2, 2), 2f);
        s.color = new Color(1, 1, 1, 1);
        rig.Frame();
        RenderRig.Near(Color.Red, RenderRig.At(cam, new Vector2(2, 2)));
        // The sprite is 2 units wide around (2, 2) and so spans 1 to 3 on both axes: this point is
        // just inside its bottom right corner, while x = 3.2 below is just outside its right edge.
        RenderRig.Near(Color.Red, RenderRig.At(cam, new Vector2(2.9f, 1.1f)));
        RenderRig.Near(Back, RenderRig.At(cam, new Vector2(-2, -2)));
        RenderRig.Near(Back, RenderRig.At(cam, new Vector2(3.2f, 2)));
    }

    [Fact]
    public void TintFlipAndDisabledRenderersAreHonoured()
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(Back);
        // left half red, right half green: flipX must swap them
        var tex = new Texture(2, 1);
        tex.SetPixel(0, 0, Color.Red);
        tex.SetPixel(1, 0, Color.Green);
        // Point filtering keeps the two texels from blending, so each half is one flat colour.
        tex.filterMode = FilterMode.Point;
        var s = rig.Sprite("Flip", tex, new Vector2(0, 0), 2f);
        s.sprite = Sprite.Create(tex, 1f);
        s.transform.localScale = new Vector3(2, 4, 1);
        s.flipX = true;
        var tinted = rig.Sprite("Tinted", RenderRig.Solid(Color.White), new Vector2(-3, 3), 1f);
        // The tint multiplies the texel: white times (0, 0, 1) gives pure blue.
        tinted.color = new Color(0, 0, 1, 1);
        var hidden = rig.Sprite("Hidden", RenderRig.Solid(Color.White), new Vector2(3, 3), 1f);
        // The sprite is white, so it would stand out clearly from the dark background if it were
        // drawn after all.
        hidden.enabled = false;
        rig.Frame();
        RenderRig.Near(Color.Green, RenderRig.At(cam, new Vector2(-1, 0)));
        RenderRig.Near(Color.Red, RenderRig.At(cam, new Vector2(1, 0)));
        RenderRig.Near(Color.Blue, RenderRig.At(cam, new Vector2(-3, 3)));
        RenderRig.Near(Back, RenderRig.At(cam, new Vector2(3, 3)));
    }

    [Fact]
    public void HigherSortingOrderDrawsOnTopWhateverTheDepth()
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(Back);
        // Front covers x from -2 to 2 and Back from -1 to 3. The checks at x = 0.5 therefore look
        // at the overlap, and the one at 2.5 sees Back alone.
        var front = rig.Sprite("Front", RenderRig.Solid(Color.Blue), new Vector2(0, 0), 4f, order: 5);
        var back = rig.Sprite("Back", RenderRig.Solid(Color.Red), new Vector2(1, 0), 4f, order: 1);
        // nearer to the camera, but a lower order: still behind
        back.transform.position = new Vector3(1, 0, -5);
        rig.Frame();
        RenderRig.Near(Color.Blue, RenderRig.At(cam, new Vector2(0.5f, 0)));
        RenderRig.Near(Color.Red, RenderRig.At(cam, new Vector2(2.5f, 0)));

        // Now 0 against Back's 1, so the overlap turns red; the next change, to -3, shows that
        // orders below zero sort as well.
        front.sortingOrder = 0;
        rig.Frame();
        RenderRig.Near(Color.Red, RenderRig.At(cam, new Vector2(0.5f, 0)));

        back.sortingOrder = -3;
        rig.Frame();
        RenderRig.Near(Color.Blue, RenderRig.At(cam, new Vector2(0.5f, 0)));
    }

    [Fact]
    public void EqualOrdersDrawFarthestFirst()
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(Back);
        var near = rig.Sprite("Near", RenderRig.Solid(Color.Green), new Vector2(0, 0), 4f);
        // Both sprites keep the same order, so depth decides: z = -1 is nearer to the camera than
        // z = 2 and is painted last, although it was made first.
        near.transform.position = new Vector3(0, 0, -1);
        var far = rig.Sprite("Far", RenderRig.Solid(Color.Red), new Vector2(0, 0), 4f);
        far.transform.position = new Vector3(0, 0, 2);
        rig.Frame();
        RenderRig.Near(Color.Green, RenderRig.At(cam, Vector2.Zero));

        // equal order and depth: the one made later is on top, and stays so when another renderer goes away
        rig.Sprite("First", RenderRig.Solid(Color.Red), new Vector2(3, 3), 2f);
        rig.Sprite("Second", RenderRig.Solid(Color.Blue), new Vector2(3, 3), 2f);
        rig.Frame();
        RenderRig.Near(Color.Blue, RenderRig.At(cam, new Vector2(3, 3)));
        // These two reach only to x = 2 and y = 2, so they never covered (3, 3). Disabling them
        // changes just the set being sorted, where an unstable sort could swap the tied pair.
        near.enabled = false;
        far.enabled = false;
        rig.Frame();
        RenderRig.Near(Color.Blue, RenderRig.At(cam, new Vector2(3, 3)));
    }

    [Fact]
    public void MeshWithTwoSubmeshesDrawsEachWithItsMaterial()
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(Back);
        var o = new SceneObject("Mesh");
        o.AddComponent<MeshFilter>().mesh = Assets.Load<Mesh>("sprites/test/two_part.mesh.json");
        o.transform.localScale = new Vector3(2, 2, 1);
        var mr = o.AddComponent<MeshRenderer>();
        // Materials go with submeshes by index, so the left part takes the first one and the right
        // part the second.
        mr.materials = new[] { Assets.Load<Material>("materials/test_mesh_green.json"), Assets.Load<Material>("materials/test_mesh_yellow.json") };
        rig.Frame();
        RenderRig.Near(Color.FromHex("#33cc55"), RenderRig.At(cam, new Vector2(-1, 0)));
        RenderRig.Near(Color.FromHex("#f2d022"), RenderRig.At(cam, new Vector2(1, 0)));
        RenderRig.Near(Back, RenderRig.At(cam, new Vector2(0, 3)));
    }

    [Fact]
    public void PropertyBlockValueReachesTheShaderAndReadsBack()
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(Back);
        var shared = Assets.Load<Material>("materials/test_mesh_green.json");
        var a = MeshObject("A", new Vector2(-2, 0), shared);
        var b = MeshObject("B", new Vector2(2, 0), shared);
        var block = new MaterialPropertyBlock();
        a.GetPropertyBlock(block);
        // The call fills the caller's block, and for a renderer that was never given one the
        // result is empty.
        Assert.True(block.isEmpty);
        block.SetColor("_Color", Color.Red);
        a.SetPropertyBlock(block);
        rig.Frame();
        // the block tints only its renderer; the other keeps the material's colour
        RenderRig.Near(Color.Red, RenderRig.At(cam, new Vector2(-2, 0)));
        RenderRig.Near(Color.FromHex("#33cc55"), RenderRig.At(cam, new Vector2(2, 0)));

        // A new block, so the value read below can only have come from the renderer and not from
        // what the test set on the first block.
        var back = new MaterialPropertyBlock();
        a.GetPropertyBlock(back);
        Assert.Equal((Vector4)Color.Red, back.GetVector("_Color"));
        back.Clear();
        // Setting an emptied block takes the override away, and the material's own colour shows
        // again.
        a.SetPropertyBlock(back);
        rig.Frame();
        RenderRig.Near(Color.FromHex("#33cc55"), RenderRig.At(cam, new Vector2(-2, 0)));
        // Both objects use the same material, so a value that leaked into it or into the other
        // renderer would show on b.
        Assert.False(b.HasPropertyBlock());
    }

    /// <summary>
    /// Gives each object a mesh of its own, so two of them have nothing in common but the material
    /// passed in. That is what lets a test tell a change to one renderer from a change to the
    /// material.
    /// </summary>
    static MeshRenderer MeshObject(string name, Vector2 at, Material m)
    {
        var o = new SceneObject(name);
        o.transform.position = new Vector3(at, 0);
        o.AddComponent<MeshFilter>().mesh = Quad();
        var r = o.AddComponent<MeshRenderer>();
        r.materials = new[] { m };
        return r;
    }

    /// <summary>
    /// A 2 x 2 square around the origin made of two triangles that share the diagonal from corner 0
    /// to corner 2. White vertex colours leave the material's colour unchanged when multiplied in.
    /// The bounds are worked out last because they depend on the vertices.
    /// </summary>
    static Mesh Quad()
    {
        var m = new Mesh();
        m.SetVertices(new List<Vector3> { new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0) });
        m.SetColors(new List<Color> { Color.White, Color.White, Color.White, Color.White });
        m.SetTriangles(new List<int> { 0, 1, 2, 0, 2, 3 }, 0);
        m.RecalculateBounds();
        return m;
    }

    [Fact]
    public void StencilMaskLetsTheMaskedSpriteShowOnlyInsideTheMask()
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(Back);
        var sprite = Shader.Find("sprite");
        // Leaves no colour behind, only a stencil value: Always passes every pixel of the mask and
        // Replace stores the reference, 1, there.
        var writer = new Material(sprite)
        {
            colorWrite = false,
            stencil = new StencilState { enabled = true, reference = 1, readMask = 255, writeMask = 255, compare = CompareFunction.Always, pass = StencilOp.Replace },
        };
        // The reference is taken from the _StencilLayer property, which the block below sets to 1
        // for this renderer. Equal lets pixels through only where the stencil holds that value,
        // and Keep with a write mask of 0 leaves the mask as it was.
        var masked = new Material(sprite)
        {
            stencil = new StencilState { enabled = true, referenceProperty = "_StencilLayer", readMask = 255, writeMask = 0, compare = CompareFunction.Equal, pass = StencilOp.Keep },
        };
        // The mask has the lower order because its stencil values must be in place before the
        // content is compared with them. It covers x from -4 to 0 and the content -4 to 4, so (-2,
        // 0) is inside the mask and (2, 0) outside.
        var mask = rig.Sprite("Mask", RenderRig.Solid(Color.White), new Vector2(-2, 0), 4f, order: 0);
        mask.material = writer;
        var content = rig.Sprite("Content", RenderRig.Solid(Color.Red), new Vector2(0, 0), 8f, order: 1);
        content.material = masked;
        var block = new MaterialPropertyBlock();
        block.SetFloat("_StencilLayer", 1f);
        content.SetPropertyBlock(block);
        rig.Frame();
        RenderRig.Near(Color.Red, RenderRig.At(cam, new Vector2(-2, 0)));
        RenderRig.Near(Back, RenderRig.At(cam, new Vector2(2, 0)));
    }

    [Fact]
    public void CanvasGroupAlphaFadesTheImagesUnderIt()
    {
        using var rig = new RenderRig();
        rig.Camera(Color.Black);
        var canvas = new SceneObject("UI");
        // With the reference height equal to the target's height, one canvas unit is one pixel, so
        // the image sizes below can be read as pixels.
        canvas.AddComponent<Canvas>().referenceHeight = GLContext.Size;
        var group = new SceneObject("Group", canvas);
        var g = group.AddComponent<CanvasGroup>();
        g.alpha = 0.5f;
        var card = new SceneObject("Card", group);
        var img = card.AddComponent<Image>();
        img.sprite = Sprite.Create(RenderRig.Solid(Color.White), 1f);
        img.size = new Vector2(40, 40);
        var nested = new SceneObject("Nested", card);
        nested.AddComponent<CanvasGroup>().alpha = 0.5f;
        nested.transform.localPosition = new Vector3(0, 0, 0);
        var inner = new SceneObject("Inner", nested);
        var innerImg = inner.AddComponent<Image>();
        innerImg.sprite = img.sprite;
        innerImg.size = new Vector2(10, 10);
        innerImg.color = Color.Red;
        rig.Frame();
        // the card sits in the middle of the screen, 40 px wide; nested groups multiply: red at 0.25 over the card
        var mid = GraphicsDevice.ReadPixel(64, 64);
        // 15 pixels from the middle is within the card's half width of 20 but beyond the inner
        // image's 5, so this is the card alone: white at 0.5 over black.
        var edge = GraphicsDevice.ReadPixel(64 + 15, 64);
        RenderRig.Near(new Color(0.5f, 0.5f, 0.5f), edge);
        // Red at 0.25 over the card's 0.5 grey: the red channel is 0.5 x 0.75 + 0.25 = 0.625, and
        // green and blue are 0.5 x 0.75 = 0.375.
        RenderRig.Near(new Color(0.5f * 0.75f + 0.25f, 0.5f * 0.75f, 0.5f * 0.75f), mid);
        RenderRig.Near(Color.Black, GraphicsDevice.ReadPixel(10, 10));

        // Zero on the outer group has to hide the nested group too, since its own 0.5 is
        // multiplied by 0.
        g.alpha = 0f;
        rig.Frame();
        RenderRig.Near(Color.Black, GraphicsDevice.ReadPixel(64, 64));
    }

    [Fact]
    public void TwoThousandAtlasSpritesGoOutInAHandfulOfDrawCalls()
    {
        using var rig = new RenderRig();
        rig.Camera(Back);
        var red = Assets.Load<Sprite>("sprites/test/shapes.atlas.json#red");
        var blue = Assets.Load<Sprite>("sprites/test/shapes.atlas.json#blue");
        // One shared texture is what makes the low draw call count possible, so this is checked
        // before anything is drawn.
        Assert.Same(red.texture, blue.texture);
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject("S" + i);
            // 50 columns by 40 rows, the row coming from integer division: i = 1999 is column 49
            // and row 39, at (4.8, 4.75).
            o.transform.position = new Vector3(i % 50 * 0.2f - 5, i / 50 * 0.25f - 5, 0);
            var r = o.AddComponent<SpriteRenderer>();
            r.sprite = i % 2 == 0 ? red : blue;
            // Neighbours differ in both sprite and order, so a renderer that started a new batch
            // whenever either changed would go far over the limit below.
            r.sortingOrder = i % 3;
        }
        rig.Frame();
        Assert.InRange(GraphicsDevice.drawCalls, 1, 4);
    }

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        using var rig = new RenderRig();
        rig.Camera(Back);
        var atlas = Assets.Load<Sprite>("sprites/test/shapes.atlas.json#red");
        for (int i = 0; i < 50; i++)
        {
            var r = rig.Sprite("S" + i, RenderRig.Solid(Color.White), new Vector2(i % 10 - 5, i / 10 - 2), 0.5f, order: i % 4);
            // Swaps the rig's own sprite for the atlas one, so the 50 sprites draw from a common
            // texture.
            r.sprite = atlas;
        }
        MeshObject("Mesh", new Vector2(2, 2), Assets.Load<Material>("materials/test_mesh_green.json"));
        // A running emitter, a mesh and a faded UI image are added so that the count takes in more
        // than the sprite path.
        var sparks = new SceneObject("Sparks").AddComponent<ParticleEmitter>();
        sparks.rateOverTime = 30f;
        var canvas = new SceneObject("UI");
        canvas.AddComponent<Canvas>();
        var card = new SceneObject("Card", canvas);
        card.AddComponent<CanvasGroup>().alpha = 0.5f;
        card.AddComponent<Image>().sprite = atlas;
        // One-time setup and the growth of lists and buffers happen in these frames, before the
        // measurement starts.
        for (int i = 0; i < 30; i++) rig.Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Render is called directly, so the count covers drawing alone, and only what the current
        // thread allocates.
        for (int i = 0; i < 10; i++) RenderSystem.Render();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ParticlesAreDrawnWhereTheyFly()
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(Color.Black);
        var o = new SceneObject("Sparks");
        var e = o.AddComponent<ParticleEmitter>();
        // With emission off and no speed or spread, the one particle from Emit stays at the
        // origin. Its lifetime of 10 outlasts the frame, and equal start and end colours keep it
        // from changing. At size 1 it reaches 0.5 to each side, well short of the check at x = 2.
        e.emissionEnabled = false;
        e.coneAngle = 0f;
        e.startSpeed = 0f;
        e.startSize = 1f;
        e.startLifetime = 10f;
        e.startColor = e.endColor = Color.Green;
        e.Emit(1);
        rig.Frame();
        RenderRig.Near(Color.Green, RenderRig.At(cam, Vector2.Zero));
        RenderRig.Near(Color.Black, RenderRig.At(cam, new Vector2(2, 0)));
    }

    [Fact]
    public void DebugLinesAreDrawnOnlyInDevelopmentMode()
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(Color.Black);
        try
        {
            DevMode.enabled = true;
            // The step comes before DrawLine and Render is called directly, so no step falls
            // between asking for the line and drawing it.
            rig.host.Step();
            DebugDraw.DrawLine(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), Color.Red, 1f);
            RenderSystem.Render();
            var s = cam.WorldToScreenPoint(Vector3.Zero);
            // A hit in any one of three rows is enough, because rounding and multisampling decide
            // which row gets the line.
            bool hit = false;
            // on a row boundary, multisampling shares the one-pixel line between the two rows
            for (int dy = -1; dy <= 1; dy++) hit |= GraphicsDevice.ReadPixel((int)s.X, (int)s.Y + dy).r > 0.4f;
            Assert.True(hit, "the red line crosses the middle of the screen");

            DevMode.enabled = false;
            RenderSystem.Render();
            // Here all three rows must be dark, where the check above needed only one to be lit.
            for (int dy = -1; dy <= 1; dy++) Assert.True(GraphicsDevice.ReadPixel((int)s.X, (int)s.Y + dy).r < 0.1f);
        }
        finally
        {
            // The flag and the queued lines are static and would otherwise carry over into later
            // tests, also when an assertion fails.
            DevMode.enabled = false;
            DebugDraw.Clear();
        }
    }

    [Fact]
    public void ShaderThatDoesNotCompileNamesItsFileAndTheCompilerLog()
    {
        using var rig = new RenderRig();
        // The vertex stage is valid and only the fragment stage uses an undeclared name, so the
        // message has to name the .frag path and quote the compiler.
        var bad = new Shader("broken", "#version 330 core\nvoid main() { gl_Position = vec4(0.0); }\n",
            "#version 330 core\nout vec4 c;\nvoid main() { c = undefinedThing; }\n", "shaders/broken.vert", "shaders/broken.frag");
        var ex = Assert.Throws<GraphicsException>(() => GraphicsDevice.Compile(bad));
        Assert.Contains("shaders/broken.frag", ex.Message);
        Assert.Contains("undefinedThing", ex.Message);
    }

    [Fact]
    public void SoftwareCursorIsDrawnWithItsHotspotAtTheMouse()
    {
        using var rig = new RenderRig();
        rig.Camera(Color.Black);
        // 8 x 8, red in the top-left quarter only; hotspot at the image's top-left corner
        var tex = new Texture(8, 8);
        // Texture rows count from the bottom, so y from 4 to 7 is the upper half.
        for (int y = 4; y < 8; y++) for (int x = 0; x < 4; x++) tex.SetPixel(x, y, Color.Red);
        tex.filterMode = FilterMode.Point;
        try
        {
            Cursor.SetCursor(tex, Vector2.Zero, CursorMode.ForceSoftware);
            rig.host.input.At(rig.host.now, ScriptEventType.MouseMove, x: 0.5f, y: 0.5f);
            rig.Frame();
            // the mouse is at (64, 64): the red quarter hangs just below and right of it
            RenderRig.Near(Color.Red, GraphicsDevice.ReadPixel(65, 62));
            // Two pixels left of the mouse, and on the next line two above it: ReadPixel's Y grows
            // upwards, so 62 is below 64 and 66 above.
            RenderRig.Near(Color.Black, GraphicsDevice.ReadPixel(62, 62));
            RenderRig.Near(Color.Black, GraphicsDevice.ReadPixel(65, 66));
        }
        finally { Cursor.SetCursor(null, Vector2.Zero, CursorMode.Auto); }
    }

    [Fact]
    public void SystemCursorsAreMadeOncePerImageAndHotspot()
    {
        using var rig = new RenderRig();
        var tex = RenderRig.Solid(Color.Red, 32, 32);
        try
        {
            // Set by hand so that Auto tries the system cursor here, whatever was found at
            // startup.
            Cursor.systemAvailable = true;
            // The hotspot lies outside the 32 x 32 image on both axes, which has to be coped with.
            // The three requests are identical, so a driver that refuses them may cause one
            // warning and not three.
            for (int i = 0; i < 3; i++) Cursor.SetCursor(tex, new Vector2(40, -3), CursorMode.Auto);
            Cursor.SetCursor(null, Vector2.Zero, CursorMode.Auto);
            // the offscreen driver may have no cursor support: then one warning, never a crash
            Assert.True(rig.host.log.Count(l => l.StartsWith("can't make a cursor")) <= 1);
        }
        finally { Cursor.Release(); }
    }

    [Fact]
    public void ScreenshotWritesThePictureTopRowFirst()
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(Color.Black);
        rig.Sprite("Top", RenderRig.Solid(Color.Red), new Vector2(0, 4), 2f);
        rig.Frame();
        // The random name keeps runs that share the temp folder from overwriting each other's
        // picture.
        string path = Path.Combine(Path.GetTempPath(), $"render-shot-{Guid.NewGuid():N}.png");
        try
        {
            GraphicsDevice.SaveScreenshot(path, GLContext.Size, GLContext.Size);
            var img = Texture.LoadPng(path);
            Assert.Equal(GLContext.Size, img.width);
            // loaded back bottom row first: the red sprite is near the top
            var s = cam.WorldToScreenPoint(new Vector3(0, 4, 0));
            // Both the loaded image and the screen count rows from the bottom, so the screen point
            // can be used as it is. A picture saved upside down would have its red near the
            // bottom, where the next line expects black.
            RenderRig.Near(Color.Red, img.GetPixel((int)s.X, (int)s.Y));
            RenderRig.Near(Color.Black, img.GetPixel((int)s.X, 5));
        }
        finally { File.Delete(path); }
    }
}
