/*
 * Checks how GPU objects for meshes and textures are made, counted and given back, and that
 * drawing stays right meanwhile. GraphicsDevice.liveObjects is the measure: a test notes a
 * baseline, draws or drops something, and compares. Giving up a resource and freeing it are
 * separate steps, since the objects go at a later frame, so the tests run rig.Frame() before they
 * expect the count to fall. The second class follows the copy of a texture's pixels in memory
 * rather than the GPU count.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection("GL")]
public class GpuResourceTests
{
    static readonly Color Back = new(0.1f, 0.1f, 0.1f, 1f);

    [Fact]
    public void DroppedMeshesAndTexturesGiveBackTheirGpuObjects()
    {
        using var rig = new RenderRig();
        rig.Camera(Back);
        int baseline = 0;
        for (int round = 0; round < 20; round++)
        {
            // Round 0 has no baseline yet, so the rise of 4 is checked from round 1 on.
            DrawAndDrop(rig, round);
            // a vertex array, two buffers and a texture
            if (round > 0) Assert.Equal(baseline + 4, GraphicsDevice.liveObjects);
            // DrawAndDrop never calls Unload, so the garbage collector has to find the mesh and
            // the texture. Finalizers run on a thread of their own; without the wait, the frame
            // below could come before they have handed over what is to be freed.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            rig.Frame();
            // the first round also made what stays, such as the white texture
            if (round == 0) baseline = GraphicsDevice.liveObjects;
            // In round 0 this compares the count with itself. Later a single object left behind in
            // a round is enough to fail it.
            Assert.Equal(baseline, GraphicsDevice.liveObjects);
        }
    }

    // a separate frame, so no local keeps the mesh or texture reachable
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void DrawAndDrop(RenderRig rig, int round)
    {
        var m = GreenTriangle(new Mesh { name = $"dropped {round}" }, 1f);
        var s = rig.Sprite("Sprite", RenderRig.Solid(Color.Red), new Vector2(2, 2), 1f);
        rig.Frame();
        // The scene objects are destroyed before the method returns, so the world doesn't keep the
        // mesh or the texture reachable through them.
        World.DestroyNow(m);
        World.DestroyNow(s.sceneObject);
    }

    [Fact]
    public void MoreNewMeshesInOneFrameThanTheRenderThreadMadeNamesForAheadAllDraw()
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(Back);
        // A frame with nothing but the camera comes first, so what the renderer makes for itself
        // is already in the count.
        rig.Frame();
        int before = GraphicsDevice.liveObjects;
        // 50 meshes want 100 buffers and 50 vertex arrays at once
        for (int i = 0; i < 50; i++)
        {
            var o = GreenTriangle(new Mesh { name = $"many {i}" }, 0.4f);
            // Ten columns by five rows, the row coming from integer division: i = 0 is at (-4.5,
            // -4.5) and i = 49 at (4.5, -0.5), the two meshes sampled below.
            o.transform.position = new Vector3(-4.5f + i % 10, -4.5f + i / 10, 0);
        }
        rig.Frame();
        // One vertex array and two buffers for each mesh: 50 x 3 = 150.
        Assert.Equal(before + 150, GraphicsDevice.liveObjects);
        // The middle of the triangle lies on its slanted edge, so the sample is moved right and
        // down into the filled half.
        RenderRig.Near(Color.FromHex("#33cc55"), RenderRig.At(cam, new Vector2(-4.5f + 0.2f, -4.5f - 0.2f)));
        RenderRig.Near(Color.FromHex("#33cc55"), RenderRig.At(cam, new Vector2(4.5f + 0.2f, -0.5f - 0.2f)));
    }

    [Fact]
    public void ACallThatFailsWhereTheContextIsFailsForItsCallerAndDrawingGoesOn()
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(Color.Blue);
        rig.Frame();
        // The exception must come back to the caller with its type and message, even if the action
        // ran on another thread.
        var ex = Assert.Throws<InvalidOperationException>(() => GraphicsDevice.RunWithContext(() => throw new InvalidOperationException("no such call")));
        Assert.Equal("no such call", ex.Message);
        // Another frame shows that whatever runs the calls is still working after the failure.
        rig.Frame();
        RenderRig.Near(Color.Blue, RenderRig.At(cam, Vector2.Zero));
        // The failure already went to its caller, so it must not be reported a second time as an
        // error of the host.
        Assert.Empty(rig.host.errors);
    }

    /// <summary>An object drawing the mesh, made a triangle of the given half size, in the green mesh material.</summary>
    static SceneObject GreenTriangle(Mesh mesh, float size)
    {
        // The right angle is at the bottom right, so only the half of the square below the
        // diagonal is filled. Pixel checks have to sample there.
        mesh.SetVertices(new List<Vector3> { new(-size, -size, 0), new(size, -size, 0), new(size, size, 0) });
        mesh.SetTriangles(new List<int> { 0, 1, 2 }, 0);
        mesh.RecalculateBounds();
        var m = new SceneObject("Mesh");
        m.AddComponent<MeshFilter>().mesh = mesh;
        m.AddComponent<MeshRenderer>().materials = new[] { Assets.Load<Material>("materials/test_mesh_green.json") };
        return m;
    }

    [Fact]
    public void AnUnloadedMeshOrTextureGivesBackItsGpuObjectsAtTheNextFrameAndIsMadeAgainIfDrawn()
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(Back);
        var mesh = new Mesh { name = "kept" };
        var m = GreenTriangle(mesh, 5f);
        rig.Frame();
        // what the first draw made besides the mesh (the white texture) stays
        int baseline = GraphicsDevice.liveObjects - 3;

        // still referenced, so no finalizer can be what frees them
        mesh.Unload();
        // Hidden, because drawing the mesh in the next frame would make its GPU objects again and
        // the count would not fall.
        m.SetActive(false);
        rig.Frame();
        Assert.Equal(baseline, GraphicsDevice.liveObjects);

        m.SetActive(true);
        // No vertices are set again: the mesh still has its data after Unload, and being drawn is
        // enough to rebuild its three objects.
        rig.Frame();
        Assert.Equal(baseline + 3, GraphicsDevice.liveObjects);
        RenderRig.Near(Color.FromHex("#33cc55"), RenderRig.At(cam, new Vector2(1, -2)));

        var texture = Assets.Load<Texture>("sprites/object_mug.png");
        // No frame has run since the load, so the load itself made the texture: 3 for the mesh and
        // 1 more.
        Assert.Equal(baseline + 4, GraphicsDevice.liveObjects);
        // the asset cache owns what it loaded: clearing it gives their GPU objects back
        World.DestroyNow(m);
        // The mesh was made with new and not loaded as an asset, so clearing the cache doesn't
        // cover it and it is unloaded by hand.
        mesh.Unload();
        Assets.ClearCache();
        rig.Frame();
        Assert.Equal(baseline, GraphicsDevice.liveObjects);
        // Keeps both reachable up to here, so the fall in the count can't be the work of a
        // finalizer.
        GC.KeepAlive(mesh);
        GC.KeepAlive(texture);
    }

    [Fact]
    public void QuadsDrawRightWhenTheStreamBufferFillsAndStartsOver()
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(Back);
        // one batch of 3000 quads a frame fills the quad buffer within a few frames
        var grey = RenderRig.Solid(new Color(0.5f, 0.5f, 0.5f, 1f));
        // 30 columns, 0.1 apart, with 100 sprites on each: x runs from -4 to -1.1 at y = -4, well
        // below the marker. They share texture and order, so they can go out together.
        for (int i = 0; i < 3000; i++) rig.Sprite("Filler", grey, new Vector2(-4 + i % 30 * 0.1f, -4), 0.2f);
        var red = RenderRig.Solid(Color.Red);
        var blue = RenderRig.Solid(Color.Blue);
        var marker = rig.Sprite("Marker", red, new Vector2(2, 2), 2f, order: 1);
        for (int frame = 0; frame < 12; frame++)
        {
            // The marker changes side and colour every frame, so quads left over from an earlier
            // frame would show as a wrong colour or in the place that should be empty.
            bool odd = frame % 2 == 1;
            marker.sprite = Sprite.Create(odd ? blue : red, 2f, "Marker");
            marker.transform.position = new Vector3(odd ? -2 : 2, 2, 0);
            rig.Frame();
            RenderRig.Near(odd ? Color.Blue : Color.Red, RenderRig.At(cam, new Vector2(odd ? -2 : 2, 2)));
            RenderRig.Near(Back, RenderRig.At(cam, new Vector2(odd ? 2 : -2, 2)));
            // The filler is sampled as well, since a buffer that starts over badly could damage
            // the large batch and leave the marker whole.
            RenderRig.Near(new Color(0.5f, 0.5f, 0.5f, 1f), RenderRig.At(cam, new Vector2(-3.5f, -4)));
        }
    }
}

/// <summary>
/// Covers when a texture keeps its pixels in memory: the copy can go once it is uploaded if the
/// file can supply it again, but not after an edit. Also checks that a filter change reaches a
/// texture already uploaded.
/// </summary>
[Collection("GL")]
public class TextureMemoryTests
{
    [Fact]
    public void AFileTextureDropsItsCopyOnceDrawnReadsTheFileAgainWhenAskedAndKeepsEditedPixels()
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(new Color(0, 0, 0, 1));
        string file = Path.Combine(RenderRig.RepoContent(), "sprites", "object_mug.png");
        var tex = Texture.LoadPng(file);
        // Cloned so that the comparison below has bytes of its own, whatever happens to the
        // texture's array.
        byte[] before = (byte[])tex.pixels.Clone();
        rig.Sprite("mug", tex, Vector2.Zero, 1f);
        rig.Frame();

        // Has to be checked before pixels is read, because reading it brings the copy back, as the
        // two lines after this show.
        Assert.False(tex.hasPixelsInMemory);
        Assert.Equal(before, tex.pixels);
        Assert.True(tex.hasPixelsInMemory);

        // From here on the file no longer matches the texture. Dropping the copy after the upload
        // and reading the file again would lose the edit.
        tex.SetPixel(0, 0, Color.Red);
        tex.Apply();
        rig.Frame();
        Assert.True(tex.hasPixelsInMemory);
        Assert.Equal(Color.Red, tex.GetPixel(0, 0));
    }

    [Fact]
    public void AssetTexturesAreOnTheGpuOnceLoadedAndDrawFromThere()
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(new Color(0, 0, 0, 1));
        var tex = Assets.Load<Texture>("sprites/object_mug.png");
        // uploaded by the load itself: no first draw has to
        Assert.False(tex.hasPixelsInMemory);

        rig.Sprite("mug", tex, Vector2.Zero, 8f);
        rig.Frame();
        Assert.False(tex.hasPixelsInMemory);
        var drawn = RenderRig.At(cam, Vector2.Zero);
        // GetPixel needs the pixels in memory, so it comes after the last check that they are
        // absent.
        var c = tex.GetPixel(tex.width / 2, tex.height / 2);
        // Blending over opaque black leaves colour times alpha: a channel of 0.8 at alpha 0.5
        // shows as 0.4. The wider tolerance allows for filtering, as the sprite isn't drawn texel
        // for pixel.
        RenderRig.Near(new Color(c.r * c.a, c.g * c.a, c.b * c.a, 1f), drawn, 0.06f);
    }

    [Fact]
    public void FilteringSetAfterTheUploadApplies()
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(new Color(0, 0, 0, 1));
        var tex = new Texture(2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 });
        rig.Sprite("pair", tex, Vector2.Zero, 8f);
        rig.Frame();
        // just left of the middle, bilinear filtering mixes in the blue texel
        var nearMiddle = new Vector2(-0.4f, 0);
        Assert.True(RenderRig.At(cam, nearMiddle).b > 0.2f, "bilinear by default");

        // The texture is already on the GPU and its pixels don't change, so the new filter has to
        // reach it without a fresh upload.
        tex.filterMode = FilterMode.Point;
        rig.Frame();
        RenderRig.Near(Color.Red, RenderRig.At(cam, nearMiddle));
    }
}
