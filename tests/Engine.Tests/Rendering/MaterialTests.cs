/*
 * Checks how materials, sprites and textures are read from content files, and that broken files
 * are refused with messages naming the file or the reason. xUnit builds a new instance for each
 * test case, so the constructor lays out a fresh content folder in the temp directory, points the
 * static Assets at it and registers the loaders. A test then writes its JSON with Write, loads it
 * through Assets.Load and checks the object or the exception. Dispose clears the cache and removes
 * the folder, so nothing loaded here is handed to a later test.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Testing;

namespace Engine.Tests.Rendering;

public class MaterialTests : IDisposable
{
    readonly TestHost host = new();
    /// <summary>
    /// The GUID gives each instance a folder of its own, so files left by one test case can not
    /// satisfy a load in another.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "render-mat-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The subfolders come first because File.Copy and Write do not create them. The shaders are
    /// copied since a material names its shader, which has to be found under the same content root.
    /// The cache is cleared before the root moves, as a path such as sprites/shapes.png could
    /// otherwise give an asset loaded from another root.
    /// </summary>
    public MaterialTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "materials"));
        Directory.CreateDirectory(Path.Combine(dir, "sprites"));
        Directory.CreateDirectory(Path.Combine(dir, "shaders"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        foreach (var f in Directory.GetFiles(Path.Combine(RenderRig.RepoContent(), "shaders"))) File.Copy(f, Path.Combine(dir, "shaders", Path.GetFileName(f)));
        File.Copy(Path.Combine(RenderRig.RepoContent(), "sprites/test/shapes.png"), Path.Combine(dir, "sprites/shapes.png"));
        File.Copy(Path.Combine(RenderRig.RepoContent(), "sprites/test/card.png"), Path.Combine(dir, "sprites/card.png"));
        Assets.ClearCache();
        Assets.contentRoot = dir;
        RenderAssets.RegisterLoaders();
    }

    /// <summary>
    /// Takes a path relative to the content folder, the same form Assets.Load is given, and
    /// replaces a file already there. The subfolder must be one the constructor made.
    /// </summary>
    void Write(string rel, string text) => File.WriteAllText(Path.Combine(dir, rel), text);

    [Fact]
    public void MaterialFileSetsShaderPropertiesBlendAndStencil()
    {
        Write("materials/m.json", """
            { "shader": "sprite", "blend": "additive", "renderQueue": 2000, "colorWrite": false,
              "properties": { "_Cutoff": 0.25, "_Color": "#ff000080", "_MaskTex_ST": [1, 2, 3, 4], "_MainTex": "sprites/shapes.png" },
              "stencil": { "ref": "_StencilLayer", "comp": "equal", "pass": "keep", "readMask": 4 } }
            """);
        var m = Assets.Load<Material>("materials/m.json");
        Assert.Equal("sprite", m.shader.name);
        Assert.Equal(BlendMode.Additive, m.blend);
        Assert.Equal(2000, m.renderQueue);
        Assert.False(m.colorWrite);
        Assert.Equal(0.25f, m.GetFloat("_Cutoff"));
        // The last hex pair is alpha: 80 is 128, so alpha is 128 / 255, about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), m.color);
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_MaskTex_ST"));
        Assert.Equal(64, m.mainTexture!.width);
        Assert.True(m.stencil.enabled);
        // A stencil "ref" given as a string is kept as the name of a property, not turned into a
        // number at load time.
        Assert.Equal("_StencilLayer", m.stencil.referenceProperty);
        Assert.Equal(CompareFunction.Equal, m.stencil.compare);
        Assert.Equal(4, m.stencil.readMask);
    }

    /// <summary>
    /// One case for each kind of mistake: a blend name that is not known, no shader, an array of
    /// two numbers where that length is not accepted, and a misspelt top-level key. The last shows
    /// that unknown keys are errors rather than being skipped.
    /// </summary>
    [Theory]
    [InlineData("""{ "shader": "sprite", "blend": "glow" }""", "\"blend\" must be one of")]
    [InlineData("""{ "blend": "alpha" }""", "\"shader\" must name")]
    [InlineData("""{ "shader": "sprite", "properties": { "_X": [1, 2] } }""", "got 2")]
    [InlineData("""{ "shader": "sprite", "colour": 1 }""", "unknown key \"colour\"")]
    public void BadMaterialFilesNameTheFileAndTheReason(string json, string reason)
    {
        Write("materials/bad.json", json);
        var ex = Assert.Throws<InvalidDataException>(() => Assets.Load<Material>("materials/bad.json"));
        Assert.Contains("bad.json", ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void MissingShaderHalfNamesTheFile()
    {
        // The vertex half exists, so the load gets past it and has to fail on the fragment half,
        // whose name the message must carry.
        Write("shaders/half.vert", "#version 330 core\nvoid main() {}\n");
        Write("materials/half.json", """{ "shader": "half" }""");
        var ex = Assert.Throws<FileNotFoundException>(() => Assets.Load<Material>("materials/half.json"));
        Assert.Contains("half.frag", ex.Message);
    }

    [Fact]
    public void PropertyBlocksAreCopiedInAndOutOfRenderers()
    {
        var o = new SceneObject("R");
        var r = o.AddComponent<SpriteRenderer>();
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Inverted", 1f);
        block.SetMatrix("_MaskTransformInverse", Matrix4x4.CreateTranslation(1, 2, 3));
        var tex = new Texture(1, 1);
        block.SetTexture("_MaskTex", tex);
        r.SetPropertyBlock(block);
        // Changed after the block was handed over: the renderer must still give back 1, which it
        // would not if it had kept a reference to this block.
        block.SetFloat("_Inverted", 0f);

        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read);
        Assert.Equal(1f, read.GetFloat("_Inverted"));
        Assert.Equal(Matrix4x4.CreateTranslation(1, 2, 3), read.GetMatrix("_MaskTransformInverse"));
        Assert.Same(tex, read.GetTexture("_MaskTex"));
        // A float that was never set reads as 0 rather than throwing.
        Assert.Equal(0f, read.GetFloat("_Missing"));
        Assert.False(read.isEmpty);
        read.Clear();
        Assert.True(read.isEmpty);
        // Passing null takes the block off the renderer.
        r.SetPropertyBlock(null);
        Assert.False(r.HasPropertyBlock());
    }

    [Fact]
    public void AtlasSpritesAreNamedWithAHashAndCarryRectPivotAndScale()
    {
        // The texture is 64 x 32 pixels. "left" is 32 pixels at 16 per unit, so 2 x 2 units, and
        // its pivot in the bottom-left corner puts the centre at (1, 1). "right" leaves its pivot
        // out and gets the middle. Its uvRect holds the two corners, not a corner and a size: x
        // runs from 32 / 64 = 0.5 to 1, y from 0 to 1.
        Write("sprites/a.atlas.json", """
            { "texture": "sprites/shapes.png", "pixelsPerUnit": 16,
              "sprites": { "left": { "rect": [0, 0, 32, 32], "pivot": [0, 0] }, "right": { "rect": [32, 0, 32, 32] } } }
            """);
        Write("sprites/one.json", """{ "texture": "sprites/shapes.png", "rect": [32, 0, 32, 16], "pivot": [0.5, 1], "pixelsPerUnit": 32 }""");
        var left = Assets.Load<Sprite>("sprites/a.atlas.json#left");
        var right = Assets.Load<Sprite>("sprites/a.atlas.json#right");
        Assert.Equal("left", left.name);
        Assert.Same(left.texture, right.texture);
        Assert.Equal(new Vector2(2, 2), left.size);
        Assert.Equal(new Vector3(1, 1, 0), left.bounds.center);
        Assert.Equal(new Vector2(0.5f, 0.5f), right.pivot);
        Assert.Equal(new Vector4(0.5f, 0, 1, 1), right.uvRect);

        var one = Assets.Load<Sprite>("sprites/one.json");
        Assert.Equal(new Rect(32, 0, 32, 16), one.rect);
        // 32 x 16 pixels at 32 per unit is 1 x 0.5 units. The pivot is in the middle of the top
        // edge, so the centre lies half the height, 0.25, below it.
        Assert.Equal(new Vector3(0, -0.25f, 0), one.bounds.center);

        // An atlas path needs the part after the hash, even though the file itself is valid; a
        // name the atlas lacks is a separate error.
        var noName = Assert.Throws<InvalidDataException>(() => Assets.Load<Sprite>("sprites/a.atlas.json"));
        Assert.Contains("#spriteName", noName.Message);
        var unknown = Assert.Throws<InvalidDataException>(() => Assets.Load<Sprite>("sprites/a.atlas.json#middle"));
        Assert.Contains("no sprite \"middle\"", unknown.Message);
        // The rect starts inside the texture but ends at 40 + 32 = 72, past its width of 64.
        Write("sprites/outside.json", """{ "texture": "sprites/shapes.png", "rect": [40, 0, 32, 32] }""");
        Assert.Contains("not inside", Assert.Throws<InvalidDataException>(() => Assets.Load<Sprite>("sprites/outside.json")).Message);
    }

    [Fact]
    public void CorruptOrMissingPngNamesTheFile()
    {
        // Seven bytes are fewer than the eight of a PNG signature, so the file exists but can not
        // be decoded. That must give InvalidDataException, while an absent file gives
        // FileNotFoundException.
        File.WriteAllBytes(Path.Combine(dir, "sprites/broken.png"), new byte[] { 0x89, 0x50, 0x4e, 0x47, 1, 2, 3 });
        var ex = Assert.Throws<InvalidDataException>(() => Assets.Load<Texture>("sprites/broken.png"));
        Assert.Contains("broken.png", ex.Message);
        var missing = Assert.Throws<FileNotFoundException>(() => Assets.Load<Texture>("sprites/none.png"));
        Assert.Contains("sprites/none.png", missing.Message);
    }

    [Fact]
    public void PngRowsAreKeptBottomFirst()
    {
        // the card's first bar of text is 28 … 40 pixels below the image's top edge
        var t = Assets.Load<Texture>("sprites/card.png");
        // Row 127 - 30 = 97 counted from the bottom is 30 pixels below the top edge, inside the
        // bar. With the rows stored top first the two reads would swap and both checks would fail.
        Assert.True(t.GetPixel(100, 127 - 30).r < 0.4f, "bar near the top");
        Assert.True(t.GetPixel(100, 30).r > 0.9f, "plain card near the bottom");
    }

    [Fact]
    public void ClearPixelsBesideASpriteTakeItsColourSoEdgesHaveNoDarkFringe()
    {
        var t = Assets.Load<Texture>("sprites/shapes.png");
        // just outside the red disc: still clear, but red underneath
        var edge = t.GetPixel(16, 1);
        Assert.Equal(0f, edge.a);
        Assert.True(edge.r > 0.8f && edge.g < 0.3f, $"edge {edge}");
        // far from any visible pixel nothing is invented
        Assert.Equal(new Color(0, 0, 0, 0), t.GetPixel(0, 0));
    }

    /// <summary>
    /// The cache is emptied so that later tests do not get assets from the deleted folder. An
    /// IOException while deleting is swallowed, so a file still held open does not fail a test that
    /// passed.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        Assets.ClearCache();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
