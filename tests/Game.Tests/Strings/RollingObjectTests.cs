/*
 * Checks that a RollingObject turns as it is moved sideways, keeps its outline on the ground line,
 * knows where it lies beyond the camera's view, and drives a rolling sound by its speed. Most
 * tests place an object with At, give it a collider and pass that to Roller, then push x and step
 * the host, leaving height and angle to the component. The outline is looked up on the Water
 * layer, so an object moved to another layer counts as having none.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Testing;

namespace Game.Tests.Strings;

public class RollingObjectTests
{
    const float Ground = -0.3f;

    static RollingObject Roller(Collider2D outline)
    {
        var obj = outline.sceneObject;
        obj.layer = Layers.Water;
        // Added while the object is inactive, the component starts up only at SetActive(true),
        // when the collider it measures and the layer are in place.
        obj.SetActive(false);
        var rolling = obj.AddComponent<RollingObject>();
        obj.SetActive(true);
        return rolling;
    }

    static Camera CameraAt(float x)
    {
        var camObj = new SceneObject("Camera");
        camObj.transform.position = new Vector3(x, 0f, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 0.5625f;
        return cam;
    }

    static SceneObject At(float x, float y)
    {
        var obj = new SceneObject("Pebble");
        obj.transform.position = new Vector3(x, y, 0f);
        return obj;
    }

    /// <summary>How far above the ground line the outline is, straight below the centre.</summary>
    static float GapBelowCentre(RollingObject r)
    {
        var p = r.transform.position;
        // The ray starts half a unit under the ground line and sees only the Water layer, so its
        // first hit is the lowest outline point below the centre. A result of 0 means touching, a
        // positive one floating.
        var hit = Physics2D.Raycast(new Vector2(p.X, Ground - 0.5f), Vector2.UnitY, 1f, 1 << Layers.Water);
        Assert.True(hit, "the ray from below should meet the outline");
        return hit.point.Y - Ground;
    }

    [Fact]
    public void ARoundObjectKeepsItsHeightAndTurnsOnceClockwisePerCircumference()
    {
        using var host = new TestHost();
        var obj = At(0f, Ground + 0.1f);
        obj.AddComponent<CircleCollider2D>().radius = 0.1f;
        var r = Roller(obj.GetComponent<CircleCollider2D>()!);
        Assert.Equal(0.1f, r.avgRadius, 4);
        // One circumference is about 0.628 units, so each of the eight steps moves 0.0785.
        // DeltaAngle wraps, which lets the last step's -360 match an angle of 0.
        float turn = MathF.Tau * 0.1f;
        for (int i = 1; i <= 8; i++)
        {
            // Y goes back in as the component left it, so a small error in height would add up
            // over the steps.
            obj.transform.position = new Vector3(turn * i / 8f, obj.transform.position.Y, 0f);
            host.Step();
            Assert.Equal(Ground + 0.1f, obj.transform.position.Y, 4);
            // clockwise is a falling angle: an eighth of a turn each step, back to the start after the whole turn
            Assert.InRange(Mathx.DeltaAngle(obj.transform.eulerAngles.Z, -45f * i), -0.1f, 0.1f);
        }
    }

    [Fact]
    public void ASquareRisesOnItsCornersAndTheOutlineStaysOnTheGroundBelowItsCentre()
    {
        using var host = new TestHost();
        var obj = At(0f, Ground + 0.1f);
        obj.AddComponent<BoxCollider2D>().size = new Vector2(0.2f, 0.2f);
        var r = Roller(obj.GetComponent<BoxCollider2D>()!);
        float highest = 0f;
        // Forty steps of 0.01 cover 0.4, half the square's perimeter of 0.8, which is enough to
        // pass over a corner. There the centre is 0.1 × √2 ≈ 0.1414 above the ground.
        for (int i = 1; i <= 40; i++)
        {
            obj.transform.position = new Vector3(0.01f * i, obj.transform.position.Y, 0f);
            host.Step();
            highest = MathF.Max(highest, obj.transform.position.Y - Ground);
            Assert.InRange(GapBelowCentre(r), -1e-3f, 1e-3f);
        }
        // at an eighth of a turn it stands on a corner, half a diagonal high
        Assert.InRange(highest, 0.135f, 0.1415f);
    }

    [Fact]
    public void ItLiesWhollyBeyondTheViewAtItsMinimumAndMaximumPositions()
    {
        using var host = new TestHost();
        var cam = CameraAt(3f);
        var camObj = cam.sceneObject;
        var obj = At(3f, Ground + 0.1f);
        obj.AddComponent<BoxCollider2D>().size = new Vector2(0.3f, 0.2f);
        var r = Roller(obj.GetComponent<BoxCollider2D>()!);
        float halfWidth = cam.aspect * cam.orthographicSize;

        // 0.15 is half the box's width. Beyond it the left side keeps a further 0.12 and the right
        // side 0.01.
        Assert.Equal(3f - halfWidth - 0.15f - 0.12f, r.GetMinPos(camObj.transform, cam), 4);
        Assert.Equal(3f + halfWidth + 0.15f + 0.01f, r.GetMaxPos(camObj.transform, cam), 4);
    }

    /// <summary>
    /// The pushed object's tests without the ray cast, across its start and its end: a turned box, and an object whose
    /// outline the cast misses (radius 0, so the bounds are the positions themselves, to the last bit).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheTestsAtTheViewsEdgesComeOutAsWithTheCast(bool outlined)
    {
        using var host = new TestHost();
        var cam = CameraAt(3f);
        var camObj = cam.sceneObject;
        var obj = At(3f, Ground + 0.1f);
        obj.transform.eulerAngles = new Vector3(0f, 0f, 20f);
        obj.AddComponent<BoxCollider2D>().size = new Vector2(0.3f, 0.2f);
        var r = Roller(obj.GetComponent<BoxCollider2D>()!);
        if (!outlined) obj.layer = Layers.Default;
        host.Step();
        var t = camObj.transform;
        float min = r.GetMinPos(t, cam), max = r.GetMaxPos(t, cam);
        // Without an outline the minimum is exactly the view's edge less 0.12, so the strict
        // comparison is false. With one it lies further left by the radius.
        Assert.Equal(outlined, min < 3f - cam.aspect * cam.orthographicSize - 0.12f);

        var xs = new List<float>();
        // These are the places where a comparison below can flip: 0.15 to either side of the
        // minimum, both bounds, and 0.15 past the minimum that radius 0 would give.
        foreach (float edge in new[] { min + 0.15f, min - 0.15f, min, max, 3f - cam.aspect * cam.orthographicSize - 0.12f + 0.15f })
        {
            float x = edge;
            // Four floats down, then nine values going up, give the edge itself and its four
            // nearest neighbours on either side, where a rounding difference would show. The next
            // loop adds a coarse sweep of 0.2 each way.
            for (int k = 0; k < 4; k++) x = MathF.BitDecrement(x);
            for (int k = 0; k < 9; k++, x = MathF.BitIncrement(x)) xs.Add(x);
            for (int k = -20; k <= 20; k++) xs.Add(edge + k * 0.01f);
        }
        foreach (float x in xs)
        {
            // The result may differ from the true minimum only when x is more than 0.15 beyond it,
            // and must then answer both comparisons alike. With min 1 and x 2, a result of 1.5
            // would do: x is still over 0.15 away and not below it.
            float m = r.GetMinPosUnlessClear(x, 0.15f, t, cam);
            Assert.True(m == min || x - min > 0.15f, $"x {x}: {m} stands in for {min} though x is not clear of it");
            Assert.Equal(MathF.Abs(x - min) <= 0.15f, MathF.Abs(x - m) <= 0.15f);
            Assert.Equal(x < min, x < m);
            Assert.Equal(x > max, r.IsBeyondMaxPos(x, t, cam));
        }
    }

    [Fact]
    public void ATestWithoutTheCastStillBringsMovedCollidersIntoThePhysicsWorld()
    {
        using var host = new TestHost();
        var cam = CameraAt(0f);
        var camObj = cam.sceneObject;
        var obj = At(0f, Ground + 0.1f);
        obj.AddComponent<CircleCollider2D>().radius = 0.1f;
        var r = Roller(obj.GetComponent<CircleCollider2D>()!);
        var wall = new SceneObject("Wall");
        var box = wall.AddComponent<BoxCollider2D>();
        host.Step();

        // no step in between: only the tests' own sync can place the moved wall
        Physics2D.autoSimulation = false;
        // x 0 is mid-view and x 100 is far beyond the minimum, so both questions can be answered
        // without the cast.
        var tests = new Action[]
        {
            () => Assert.False(r.IsBeyondMaxPos(0f, camObj.transform, cam)),
            () => r.GetMinPosUnlessClear(100f, 0.15f, camObj.transform, cam),
        };
        for (int i = 0; i < tests.Length; i++)
        {
            var at = new Vector2(5f + i, 0f);
            wall.transform.position = new Vector3(at, 0f);
            tests[i]();
            // With automatic syncing off, the query cannot bring in the wall's new position
            // itself, so finding the box proves that the call before it did. Each round uses a new
            // place, so an earlier sync cannot answer for it.
            Physics2D.autoSyncTransforms = false;
            Assert.Same(box, Physics2D.OverlapPoint(at));
            Physics2D.autoSyncTransforms = true;
        }
    }

    [Fact]
    public void ItsRollingSoundFollowsItsSpeed()
    {
        using var rig = new Game.Tests.Sound.SoundRig();
        var obj = At(0f, Ground + 0.1f);
        obj.AddComponent<CircleCollider2D>().radius = 0.1f;
        // rollSound has to be assigned before activation, because the sound instance is already
        // expected right after it.
        obj.SetActive(false);
        var r = obj.AddComponent<RollingObject>();
        obj.layer = Layers.Water;
        var def = Game.Tests.Sound.SoundRig.Definition(Game.Tests.Sound.SoundRig.Clip("roll", 3f));
        def.loop = true;
        r.rollSound = def;
        obj.SetActive(true);
        var sound = r.rollSoundInstance!;
        Assert.Equal(0f, sound.normalizedVolume);

        // Two seconds at 0.3 units a second bring the volume close to 1, and two seconds at rest
        // bring it back close to 0. Both are approached over time, hence the ranges.
        for (int i = 0; i < 120; i++)
        {
            obj.transform.position += new Vector3(0.3f * rig.host.frameTime, 0f, 0f);
            rig.host.Step();
        }
        Assert.InRange(sound.normalizedVolume, 0.95f, 1f);
        Assert.Equal(sound.normalizedVolume, sound.normalizedPitch);
        rig.host.Run(2f);
        Assert.InRange(sound.normalizedVolume, 0f, 0.01f);

        obj.SetActive(false);
        rig.host.Step();
        // over for its holder; its pooled instance waits inactive for the next sound
        Assert.Null(r.rollSoundInstance);
        Assert.False(sound.sceneObject.activeSelf);
    }
}
