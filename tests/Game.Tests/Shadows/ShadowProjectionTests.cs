/*
 * Checks how ShadowUtils casts a point onto a ground along the light, and how it picks the
 * settings and ground that belong to a shadow. Each test opens a TestHost, builds a small scene
 * under it and calls the static methods directly, without stepping the host. The projection is
 * held to fixed coordinates, so a change in its formula has to be matched by new numbers in the
 * table of cases.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace Game.Tests.Shadows;

public class ShadowProjectionTests
{
    /// <summary>
    /// With the settings' initial values, X shifts by the height over the ground times tan 25° ≈
    /// 0.46631: 2 + 3 × 0.46631 = 3.39892. Depth 1 lowers the ground by 0.8, so the height is 3.8
    /// and X becomes 3.77197. A lightAngleZ of 30° lifts Y by 3 × 0.8 × tan 30° = 1.38564. A ground
    /// at Y -0.3 makes the height 3.3, which gives X = 3.53882.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float, float> Cases => new()
    {
        // ground x, ground y, ground rotation, lightAngleZ, depth → expected x, y (point (2, 3))
        { 0f, 0f, 0f, 0f, 0f, 3.39892f, 0f, 0f },
        { 0f, 0f, 0f, 0f, 1f, 3.77197f, -0.8f, 0f },
        { 0f, 0f, 0f, 30f, 0f, 3.39892f, 1.38564f, 0f },
        { 1f, -0.3f, 0f, 0f, 0f, 3.53882f, -0.3f, 0f },
        // a tilted ground shifts by tan(-25° + 10°) in its own frame, and the depth lowers it along its own up
        { 0f, 0f, 10f, 0f, 0f, 3.14069f, 0.55379f, 0f },
        { 0f, 0f, 10f, 0f, 1f, 3.49071f, -0.19684f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APointAboveTheGroundFallsAlongTheLightOntoTheGround(float gx, float gy, float rotation, float lightAngleZ, float depth, float ex, float ey, float ez)
    {
        using var host = new TestHost();
        var settings = new SceneObject("Light").AddComponent<ShadowSettings>();
        settings.lightAngleZ = lightAngleZ;
        var ground = new SceneObject("Ground");
        ground.transform.position = new Vector3(gx, gy, 0f);
        ground.transform.eulerAngles = new Vector3(0f, 0f, rotation);
        var target = ground.AddComponent<ShadowTarget>();

        var p = ShadowUtils.GetProjectedPoint(new Vector3(2f, 3f, 0f), settings, target, depth);

        Assert.Equal(ex, p.X, 4);
        Assert.Equal(ey, p.Y, 4);
        Assert.Equal(ez, p.Z, 4);
    }

    [Fact]
    public void AGroundScaledToNothingSaysWhichGroundCanNotBeUsed()
    {
        using var host = new TestHost();
        var settings = new SceneObject("Light").AddComponent<ShadowSettings>();
        var ground = new SceneObject("Flat Ground");
        // A zero Y scale has no inverse, so no point can be taken into this ground's own frame;
        // the call has to throw, and name the object, rather than return NaN or infinite
        // coordinates.
        ground.transform.localScale = new Vector3(1f, 0f, 1f);
        var target = ground.AddComponent<ShadowTarget>();

        var err = Assert.Throws<InvalidOperationException>(() => ShadowUtils.GetProjectedPoint(Vector3.One, settings, target, 0f));
        Assert.Contains("'Flat Ground'", err.Message);
    }

    [Fact]
    public void TheNearestSettingsAndGroundWinOverTheFirstInTheScene()
    {
        using var host = new TestHost();
        // These two are created before the room, so a search that just took the first in the scene
        // would return them and fail the checks on the near pair.
        var elsewhere = new SceneObject("Elsewhere");
        var farSettings = elsewhere.AddComponent<ShadowSettings>();
        var farTarget = elsewhere.AddComponent<ShadowTarget>();

        var room = new SceneObject("Room");
        var lamp = new SceneObject("Lamp", room);
        var nearSettings = lamp.AddComponent<ShadowSettings>();
        var table = new SceneObject("Table", room);
        var top = new SceneObject("Top", table);
        var nearTarget = top.AddComponent<ShadowTarget>();
        var shadow = new SceneObject("Shadow", new SceneObject("Ball", room));

        // settings: a direct child of an ancestor; ground: anywhere below an ancestor
        Assert.Same(nearSettings, ShadowUtils.FindShadowSettings(shadow));
        Assert.Same(nearTarget, ShadowUtils.FindShadowTarget(shadow));

        // settings deeper than a direct child are not near; the scene's first is taken instead
        var otherRoom = new SceneObject("Other Room");
        new SceneObject("Lamp", new SceneObject("Holder", otherRoom)).AddComponent<ShadowSettings>();
        var loose = new SceneObject("Loose Shadow", otherRoom);
        Assert.Same(farSettings, ShadowUtils.FindShadowSettings(loose));
        // Nothing under Other Room carries a ShadowTarget, so the ground also falls back to the
        // first one.
        Assert.Same(farTarget, ShadowUtils.FindShadowTarget(loose));
    }

    [Fact]
    public void TheLiftTangentIsTakenOnceInAGameButFollowsEditsInDevelopment()
    {
        using var host = new TestHost();
        var settings = new SceneObject("Light").AddComponent<ShadowSettings>();
        settings.lightAngleZ = 45f;
        // This first read stores tan 45° = 1, which is why the value survives the change to 0°
        // below until DevMode is on.
        Assert.Equal(1f, settings.lightAngleTanZ, 5);

        settings.lightAngleZ = 0f;
        Assert.Equal(1f, settings.lightAngleTanZ, 5);

        DevMode.enabled = true;
        // DevMode.enabled is static, so it is reset even when the assertion fails; otherwise later
        // tests would run in development mode.
        try { Assert.Equal(0f, settings.lightAngleTanZ, 5); }
        finally { DevMode.enabled = false; }
    }
}
