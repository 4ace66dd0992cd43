/*
 * Draws a turned red square with multisampling asked for and judges the result by the pixels read
 * back. WithTurnedSquare builds the scene, asks for 4 samples, runs the test body and then
 * restores the static settings. SoftEdgePixels measures how smooth the edges are in the frame last
 * drawn, so it has to be called before the next one.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// Tests in the GL collection share one GLContext and do not run in parallel with each other, which
/// the static device and multisampling state depends on.
/// </summary>
[Collection("GL")]
public class MultisamplingTests
{
    static readonly Color Back = new(0.1f, 0.1f, 0.1f, 1f);

    /// <summary>Pixels between the red and the background: the square's slanted edges where multisampling shows.</summary>
    static int SoftEdgePixels()
    {
        var rgba = GraphicsDevice.ReadPixels(0, 0, GLContext.Size, GLContext.Size);
        int soft = 0;
        // Four bytes per pixel, red first. The background's red is about 26 and the square's is
        // 255, so a value between 60 and 220 is a mix of both.
        for (int i = 0; i < rgba.Length; i += 4)
            if (rgba[i] is > 60 and < 220) soft++;
        return soft;
    }

    /// <summary>A red square turned 30 degrees, drawn with 4 samples asked for; the defaults come back after.</summary>
    static void WithTurnedSquare(Action<RenderRig, Camera> body)
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(Back);
        var s = rig.Sprite("Square", RenderRig.Solid(Color.Red), Vector2.Zero, 5f);
        s.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6);
        s.sprite!.texture.filterMode = FilterMode.Point;
        try
        {
            Multisampling.requested = 4;
            body(rig, cam);
        }
        finally
        {
            // These are static, so they are reset even when the body throws; otherwise the next
            // test would draw with this one's settings.
            Multisampling.maxSamplesOverride = -1;
            Multisampling.requested = Multisampling.Auto;
        }
    }

    [Fact]
    public void WithoutAMultisampledFormatTheFrameIsDrawnDirectlyAndThatIsSaidOnce() => WithTurnedSquare((rig, cam) =>
    {
        rig.Frame();
        Assert.Equal(4, Multisampling.samples);
        int softWith = SoftEdgePixels();

        Multisampling.maxSamplesOverride = 0;
        rig.Frame();
        // The second frame without multisampling is there for the log check: a message written on
        // each frame would appear twice.
        rig.Frame();
        Assert.Equal(0, Multisampling.samples);
        RenderRig.Near(Color.Red, RenderRig.At(cam, Vector2.Zero));
        // The square's corners reach 2.5 x √2, about 3.5 units from the centre, while (4, 4) is
        // about 5.7 away, so it shows background at any turn.
        RenderRig.Near(Back, RenderRig.At(cam, new Vector2(4, 4)));
        Assert.Single(rig.host.log, l => l.Contains("multisampling is not available (the driver offers at most 0 samples per pixel)"));
        Assert.True(softWith > 4 * SoftEdgePixels() + 40, $"multisampling left {softWith} soft pixels, drawing without {SoftEdgePixels()}");
    });

    [Fact]
    public void AFrameOfOnePixelAndTheFullSizeAfterItDrawRight() => WithTurnedSquare((rig, cam) =>
    {
        // Going from 1 x 1 back to 128 x 128 makes the frame's size change both ways; a buffer
        // still sized for the single pixel would spoil the colours checked below.
        Screen.SetSize(1, 1);
        rig.Frame();
        Screen.SetSize(GLContext.Size, GLContext.Size);
        rig.Frame();
        Assert.Equal(4, Multisampling.samples);
        RenderRig.Near(Color.Red, RenderRig.At(cam, Vector2.Zero));
        RenderRig.Near(Back, RenderRig.At(cam, new Vector2(4, 4)));
        Assert.Empty(rig.host.errors);
    });
}
