using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Platform;
using Engine.Rendering;
using Engine.Testing;
using VectorShapes;

/// <summary>One offscreen window with a real GL context for the drawing tests of this assembly.</summary>
public sealed class OffscreenWindow : IDisposable
{
    public const int Width = 600, Height = 200;
    public readonly SdlWindow window = SdlWindow.Open(new WindowOptions { title = "stroke tests", width = Width, height = Height, headless = true });

    public void Dispose() => window.Dispose();

    /// <summary>The repository's content and a black view of 100 pixels per unit, 2 units high.</summary>
    public static void StartScene()
    {
        Assets.ClearCache();
        Assets.contentRoot = RepoContent();
        RenderAssets.RegisterLoaders();
        var camObject = new SceneObject("Camera") { tag = "MainCamera" };
        camObject.transform.position = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.orthographicSize = 1f;
        cam.backgroundColor = Color.Black;
    }

    static string RepoContent([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content"));
}

public class StrokeScreenshotTests : IClassFixture<OffscreenWindow>, IDisposable
{
    const int W = OffscreenWindow.Width, H = OffscreenWindow.Height, Panel = 200;
    readonly TestHost host = new(screenWidth: W, screenHeight: H);

    // a zig-zag with joins from gentle to sharp, so that a limit of 2 mitres some and cuts the others
    static readonly Vector2[] zigZag =
    {
        new(-0.8f, -0.55f), new(-0.6f, 0.5f), new(-0.35f, -0.2f), new(-0.1f, 0.55f), new(0.05f, -0.6f),
        new(0.3f, 0.1f), new(0.45f, -0.35f), new(0.8f, 0.45f),
    };

    // 100 pixels per unit: the panels 2 units apart are exactly 200 pixels apart
    public StrokeScreenshotTests() => OffscreenWindow.StartScene();

    public void Dispose() => host.Dispose();

    // a straight join, then gentle bends both ways
    static readonly Vector2[] gentle = { new(-0.8f, -0.5f), new(-0.4f, -0.2f), new(0f, 0.1f), new(0.4f, 0.2f), new(0.8f, 0.5f) };

    static ShapeRenderer ZigZag(string name, float x, StrokeCapType cap, bool useShader, StrokeLineType lineType, float width, Material stroke,
        float miterLimit = 2f, Vector2[]? points = null)
    {
        var r = new SceneObject(name).AddComponent<ShapeRenderer>();
        r.transform.position = new Vector3(x, 0, 0);
        r.useShader = useShader;
        r.strokeMaterial = stroke;
        var s = new Shape { capType = cap, lineType = lineType, miterLimit = miterLimit, drawFill = false };
        foreach (var p in points ?? zigZag) s.AddPoint(new Vector3(p, 0), width);
        r.shapes.Add(s);
        return r;
    }

    bool[] DrawAndRead(string screenshot)
    {
        host.Step();
        RenderSystem.Render();
        GraphicsDevice.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, screenshot), W, H);
        var rgba = GraphicsDevice.ReadPixels(0, 0, W, H);
        var covered = new bool[W * H];
        for (int i = 0; i < covered.Length; i++) covered[i] = rgba[4 * i] > 127;
        return covered;
    }

    /// <summary>Pixels of one panel where the other panel differs by more than a one-pixel shift of an edge.</summary>
    static int FarDifferences(bool[] px, int panelA, int panelB)
    {
        int far = 0;
        for (int y = 1; y < H - 1; y++)
        for (int x = 1; x < Panel - 1; x++)
        {
            bool a = px[y * W + panelA * Panel + x];
            if (a == px[y * W + panelB * Panel + x]) continue;
            bool near = false;
            for (int dy = -1; dy <= 1 && !near; dy++)
            for (int dx = -1; dx <= 1 && !near; dx++)
                near = px[(y + dy) * W + panelB * Panel + x + dx] == a;
            if (!near) far++;
        }
        return far;
    }

    /// <summary>The outlines are compared, so without the edge fade, which only the shader path has here.</summary>
    static Material HardEdged(Material m)
    {
        var copy = new Material(m);
        copy.SetFloat("_EdgeFade", 0f);
        return copy;
    }

    static int Covered(bool[] px, int panel)
    {
        int n = 0;
        for (int y = 0; y < H; y++) for (int x = 0; x < Panel; x++) if (px[y * W + panel * Panel + x]) n++;
        return n;
    }

    [Theory]
    [InlineData(StrokeLineType.ScreenSpace, 14f)]
    [InlineData(StrokeLineType.ObjectSpace, 0.12f)]
    public void ShaderStrokeMatchesTheCpuMitredStrokeAndTheCutStrokeDoesNot(StrokeLineType lineType, float width)
    {
        var mesh = new Material(Shader.Find("mesh")) { name = "cpu stroke" };
        var shaderStroke = HardEdged(Assets.Load<Material>("materials/stroke.json"));
        ZigZag("Mitred", -2f, StrokeCapType.Fill, false, lineType, width, mesh);
        ZigZag("Cut", 0f, StrokeCapType.Cut, false, lineType, width, mesh);
        ZigZag("Shader", 2f, StrokeCapType.Fill, true, lineType, width, shaderStroke);

        var px = DrawAndRead($"strokes-three-ways-{lineType}.png");

        int mitred = Covered(px, 0), cut = Covered(px, 1);
        Assert.True(mitred > 2000, $"the mitred stroke covers only {mitred} pixels");
        // joins add or leave out little: a stroke much fatter than its cut twin has a runaway join
        Assert.InRange(mitred, cut * 0.9, cut * 1.2);
        Assert.Equal(0, FarDifferences(px, 0, 2));
        Assert.Equal(0, FarDifferences(px, 2, 0));
        // the open wedges of the cut stroke are far from the mitred outline: the comparison can tell them apart
        Assert.True(FarDifferences(px, 0, 1) > 20, "the cut stroke looks like the mitred one");
    }

    [Fact]
    public void AMitreLimitBelowOneDrawsAsALimitOfOneOnTheCpuAndInTheShader()
    {
        var mesh = new Material(Shader.Find("mesh")) { name = "cpu stroke" };
        var shaderStroke = HardEdged(Assets.Load<Material>("materials/stroke.json"));
        ZigZag("Limit 1", -2f, StrokeCapType.Fill, false, StrokeLineType.ScreenSpace, 14f, mesh, 1f, gentle);
        ZigZag("CPU limit 0", 0f, StrokeCapType.Fill, false, StrokeLineType.ScreenSpace, 14f, mesh, 0f, gentle);
        ZigZag("Shader limit 0", 2f, StrokeCapType.Fill, true, StrokeLineType.ScreenSpace, 14f, shaderStroke, 0f, gentle);

        var px = DrawAndRead("strokes-mitre-limit-0.png");

        Assert.True(Covered(px, 0) > 1500, $"the reference stroke covers only {Covered(px, 0)} pixels");
        for (int panel = 1; panel <= 2; panel++)
        {
            Assert.Equal(0, FarDifferences(px, panel, 0));
            Assert.Equal(0, FarDifferences(px, 0, panel));
        }
    }

    [Fact]
    public void ShaderCutStrokeMatchesTheCpuCutStroke()
    {
        var mesh = new Material(Shader.Find("mesh")) { name = "cpu stroke" };
        var shaderStroke = HardEdged(Assets.Load<Material>("materials/stroke.json"));
        ZigZag("Cut", -2f, StrokeCapType.Cut, false, StrokeLineType.ScreenSpace, 14f, mesh);
        ZigZag("Shader cut", 2f, StrokeCapType.Cut, true, StrokeLineType.ScreenSpace, 14f, shaderStroke);

        var px = DrawAndRead("strokes-cut-two-ways.png");

        Assert.True(Covered(px, 0) > 2000);
        Assert.Equal(0, FarDifferences(px, 0, 2));
        Assert.Equal(0, FarDifferences(px, 2, 0));
    }

    [Fact]
    public void ADestroyedShapeGivesBackItsMeshGpuObjectsAtTheNextFrame()
    {
        var mesh = new Material(Shader.Find("mesh")) { name = "cpu stroke" };
        var shape = ZigZag("Gone", 0f, StrokeCapType.Fill, false, StrokeLineType.ObjectSpace, 0.1f, mesh);
        DrawAndRead("shape-before-destroy.png");
        int drawn = GraphicsDevice.liveObjects;
        var generated = shape.generatedMesh;

        World.DestroyNow(shape.sceneObject);
        host.Step();
        RenderSystem.Render();

        // the mesh is still referenced here, so its finalizer cannot be what freed them
        Assert.Equal(drawn - 3, GraphicsDevice.liveObjects);
        GC.KeepAlive(generated);
    }
}
