/*
 * Draws sprites into a hidden window and reads pixels back to check masks, stencil layers, draw
 * order and fading. The class fixture opens the window once, before the first test object is
 * built, so a GL context exists when the constructor registers loaders and tests create textures.
 * The constructor then builds a fresh host, asset cache and camera for each test. A typical test
 * places sprites, calls Frame to update and render, and samples world positions through At.
 */
extern alias GameAssembly;

using System.Numerics;
using Engine;
using Engine.Platform;
using Engine.Rendering;
using Engine.Testing;

using GameRoot = GameAssembly::Game;

namespace Game.Tests.Visuals;

/// <summary>An offscreen window with a real GL context for the drawing tests of masks and draw order.</summary>
public sealed class MaskWindow : IDisposable
{
    public const int Size = 128;
    public readonly SdlWindow window = SdlWindow.Open(new WindowOptions { title = "mask tests", width = Size, height = Size, headless = true });

    public void Dispose() => window.Dispose();
}

/// <summary>A 10 x 10 unit view on a 128 px square, with the repository's materials; the camera is the game's main camera.</summary>
public class MaskAndOrderTests : IClassFixture<MaskWindow>, IDisposable
{
    static readonly Color Back = Color.Black;
    readonly TestHost host = new(screenWidth: MaskWindow.Size, screenHeight: MaskWindow.Size);
    readonly Camera cam;

    public MaskAndOrderTests()
    {
        // Assets cached by an earlier test or under another content root must not be reused here.
        Assets.ClearCache();
        Assets.contentRoot = RepoContent();
        RenderAssets.RegisterLoaders();
        var rig = new SceneObject("CameraRig");
        // The rig stands 10 units back so that sprites at z = 0 lie in front of the camera.
        rig.transform.position = new Vector3(0, 0, -10);
        cam = new SceneObject("Main Camera", rig).AddComponent<Camera>();
        cam.orthographicSize = 5f;
        cam.backgroundColor = Back;
        new SceneObject("Game").AddComponent<GameRoot>().mainCameraRef = cam;
    }

    public void Dispose()
    {
        Assets.ClearCache();
        host.Dispose();
    }

    /// <summary>
    /// The compiler fills in this source file's path as the default argument, and three levels up
    /// from its folder is the repository root. Calls must leave the argument out, and the sources
    /// must still be at the path they were compiled from.
    /// </summary>
    static string RepoContent([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    static Texture Solid(Color c) => new(2, 2, [.. Enumerable.Repeat(c, 4).SelectMany(Bytes)]);

    /// <summary>
    /// Channels are expected in 0 to 1; the cast drops the fraction, so 0.5 becomes 127.
    /// </summary>
    static IEnumerable<byte> Bytes(Color c) => [(byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)(c.a * 255)];

    static SpriteRenderer Sprite(string name, Texture tex, Vector2 at, Vector2 size, string? material = null, int order = 0)
    {
        var o = new SceneObject(name);
        o.transform.position = new Vector3(at, 0);
        o.transform.localScale = new Vector3(size.X, size.Y, 1);
        var r = o.AddComponent<SpriteRenderer>();
        // Passing the texture width as pixels per unit makes the sprite one unit wide, so for a
        // square texture the scale equals the size in world units.
        r.sprite = Engine.Rendering.Sprite.Create(tex, tex.width, name);
        r.sortingOrder = order;
        if (material != null) r.material = Assets.Load<Material>($"materials/{material}.json");
        return r;
    }

    void Frame()
    {
        // Components run first, so the orders, colours and property blocks they set are in place
        // when the frame is drawn.
        host.Step();
        RenderSystem.Render();
    }

    Color At(float x, float y)
    {
        // At 12.8 pixels per unit, sample points should keep clear of edges, since the cast cuts
        // to a whole pixel.
        var s = cam.WorldToScreenPoint(new Vector3(x, y, 0));
        return GraphicsDevice.ReadPixel((int)s.X, (int)s.Y);
    }

    static bool IsRed(Color c) => c.r > 0.9f && c.g < 0.1f;
    static bool IsBack(Color c) => c.r < 0.05f && c.g < 0.05f && c.b < 0.05f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASpriteIsMaskedByTheOpaquePartOfAnotherSpriteWhereverThatOneIsPlaced(bool inverted)
    {
        // the mask's left half is opaque; turned a quarter to the left it covers the lower half of its 4 x 4 square
        var maskTex = new Texture(2, 1, [255, 255, 255, 255, 255, 255, 255, 0]) { filterMode = FilterMode.Point };
        // A 2 x 1 texture gives a sprite of 1 x 0.5 units, so the scale of 4 x 8 makes it 4 x 4.
        var mask = Sprite("Mask", maskTex, Vector2.Zero, new Vector2(4, 8));
        mask.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // Zero alpha hides the mask sprite itself; masking must still work, so it depends on the
        // texture's alpha and not on this colour.
        mask.color = new Color(1, 1, 1, 0);
        var content = Sprite("Content", Solid(Color.Red), Vector2.Zero, new Vector2(10, 10), "sprite_mask");
        var m = content.sceneObject.AddComponent<CustomSpriteMask>();
        m.maskSource = mask;
        m.inverted = inverted;

        Frame();
        Assert.Equal(!inverted, IsRed(At(0.5f, -1f)));
        Assert.Equal(inverted, IsRed(At(0.5f, 1f)));
        // x = 3.5 lies outside the mask's square, which must count as transparent and not repeat
        // the texture's edge.
        Assert.Equal(inverted, IsRed(At(3.5f, -1f)));
        Assert.Equal(!inverted, IsBack(At(3.5f, -1f)));

        // Moved up by 2, the opaque half covers y from 0 to 2, so the two sample points swap
        // results. This fails if the mask's placement is read only once.
        mask.transform.position = new Vector3(0, 2, 0);
        Frame();
        Assert.Equal(!inverted, IsRed(At(0.5f, 1f)));
        Assert.Equal(inverted, IsRed(At(0.5f, -1f)));
    }

    /// <summary>
    /// A mask source without a sprite must leave the renderer's block as it was: the foreign value
    /// survives, no mask texture is added, and the content draws unmasked without an error.
    /// </summary>
    [Fact]
    public void WithoutAMaskSpriteTheRenderersOtherValuesStayAndItDrawsWhole()
    {
        var content = Sprite("Content", Solid(Color.Red), Vector2.Zero, new Vector2(10, 10), "sprite_mask");
        var own = new MaterialPropertyBlock();
        own.SetFloat("_Wobble", 3f);
        content.SetPropertyBlock(own);
        var mask = Sprite("Mask", Solid(Color.White), Vector2.Zero, new Vector2(1, 1));
        mask.sprite = null;
        content.sceneObject.AddComponent<CustomSpriteMask>().maskSource = mask;

        Frame();
        var read = new MaterialPropertyBlock();
        content.GetPropertyBlock(read);
        Assert.Equal(3f, read.GetFloat("_Wobble"));
        Assert.False(read.HasProperty("_MaskTex"));
        Assert.Empty(host.errors);
        Assert.True(IsRed(At(3f, 3f)), At(3f, 3f).ToString());
    }

    // stencil bit 1 marks the left half of the view, bit 2 the top half: top left has both, bottom right none
    [Theory]
    [InlineData(StencilLayer.Layer1, false, false, "TL BL")]
    [InlineData(StencilLayer.Layer1, false, true, "TR BR")]
    [InlineData(StencilLayer.Layer1, true, false, "TL TR")]
    [InlineData(StencilLayer.Layer2, true, true, "TR BR")]
    [InlineData(StencilLayer.Layer2, false, true, "BL BR")]
    [InlineData(StencilLayer.Layer0, false, false, "")]
    [InlineData(StencilLayer.Layer0, false, true, "TL TR BL BR")]
    public void AStencilLayerShowsTheSpriteInsideItsBitsOutsideThemOrInsideTheirComplement(StencilLayer layer, bool not, bool inverted, string shown)
    {
        var white = Solid(Color.White);
        var left = Sprite("Left mask", white, new Vector2(-2.5f, 0), new Vector2(5, 10), "stencil_write");
        left.sceneObject.AddComponent<StencilMaskSettings>().layer = StencilLayer.Layer1;
        var top = Sprite("Top mask", white, new Vector2(0, 2.5f), new Vector2(10, 5), "stencil_write");
        top.sceneObject.AddComponent<StencilMaskSettings>().layer = StencilLayer.Layer2;
        // The higher order draws the content after both masks have written their stencil bits.
        var content = Sprite("Content", Solid(Color.Red), Vector2.Zero, new Vector2(10, 10), "stencil_read", order: 1);
        var settings = content.sceneObject.AddComponent<StencilMaskSettings>();
        settings.layer = layer;
        settings.@not = not;
        settings.inverted = inverted;

        Frame();
        var quadrants = new[] { ("TL", -2.5f, 2.5f), ("TR", 2.5f, 2.5f), ("BL", -2.5f, -2.5f), ("BR", 2.5f, -2.5f) };
        var seen = string.Join(" ", quadrants.Where(q => IsRed(At(q.Item2, q.Item3))).Select(q => q.Item1));
        Assert.Equal(shown, seen);
        // A mask that wrote colour would leave white where the content is cut away, which is
        // neither red nor background.
        Assert.True(quadrants.All(q => IsRed(At(q.Item2, q.Item3)) || IsBack(At(q.Item2, q.Item3))), "the invisible masks drew colour");
    }

    [Fact]
    public void TheStencilValuesReachTheBlockAndLeaveItWhenDisabled()
    {
        var content = Sprite("Content", Solid(Color.Red), Vector2.Zero, Vector2.One, "stencil_read");
        var settings = content.sceneObject.AddComponent<StencilMaskSettings>();
        settings.layer = StencilLayer.Layer3;
        settings.@not = true;
        settings.inverted = true;
        host.Step();
        var read = new MaterialPropertyBlock();
        content.GetPropertyBlock(read);
        // Layer3 has the bit value 4, and not stores its complement: ~4 = -5.
        Assert.Equal(-5f, read.GetFloat("_StencilLayer"));
        Assert.Equal(1f, read.GetFloat("_Inverted"));

        // No step follows, so the values must be removed at the moment of disabling. The block
        // held nothing else, so none remains.
        settings.enabled = false;
        Assert.False(content.HasPropertyBlock());
    }

    /// <summary>
    /// The order is -1000 times the height above the camera, with the half lost: 0.0125 gives -12.5
    /// and then -12. The camera is raised to y = 7 so that an order taken from the world height
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData(0.0125f, -12)]
    [InlineData(-0.0125f, 12)]
    [InlineData(0f, 0)]
    [InlineData(-1.2345f, 1234)]
    public void TheSortingOrderComesFromTheHeightAboveTheCamera(float dy, int order)
    {
        cam.transform.parent!.position = new Vector3(4, 7, -10);
        var r = Sprite("Thing", Solid(Color.White), new Vector2(0, 7 + dy), Vector2.One);
        r.sceneObject.AddComponent<AutoRenderOrder>();
        host.Step();
        Assert.Equal(order, r.sortingOrder);
    }

    /// <summary>
    /// At first the sprites overlap for y from -0.5 to 0.5, with orders 500 for the low one and
    /// -500 for the high one. After the move the high one's centre is at -1.5, so its order becomes
    /// 1500, and y = -0.8 lies inside both. Only the moving sprite needs keepUpdated, as the
    /// other's order stays right.
    /// </summary>
    [Fact]
    public void LowerObjectsDrawInFrontAndAMovingOneIsReorderedWhenKeptUpdated()
    {
        var low = Sprite("Low", Solid(Color.Green), new Vector2(0, -0.5f), new Vector2(2, 2));
        var high = Sprite("High", Solid(Color.Red), new Vector2(0, 0.5f), new Vector2(2, 2));
        low.sceneObject.AddComponent<AutoRenderOrder>();
        high.sceneObject.AddComponent<AutoRenderOrder>().keepUpdated = true;

        Frame();
        var overlap = At(0, 0);
        Assert.True(overlap.g > 0.4f && overlap.r < 0.1f, $"the lower sprite should be in front, got {overlap}");

        high.transform.position = new Vector3(0, -1.5f, 0);
        Frame();
        Assert.True(IsRed(At(0, -0.8f)), "the moved sprite is now the lower one and in front");
    }

    /// <summary>
    /// Alpha is (y - minPos) / (maxPos - minPos), clamped to 0 to 1. Reversed limits turn the fade
    /// round: (0.5 - 2) / (0 - 2) = 0.75. Equal limits would divide by zero and act as a threshold
    /// instead: 1 at the limit, 0 below it.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 3f, 1f)]
    [InlineData(0f, 2f, -1f, 0f)]
    [InlineData(0f, 2f, 0.5f, 0.25f)]
    [InlineData(2f, 0f, 0.5f, 0.75f)]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(1f, 1f, 0.9f, 0f)]
    public void TheSpriteFadesAsItsSourceRises(float minPos, float maxPos, float sourceY, float alpha)
    {
        var source = new SceneObject("Source");
        source.transform.position = new Vector3(0, sourceY, 0);
        var r = Sprite("Glow", Solid(Color.White), Vector2.Zero, new Vector2(4, 4));
        r.color = new Color(0.2f, 1f, 0.6f, 0.5f);
        var fade = r.sceneObject.AddComponent<FadeByPosition>();
        fade.minPos = minPos;
        fade.maxPos = maxPos;
        fade.sourceTransform = source.transform;

        Frame();
        // The starting alpha of 0.5 is replaced, not multiplied, and the other channels stay. Over
        // black, with green at 1, the pixel's green equals alpha; the 0.02 allows for 8-bit
        // rounding.
        Assert.Equal(new Color(0.2f, 1f, 0.6f, alpha), r.color);
        Assert.InRange(At(0, 0).g, alpha - 0.02f, alpha + 0.02f);
    }
}
