/*
 * Checks how ShadowFix fades the shadows that fall inside its collider and brings back the others,
 * frame by frame. ShadowAt makes a ball with a shadow at a given x, and Cup supplies the light,
 * the ground and a box collider with the fix on it; a test adds the shadows to the fix's list and
 * steps the host. Most expected values follow from a frame time of 1/50 s, at which alpha covers a
 * fifth of the remaining distance per frame.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Testing;

namespace Game.Tests.Shadows;

public class ShadowFixTests
{
    /// <summary>A shadow cast by a ball lying on the ground at x.</summary>
    static SimpleShadow ShadowAt(string name, float x)
    {
        var ball = new SceneObject(name);
        ball.transform.position = new Vector3(x, 0f, 0f);
        // The shadow is a child of the ball, so destroying the ball takes the shadow with it.
        var shadow = new SceneObject(name + " Shadow", ball).AddComponent<SimpleShadow>();
        shadow.source = ball.transform;
        shadow.alpha = 1f;
        return shadow;
    }

    static ShadowFix Cup()
    {
        new SceneObject("Light").AddComponent<ShadowSettings>();
        new SceneObject("Ground").AddComponent<ShadowTarget>();
        var cup = new SceneObject("Cup");
        // Centred on the origin, the box reaches from -0.5 to 0.5, so shadows at 0 and 0.3 are
        // inside and one at 3 is outside.
        cup.AddComponent<BoxCollider2D>().size = new Vector2(1f, 1f);
        return cup.AddComponent<ShadowFix>();
    }

    [Fact]
    public void ShadowsInsideTheColliderFadeOutUntilForcedBackOn()
    {
        using var host = new TestHost(frameTime: 1f / 50f);
        var fix = Cup();
        var inside = ShadowAt("Inside", 0f);
        var outside = ShadowAt("Outside", 3f);
        outside.alpha = 0.5f;
        fix.shadows.Add(inside);
        fix.shadows.Add(outside);

        host.Step();
        // lerp by ten times the frame time: a fifth of the way per 1/50 s
        Assert.Equal(0.8f, inside.alpha, 4);
        // The outside shadow rises from 0.5 by a fifth of the missing 0.5, which gives 0.6.
        Assert.Equal(0.6f, outside.alpha, 4);

        // After 31 frames in all, 0.8 to the power of 31 leaves about 0.001 of the starting
        // distance.
        host.Step(30);
        Assert.True(inside.alpha < 0.01f);
        Assert.True(outside.alpha > 0.99f);

        fix.forceActive = true;
        host.Step();
        // Alpha was almost zero, so one forced frame brings it to about 0.2, although the shadow
        // is still inside the collider.
        Assert.Equal(0.2f, inside.alpha, 1);
        host.Step(30);
        Assert.True(inside.alpha > 0.99f);
    }

    [Fact]
    public void EveryShadowIsTestedAgainstWhereTheCupIsNowAndLaterQueriesStillSync()
    {
        using var host = new TestHost(frameTime: 1f / 50f);
        var fix = Cup();
        var a = ShadowAt("A", 0f);
        var b = ShadowAt("B", 0.3f);
        var c = ShadowAt("C", 3f);
        fix.shadows.AddRange(new[] { a, b, c });
        host.Step();
        void AlphasAre(float ab, float ofC)
        {
            Assert.Equal(ab, a.alpha, 4);
            Assert.Equal(ab, b.alpha, 4);
            Assert.Equal(ofC, c.alpha, 4);
        }
        // C is outside and already at 1, so it has nowhere to rise.
        AlphasAre(0.8f, 1f);

        // without a physics step in between, only the fix's own first test brings the cup's move into the world
        Physics2D.autoSimulation = false;
        fix.transform.position = new Vector3(3f, 0f, 0f);
        host.Step();
        // The cup now covers C and has left the other two: they rise from 0.8 to 0.84, and C falls
        // from 1 to 0.8. A test against the old collider position would give 0.64 and 1.
        AlphasAre(0.84f, 0.8f);
        // The fix must leave automatic syncing switched on, since other queries depend on it.
        Assert.True(Physics2D.autoSyncTransforms);

        // a query of its own after the fix's frame sees the collider moved again
        fix.transform.position = Vector3.Zero;
        Assert.Same(fix.GetComponent<Collider2D>(), Physics2D.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void ADestroyedShadowIsDroppedAndTheOnesBeforeItWaitAFrame()
    {
        using var host = new TestHost(frameTime: 1f / 50f);
        var fix = Cup();
        var first = ShadowAt("First", 0f);
        var gone = ShadowAt("Gone", 0f);
        var last = ShadowAt("Last", 0f);
        fix.shadows.AddRange(new[] { first, gone, last });
        host.Step();

        Component.Destroy(gone.transform.parent!.sceneObject);
        // Lets the destruction take effect, so that the next frame is the one in which the fix
        // meets the dead entry.
        host.Step();
        float firstBefore = first.alpha, lastBefore = last.alpha;

        host.Step();
        Assert.Equal(new[] { first, last }, fix.shadows);
        Assert.True(Physics2D.autoSyncTransforms);
        // The list is worked from its end: Last fades, the dead entry is removed, and the pass
        // stops before First, whose alpha stays as it was.
        Assert.Equal(firstBefore, first.alpha);
        Assert.True(last.alpha < lastBefore);

        // With the dead entry gone, the pass reaches First again.
        host.Step();
        Assert.True(first.alpha < firstBefore);
    }

    [Fact]
    public void AFixWithoutAColliderSaysSo()
    {
        using var host = new TestHost();
        var fix = new SceneObject("Bare Cup").AddComponent<ShadowFix>();
        new SceneObject("Light").AddComponent<ShadowSettings>();
        new SceneObject("Ground").AddComponent<ShadowTarget>();
        // Light, ground and a listed shadow are all present, so the collider is the only thing
        // missing.
        fix.shadows.Add(ShadowAt("Shadow", 0f));
        host.Step();

        Assert.Contains(host.errors, e => e.Contains("ShadowFix on 'Bare Cup' needs a 2D collider"));
    }
}
