/*
 * Renders a cord into an offscreen window and measures its softness and width from the pixels read
 * back. The constructor starts the scene, Cord adds the stroke, and DrawAndMeasure steps the host,
 * renders and sums each row. Multisampling.requested must be set before DrawAndMeasure is called;
 * it is static, so it is saved when the test object is created and put back in Dispose.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Testing;
using VectorShapes;

/// <summary>Antialiased edges of a thin diagonal cord: faded by the stroke shaders, and by multisampling.</summary>
public class StrokeEdgeTests : IClassFixture<OffscreenWindow>, IDisposable
{
    const int W = OffscreenWindow.Width, H = OffscreenWindow.Height;
    readonly TestHost host = new(screenWidth: W, screenHeight: H);
    /// <summary>
    /// Read by an initialiser, before a test body can change it.
    /// </summary>
    readonly int samplesBefore = Multisampling.requested;

    public StrokeEdgeTests() => OffscreenWindow.StartScene();

    public void Dispose()
    {
        Multisampling.requested = samplesBefore;
        host.Dispose();
    }

    /// <summary>A white 2-pixel cord from the bottom to the top of the view at 60 degrees.</summary>
    static void Cord(Material material, bool useShader)
    {
        var r = new SceneObject("Cord").AddComponent<ShapeRenderer>();
        r.useShader = useShader;
        r.strokeMaterial = material;
        var s = new Shape { drawFill = false, lineType = StrokeLineType.ScreenSpace };
        // Half the horizontal run: 1.2 / tan 60 = 0.693, so the cord rises 2.4 over 1.386, which
        // is 60 degrees.
        float dx = 1.2f / MathF.Tan(MathF.PI / 3);
        s.AddPoint(new Vector3(-dx, -1.2f, 0), 2f);
        s.AddPoint(new Vector3(dx, 1.2f, 0), 2f);
        r.shapes.Add(s);
    }

    static Material White(string file)
    {
        // Works on a copy, so the colour and a later _EdgeFade do not alter the loaded material.
        var m = new Material(Assets.Load<Material>(file));
        m.color = Color.White;
        return m;
    }

    /// <summary>Per row across the middle of the view: the summed coverage and whether some pixel is partly covered.</summary>
    (float meanWidth, float partialRows) DrawAndMeasure()
    {
        // The step builds the mesh, so it has to come before rendering.
        host.Step();
        RenderSystem.Render();
        var rgba = GraphicsDevice.ReadPixels(0, 0, W, H);
        float widthSum = 0;
        int partial = 0, rows = 0;
        // Leaves out 40 rows at the top and bottom, which keeps the cord's ends out of the mean.
        for (int y = 40; y < H - 40; y++, rows++)
        {
            float sum = 0;
            bool some = false;
            for (int x = 0; x < W; x++)
            {
                // The first of a pixel's four bytes, scaled to 0 to 1; for a white cord it stands
                // for coverage.
                float v = rgba[4 * (y * W + x)] / 255f;
                sum += v;
                some |= v is > 0.12f and < 0.88f;
            }
            widthSum += sum;
            if (some) partial++;
        }
        return (widthSum / rows, partial / (float)rows);
    }

    // a 2 px cord at 60 degrees spans 2 / sin 60 = 2.31 px of each row
    [Theory]
    [InlineData("materials/cord.json", false, 0)]
    [InlineData("materials/stroke.json", true, 0)]
    [InlineData("materials/cord.json", false, 4)]
    [InlineData("materials/stroke.json", true, 4)]
    public void AThinDiagonalCordHasSoftEdgesAndKeepsItsWidth(string material, bool useShader, int samples)
    {
        Multisampling.requested = samples;
        Cord(White(material), useShader);
        var (width, partialRows) = DrawAndMeasure();
        // Accepts 1.96 to 2.66 pixels, so a fade that made the cord clearly thinner or wider would
        // fail.
        Assert.InRange(width, 2.31f - 0.35f, 2.31f + 0.35f);
        Assert.True(partialRows > 0.9f, $"only {partialRows:P0} of the rows have a partly covered pixel");
    }

    [Fact]
    public void MultisamplingAloneSoftensAnEdgeThatNoShaderFades()
    {
        var hard = White("materials/cord.json");
        // With the fade off, multisampling is the only thing left that can produce partly covered
        // pixels.
        hard.SetFloat("_EdgeFade", 0f);
        Cord(hard, false);

        // The same cord is drawn twice and only the sample count differs, so the change in
        // softness comes from that.
        Multisampling.requested = 0;
        var (_, without) = DrawAndMeasure();
        Multisampling.requested = 4;
        var (width, with) = DrawAndMeasure();

        Assert.True(without < 0.05f, $"{without:P0} of the rows are soft with neither multisampling nor a fade");
        Assert.True(with > 0.9f, $"only {with:P0} of the rows are soft with multisampling");
        Assert.InRange(width, 2.31f - 0.35f, 2.31f + 0.35f);
    }
}
