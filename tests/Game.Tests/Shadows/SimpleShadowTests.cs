/*
 * Runs SimpleShadow in a stepped scene and checks where its sprite lands, how opaque it is and
 * when it is hidden. ShadowTable builds the light, ground, ball and shadow; a test then changes
 * the scene, steps the host and reads the shadow's position and the sprite's state. Some expected
 * positions are fixed numbers and others come from ShadowUtils.GetProjectedPoint, so those checks
 * cover only what SimpleShadow adds to the projection.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Testing;

namespace Game.Tests.Shadows;

/// <summary>A lit table with the ground at the origin, a ball above it and its shadow sprite.</summary>
sealed class ShadowTable : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so the host exists before the constructor body makes its
    /// first SceneObject; disposing the table disposes it.
    /// </summary>
    public readonly TestHost host = new();
    public readonly ShadowSettings settings;
    public readonly ShadowTarget ground;
    public readonly SceneObject ball;
    public readonly SimpleShadow shadow;
    public readonly SpriteRenderer sprite;

    public ShadowTable(Vector3 ballAt, bool withGround = true, Action<SimpleShadow>? setUp = null)
    {
        settings = new SceneObject("Light").AddComponent<ShadowSettings>();
        var groundObj = new SceneObject("Ground");
        // Without a ground this field holds null despite its type, so tests passing withGround:
        // false must not touch it.
        ground = withGround ? groundObj.AddComponent<ShadowTarget>() : null!;
        ball = new SceneObject("Ball");
        ball.transform.position = ballAt;

        // built inactive, so the scene data's values are in place before it wakes
        var shadowObj = new SceneObject("Shadow");
        shadowObj.SetActive(false);
        sprite = new SceneObject("Sprite", shadowObj).AddComponent<SpriteRenderer>();
        shadow = shadowObj.AddComponent<SimpleShadow>();
        shadow.source = ball.transform;
        shadow.alpha = 0.6f;
        // Runs after source and alpha are set and before the shadow wakes, so a test can override
        // either and its values count from the first step.
        setUp?.Invoke(shadow);
        shadowObj.SetActive(true);
    }

    public Vector3 shadowAt => shadow.transform.position;

    public void Dispose() => host.Dispose();
}

public class SimpleShadowTests
{
    [Fact]
    public void TheShadowFollowsItsSourceOnTheGroundAndTurnsWithIt()
    {
        using var t = new ShadowTable(new Vector3(2f, 3f, 0f));
        t.host.Step();
        Assert.Equal(3.39892f, t.shadowAt.X, 4);
        Assert.Equal(0f, t.shadowAt.Y, 4);
        Assert.True(t.sprite.enabled);
        Assert.Equal(0.6f, t.sprite.color.a, 5);

        t.ball.transform.position = new Vector3(-1f, 0.5f, 0f);
        t.ground.transform.eulerAngles = new Vector3(0f, 0f, 10f);
        t.host.Step();

        // The ball is below its old height and the ground is tilted, so both moves must be picked
        // up in the same step; depth 0 matches a shadow whose shadowZOffset was left alone.
        var expected = ShadowUtils.GetProjectedPoint(new Vector3(-1f, 0.5f, 0f), t.settings, t.ground, 0f);
        Assert.Equal(expected.X, t.shadowAt.X, 4);
        Assert.Equal(expected.Y, t.shadowAt.Y, 4);
        Assert.Equal(10f, t.shadow.transform.eulerAngles.Z, 3);
    }

    [Fact]
    public void ADeeperSourceCastsOntoALoweredGroundAndItsOffsetsCarryOver()
    {
        // The ball's 2.7 plus the offset's 0.3 gives a casting height of 3, and shadowZOffset 1
        // acts as depth 1, so the projection is the (3.77197, -0.8) of the projection tests.
        // Taking the offset off again puts the sprite at Y -1.1.
        using var t = new ShadowTable(new Vector3(2f, 2.7f, 0f), setUp: s =>
        {
            s.shadowZOffset = 1f;
            s.sourceOffset = new Vector3(0f, 0.3f, 0f);
        });
        t.host.Step();

        // the casting point is (2, 3); the sprite stands back by sourceOffset from its projection
        Assert.Equal(3.77197f, t.shadowAt.X, 4);
        Assert.Equal(-0.8f - 0.3f, t.shadowAt.Y, 4);
    }

    [Fact]
    public void AnAutomaticStartOffsetTakesTheSourceOffsetOffTheShadow()
    {
        using var t = new ShadowTable(new Vector3(2f, 3f, 0f), setUp: s =>
        {
            s.autoStartOffset = true;
            s.sourceOffset = new Vector3(0.1f, 0f, 0f);
        });
        t.host.Step(2);

        var projected = ShadowUtils.GetProjectedPoint(new Vector3(2.1f, 3f, 0f), t.settings, t.ground, 0f);
        // The offset of 0.1 comes off twice, once as the usual step back from the projection and
        // once through the automatic start offset: 2.1 + 1.39892 - 0.2 = 3.29892.
        Assert.Equal(projected.X - 0.2f, t.shadowAt.X, 4);
    }

    [Theory]
    // fade, fadeNegative, height of the casting point, share of alpha shown
    [InlineData(2f, 0f, 0f, 1f)]
    [InlineData(2f, 0f, 1f, 0.5f)]
    [InlineData(2f, 0f, 2f, 0f)]
    [InlineData(2f, 0f, 5f, 0f)]
    [InlineData(0f, 0f, 5f, 1f)]
    [InlineData(0f, 1f, -0.5f, 0.5f)]
    [InlineData(0f, 1f, -3f, 0f)]
    [InlineData(2f, 0f, -3f, 1f)]
    public void TheShadowFadesWithTheHeightOfItsSource(float fade, float fadeNegative, float height, float share)
    {
        using var t = new ShadowTable(new Vector3(0f, height, 0f), setUp: s =>
        {
            s.fade = fade;
            s.fadeNegative = fadeNegative;
        });
        // The colour starts with alpha 1 and distinct channels, so the checks show that the shadow
        // writes alpha alone and multiplies the share by its own 0.6.
        t.sprite.color = new Color(0.2f, 0.3f, 0.4f, 1f);
        t.host.Step();

        Assert.Equal(0.6f * share, t.sprite.color.a, 4);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, t.sprite.color.a), t.sprite.color);
    }

    [Fact]
    public void WithoutASourceOrGroundTheSpriteIsHiddenWhereItLastFell()
    {
        using var t = new ShadowTable(new Vector3(2f, 3f, 0f));
        t.host.Step();
        // Kept to prove that losing the source leaves the sprite in place instead of sending it to
        // the origin.
        var last = t.shadowAt;

        t.ball.SetActive(false);
        t.host.Step();
        Assert.False(t.sprite.enabled);

        t.ball.SetActive(true);
        t.host.Step();
        Assert.True(t.sprite.enabled);

        Component.Destroy(t.ball);
        t.host.Step(2);
        Assert.False(t.sprite.enabled);
        Assert.Equal(last, t.shadowAt);
    }

    [Fact]
    public void AShadowInASceneWithoutGroundStaysHidden()
    {
        using var t = new ShadowTable(new Vector3(2f, 3f, 0f), withGround: false);
        t.host.Step(3);

        Assert.False(t.sprite.enabled);
        // A missing ground is a normal state, so it must not be reported, even when the search
        // repeats on each step.
        Assert.Empty(t.host.errors);

        // a ground that turns up later is found and used
        new SceneObject("Late Ground").AddComponent<ShadowTarget>();
        t.host.Step();
        Assert.True(t.sprite.enabled);
        Assert.Equal(3.39892f, t.shadowAt.X, 4);
    }
}
