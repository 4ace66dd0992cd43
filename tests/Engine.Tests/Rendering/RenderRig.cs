using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Platform;
using Engine.Rendering;
using Engine.Testing;

namespace Engine.Tests.Rendering;

/// <summary>One offscreen window with a real GL context for every drawing test.</summary>
public sealed class GLContext : IDisposable
{
    public const int Size = 128;
    public readonly SdlWindow window;

    public GLContext()
    {
        window = SdlWindow.Open(new WindowOptions { title = "render tests", width = Size, height = Size, headless = true });
    }

    public void Dispose() => window.Dispose();
}

[CollectionDefinition("GL")]
public sealed class GLCollection : ICollectionFixture<GLContext> { }

/// <summary>A test host on a 128x128 screen with the repository's content, and helpers to build and read a frame.</summary>
public sealed class RenderRig : IDisposable
{
    public readonly TestHost host;

    public RenderRig()
    {
        host = new TestHost(screenWidth: GLContext.Size, screenHeight: GLContext.Size);
        Assets.ClearCache();
        Assets.contentRoot = RepoContent();
        RenderAssets.RegisterLoaders();
    }

    public static string RepoContent([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    /// <summary>An orthographic camera at z = -10 showing 10 x 10 world units on the square screen.</summary>
    public Camera Camera(Color background)
    {
        var o = new SceneObject("Camera");
        o.transform.position = new Vector3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.orthographicSize = 5f;
        c.backgroundColor = background;
        return c;
    }

    public static Texture Solid(Color c, int w = 4, int h = 4)
    {
        var t = new Texture(w, h) { name = "solid" };
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, c);
        return t;
    }

    /// <summary>A sprite of size x size world units at a position.</summary>
    public SpriteRenderer Sprite(string name, Texture tex, Vector2 at, float size, int order = 0)
    {
        var o = new SceneObject(name);
        o.transform.position = new Vector3(at, 0);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = Engine.Rendering.Sprite.Create(tex, tex.width / size, name);
        r.sortingOrder = order;
        return r;
    }

    /// <summary>One frame through the loop, then drawn into the offscreen buffer.</summary>
    public void Frame()
    {
        host.Step();
        RenderSystem.Render();
    }

    /// <summary>The pixel under a world point of the camera.</summary>
    public static Color At(Camera cam, Vector2 world)
    {
        var s = cam.WorldToScreenPoint(new Vector3(world, 0));
        return GraphicsDevice.ReadPixel((int)s.X, (int)s.Y);
    }

    public static void Near(Color expected, Color actual, float tolerance = 0.02f)
    {
        bool ok = MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance &&
                  MathF.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }

    public void Dispose() => host.Dispose();
}
