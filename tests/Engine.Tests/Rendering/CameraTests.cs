/*
 * Checks the camera's conversions between world, screen and viewport space, its aspect and pixel
 * size, and the choice of Camera.main. Each test starts a TestHost, whose size becomes the
 * screen's, and then builds cameras through Make. Expected positions follow from the orthographic
 * size, which is half the visible height in world units, and the Z of a converted point is its
 * distance ahead of the camera.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Testing;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    static Camera Make(TestHost host, Vector3 at, float size = 5f)
    {
        var o = new SceneObject("Camera");
        o.transform.position = at;
        var c = o.AddComponent<Camera>();
        c.orthographicSize = size;
        return c;
    }

    [Fact]
    public void OrthographicViewMapsTheSizeToTheScreenEdges()
    {
        using var host = new TestHost(screenWidth: 1600, screenHeight: 800);
        var cam = Make(host, new Vector3(1, 2, -10));
        Assert.Equal(2f, cam.aspect);
        // The camera's own X and Y land in the middle of the screen, 1600 / 2 and 800 / 2, and Z
        // is 0 - (-10) = 10.
        Assert.Equal(new Vector3(800, 400, 10), cam.WorldToScreenPoint(new Vector3(1, 2, 0)));
        // Half the height is 5 units and the aspect of 2 makes half the width 10, so this is the
        // top right corner, with screen Y growing upwards.
        var top = cam.WorldToScreenPoint(new Vector3(1 + 10, 2 + 5, 0));
        Assert.Equal(1600f, top.X, 3);
        Assert.Equal(800f, top.Y, 3);
        // One half extent left and down is viewport (0, 0); the depth is 3 + 10 = 13.
        var vp = cam.WorldToViewportPoint(new Vector3(1 - 10, 2 - 5, 3));
        Assert.Equal(new Vector3(0, 0, 13), vp);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, 30f)]
    [InlineData(false, 0f)]
    [InlineData(false, 30f)]
    public void ConversionsRoundTrip(bool orthographic, float roll)
    {
        using var host = new TestHost(screenWidth: 1280, screenHeight: 720);
        var cam = Make(host, new Vector3(0.5f, -1, -10), 3f);
        cam.orthographic = orthographic;
        cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * Mathx.Deg2Rad);
        // The last point is 14 units ahead instead of 10, so depth must survive the trip too; in
        // perspective it decides how far X and Y spread.
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(2.5f, -1.25f, 0), new Vector3(-3, 2, 4) })
        {
            var screen = cam.WorldToScreenPoint(p);
            Assert.True(Vector3.Distance(p, cam.ScreenToWorldPoint(screen)) < 1e-4f, $"screen round trip of {p}");
            var viewport = cam.WorldToViewportPoint(p);
            Assert.True(Vector3.Distance(p, cam.ViewportToWorldPoint(viewport)) < 1e-4f, $"viewport round trip of {p}");
            Assert.True(Vector3.Distance(viewport, cam.ScreenToViewportPoint(screen)) < 1e-5f);
        }
    }

    [Fact]
    public void RayThroughAScreenPointMeetsTheWorldPointThere()
    {
        using var host = new TestHost(screenWidth: 1000, screenHeight: 500);
        var cam = Make(host, new Vector3(0, 0, -10));
        var target = new Vector3(3, -1, 0);
        var ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(target));
        Assert.Equal(Vector3.UnitZ, ray.direction);
        // The ray starts on the near plane, not at the camera's position.
        Assert.Equal(-10f + cam.nearClipPlane, ray.origin.Z, 4);
        Assert.True(ray.Intersect(new Plane(Vector3.UnitZ, 0), out float d));
        Assert.True(Vector3.Distance(target, ray.GetPoint(d)) < 1e-4f);

        // In perspective the rays fan out, so the direction is no longer plain +Z and only the
        // meeting point is checked, a little more loosely.
        cam.orthographic = false;
        ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(target));
        Assert.True(ray.Intersect(new Plane(Vector3.UnitZ, 0), out d));
        Assert.True(Vector3.Distance(target, ray.GetPoint(d)) < 1e-3f);
    }

    [Fact]
    public void AspectFollowsTheWindowUnlessSetAndTheRectScalesPixels()
    {
        using var host = new TestHost(screenWidth: 800, screenHeight: 600);
        var cam = Make(host, new Vector3(0, 0, -10));
        Assert.Equal(800f / 600f, cam.aspect, 5);
        Screen.SetSize(1000, 500);
        Assert.Equal(2f, cam.aspect, 5);
        Assert.Equal(1000, cam.pixelWidth);
        // The right half of the window: 0.5 x 1000 = 500 pixels wide and 500 high, so the aspect
        // becomes 1. The viewport's middle is then at 500 + 250 = 750.
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(500, cam.pixelWidth);
        Assert.Equal(1f, cam.aspect, 5);
        Assert.Equal(750f, cam.ViewportToScreenPoint(new Vector3(0.5f, 0.5f, 0)).X);
        cam.aspect = 3f;
        Screen.SetSize(640, 480);
        Assert.Equal(3f, cam.aspect);
        // Goes back to following the window, with the half-width rect still in force: 640 x 0.5 =
        // 320 over 480.
        cam.ResetAspect();
        Assert.Equal(320f / 480f, cam.aspect, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.aspect = 0f);
    }

    [Fact]
    public void MainIsTheTaggedCameraElseTheFirstByDepth()
    {
        using var host = new TestHost();
        Assert.Null(Camera.main);
        var a = Make(host, Vector3.Zero);
        a.depth = 5;
        var b = Make(host, Vector3.Zero);
        b.depth = -1;
        Assert.Same(b, Camera.main);
        a.sceneObject.tag = "MainCamera";
        Assert.Same(a, Camera.main);
        // The tag doesn't help a disabled camera, so the choice falls back to b.
        a.enabled = false;
        Assert.Same(b, Camera.main);
        Component.Destroy(b.sceneObject);
        // With a still disabled and b destroyed, no camera is left to choose.
        host.Step();
        Assert.Null(Camera.main);
    }
}
