/*
 * Checks the components that fit scenery to the camera: repeating tiles, ranges and scales taken
 * from the view size, and a point placed where two lines cross. Each test builds a small scene in
 * its own TestHost, sets the component's fields, runs a frame and compares transforms or range
 * limits with figures worked out by hand. Fields are set before the first step, so the component
 * already has its data when it runs.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Game.Tests.SubScenes;

namespace Game.Tests.Visuals;

public class CameraHelperTests
{
    /// <summary>
    /// The rows fit round(cameraX / step) × step + step / 2, with halves going to the even number.
    /// For step 2 and camera 3, 1.5 rounds to 2, giving 4 + 1 = 5; for camera 1, 0.5 rounds to 0,
    /// giving 1. The tile's y stays at 0.2 although the camera is at 7, because tileY is off.
    /// </summary>
    [Theory]
    [InlineData(2f, 3f, 5f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(2f, -3f, -3f)]
    [InlineData(0.5f, 1.3f, 1.75f)]
    [InlineData(1f, -0.4f, 0.5f)]
    public void RepeatTileFollowsTheCameraInWholeSteps(float step, float cameraX, float expectedX)
    {
        using var host = new TestHost();
        var (_, rig, _) = GameRootTests.BuildCameraRig(new Vector3(cameraX, 7f, 0));
        var tile = new SceneObject("Wall");
        tile.transform.position = new Vector3(0, 0.2f, 3);
        var repeat = tile.AddComponent<RepeatTile>();
        repeat.stepSize = new Vector2(step, step);
        repeat.tileY = false;

        host.Step();

        Assert.Equal(new Vector3(expectedX, 0.2f, 3), tile.transform.position);
    }

    [Fact]
    public void RepeatTileFollowsVerticallyTooAndAZeroStepLeavesThatAxisAlone()
    {
        using var host = new TestHost();
        GameRootTests.BuildCameraRig(new Vector3(3f, 2.6f, 0));
        var tile = new SceneObject("Stars");
        tile.transform.position = new Vector3(0.1f, 0.2f, 3);
        // A zero step cannot be divided by, so x must stay at 0.1. On y, 2.6 rounds to 3 steps and
        // half a step is added, giving 3.5.
        tile.AddComponent<RepeatTile>().stepSize = new Vector2(0f, 1f);

        host.Step();

        Assert.Equal(new Vector3(0.1f, 3.5f, 3), tile.transform.position);
    }

    /// <summary>
    /// Half the view width is size × aspect, and the cap is a full width: 5 × 16/9 is about 8.89,
    /// so a cap of 12 limits it to 6 while 100 changes nothing. A negative maxWidth here means that
    /// no cap component is added.
    /// </summary>
    [Theory]
    [InlineData(16f / 9f, 5f, 12f, 6f)]
    [InlineData(16f / 9f, 5f, 100f, 80f / 9f)]
    [InlineData(4f / 3f, 0.5625f, -1f, 0.75f)]
    public void PositionRangeFromCameraSpansTheViewWidthUpToItsCap(float aspect, float size, float maxWidth, float halfWidth)
    {
        using var host = new TestHost();
        var camera = new SceneObject("Camera").AddComponent<Engine.Rendering.Camera>();
        camera.aspect = aspect;
        camera.orthographicSize = size;
        var o = new SceneObject("Rail");
        var range = o.AddComponent<PositionRange>();
        if (maxWidth > 0) o.AddComponent<PositionRangeFromCameraMaxWidth>().maxWidth = maxWidth;
        o.AddComponent<PositionRangeFromCamera>().cam = camera;

        host.Step();

        Assert.Equal(-halfWidth, range.min, 4);
        Assert.Equal(halfWidth, range.max, 4);
    }

    /// <summary>
    /// The second row crosses at x = 5, beyond the end of the first pair at x = 1, so the points
    /// define endless lines and not segments. The third row has parallel lines, for which the
    /// result is the origin. The result's z is 0, whatever the z of the points or of the object.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 1f, 1f, 0f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 1f, 0f, 5f, -1f, 5f, 1f, 5f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 1f, 0f, 2f, 1f, 0f, 0f)]
    public void PositionFromLineIntersectionSitsWhereTheLinesCross(
        float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, float x, float y)
    {
        using var host = new TestHost();
        SceneObject At(string name, float px, float py)
        {
            var p = new SceneObject(name);
            p.transform.position = new Vector3(px, py, 4);
            return p;
        }
        var o = new SceneObject("Knot");
        o.transform.position = new Vector3(9, 9, 9);
        var cross = o.AddComponent<PositionFromLineIntersection>();
        cross.line1Point1 = At("A", ax, ay);
        cross.line1Point2 = At("B", bx, by);
        cross.line2Point1 = At("C", cx, cy);
        cross.line2Point2 = At("D", dx, dy);

        host.Step();

        Assert.Equal(new Vector3(x, y, 0), o.transform.position);
    }

    /// <summary>
    /// With size 0.5625 a 16:9 view is 1 unit wide on each side of the centre. At 4:3 that is 0.75,
    /// which becomes the scale and moves the card from -0.15 to -0.1125; wider views stay at 1.
    /// </summary>
    [Theory]
    [InlineData(4f / 3f, 0.75f)]
    [InlineData(16f / 9f, 1f)]
    [InlineData(64f / 27f, 1f)]
    public void CardsLaidOutForSixteenByNineShrinkToANarrowerViewOnly(float aspect, float scale)
    {
        using var host = new TestHost();
        var camera = new SceneObject("Camera").AddComponent<Engine.Rendering.Camera>();
        camera.aspect = aspect;
        camera.orthographicSize = 0.5625f;
        var cards = new SceneObject("Cards");
        cards.AddComponent<ScaleToCameraWidth>().cam = camera;
        var card = new SceneObject("Tagline", cards);
        card.transform.localPosition = new Vector3(-0.15f, 0.1f, 0);

        host.Step();

        Assert.Equal(new Vector3(scale, scale, 1f), cards.transform.localScale);
        Assert.Equal(-0.15f * scale, card.transform.position.X, 5);
    }

    [Theory]
    [InlineData(4f / 3f, 0.75f)]
    [InlineData(16f / 9f, 1f)]
    [InlineData(64f / 27f, 4f / 3f)]
    public void AnOverlayOnTheCameraStretchesAcrossTheViewAtAnyAspect(float aspect, float stretch)
    {
        using var host = new TestHost();
        var (_, _, camera) = GameRootTests.BuildCameraRig(Vector3.Zero);
        camera.aspect = aspect;
        var vignette = new SceneObject("Edge Vignette", camera.sceneObject);
        vignette.transform.localScale = new Vector3(2, 3, 1);
        vignette.AddComponent<ScaleWithView>();

        host.Step();
        // Doubling the size after a first frame shows that the scale is worked out again and not
        // just once. Both axes gain the factor 2, and x also gains aspect / (16/9): at 4:3 that is
        // 2 × 2 × 0.75 = 3. The overlay's own 2 × 3 scale stays as a factor.
        camera.orthographicSize *= 2;
        host.Step();

        Assert.Equal(2f * 2f * stretch, vignette.transform.localScale.X, 4);
        Assert.Equal(3f * 2f, vignette.transform.localScale.Y, 4);
    }
}

