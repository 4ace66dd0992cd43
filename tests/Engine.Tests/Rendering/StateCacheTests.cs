using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// The device skips a program, texture, buffer or uniform it believes is already set: what one draw leaves behind
/// must never stand in for what the next one asks for.
/// </summary>
[Collection("GL")]
public class StateCacheTests
{
    static readonly Color Back = new(0.1f, 0.1f, 0.1f, 1f);

    [Fact]
    public void EachDrawGetsItsOwnTextureProgramAndValuesWhateverCameBefore()
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(Back);
        var red = RenderRig.Solid(Color.Red);
        var green = RenderRig.Solid(Color.Green);
        // in drawing order: red, green, a mesh with its own program and colour, red again, a tinted red
        rig.Sprite("A", red, new Vector2(-3, 3), 1f, order: 0);
        rig.Sprite("B", green, new Vector2(-1, 3), 1f, order: 1);
        var mesh = new SceneObject("Mesh");
        mesh.transform.position = new Vector3(1, 3, 0);
        mesh.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        mesh.AddComponent<MeshFilter>().mesh = Assets.Load<Mesh>("sprites/test/two_part.mesh.json");
        var mr = mesh.AddComponent<MeshRenderer>();
        mr.materials = new[] { Assets.Load<Material>("materials/test_mesh_yellow.json"), Assets.Load<Material>("materials/test_mesh_yellow.json") };
        mr.sortingOrder = 2;
        rig.Sprite("C", red, new Vector2(3, 3), 1f, order: 3);
        var tinted = rig.Sprite("D", red, new Vector2(-3, -3), 1f, order: 4);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", new Color(0, 0, 1, 1));
        tinted.SetPropertyBlock(block);
        var plain = rig.Sprite("E", green, new Vector2(3, -3), 1f, order: 5);

        void Check(Color a)
        {
            RenderRig.Near(a, RenderRig.At(cam, new Vector2(-3, 3)));
            RenderRig.Near(Color.Green, RenderRig.At(cam, new Vector2(-1, 3)));
            RenderRig.Near(Color.FromHex("#f2d022"), RenderRig.At(cam, new Vector2(1, 3)));
            RenderRig.Near(a, RenderRig.At(cam, new Vector2(3, 3)));
            // the block's blue multiplies the texture; the next sprite of that shader is back to white
            RenderRig.Near(new Color(0, 0, a.b, 1), RenderRig.At(cam, new Vector2(-3, -3)));
            RenderRig.Near(Color.Green, RenderRig.At(cam, new Vector2(3, -3)));
        }

        rig.Frame();
        Check(Color.Red);
        rig.Frame();
        Check(Color.Red);

        // new pixels and a new filter for a texture that stays bound from the last frame
        for (int y = 0; y < red.height; y++) for (int x = 0; x < red.width; x++) red.SetPixel(x, y, Color.White);
        red.Apply();
        red.filterMode = FilterMode.Point;
        rig.Frame();
        Check(Color.White);
        Assert.Same(green, plain.sprite!.texture);
    }

    [Fact]
    public void ATextureUnloadedAndReplacedDrawsTheNewOne()
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(Back);
        var first = RenderRig.Solid(Color.Red);
        var s = rig.Sprite("S", first, new Vector2(0, 0), 2f);
        rig.Frame();
        RenderRig.Near(Color.Red, RenderRig.At(cam, Vector2.Zero));

        // the GPU name goes at the next frame and may come back for the new texture
        first.Unload();
        var second = RenderRig.Solid(Color.Blue);
        s.sprite = Sprite.Create(second, second.width / 2f, "S");
        rig.Frame();
        RenderRig.Near(Color.Blue, RenderRig.At(cam, Vector2.Zero));
        rig.Frame();
        RenderRig.Near(Color.Blue, RenderRig.At(cam, Vector2.Zero));
    }
}
