/*
 * Checks the components that choose which sprite a renderer shows: timed animation and its
 * follower, choice by position, random choice and a two-way toggle. Sprites are told apart by
 * one-letter names, so a test can give a list as a string and compare the shown letter after
 * stepping the host. Lists are often given out of order on purpose, because several of these
 * components sort by name before they index.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Testing;

namespace Game.Tests.Visuals;

public class SpriteChoiceTests
{
    static readonly Texture sheet = new(8, 2);

    /// <summary>Sprites named by the letters given, in that order.</summary>
    static List<Sprite> Frames(string names)
    {
        // Each letter takes the next one-pixel column of the shared sheet, which is 8 wide, so up
        // to 8 names fit. The order given is kept here; sorting is left to the component under
        // test.
        var list = new List<Sprite>();
        for (int i = 0; i < names.Length; i++)
            list.Add(new Sprite(sheet, new Rect(i, 0, 1, 1), new Vector2(0.5f, 0.5f), 100f, names[i].ToString()));
        return list;
    }

    /// <summary>
    /// A dash stands for no sprite, so a missing one shows up in a comparison instead of throwing.
    /// </summary>
    static string Shown(SpriteRenderer r) => r.sprite?.name ?? "-";

    static (SpriteAnimation anim, SpriteRenderer renderer) Animation(string names, float fps)
    {
        var o = new SceneObject("Flame");
        var renderer = o.AddComponent<SpriteRenderer>();
        var anim = o.AddComponent<SpriteAnimation>();
        // The fields are set before any step, so the animation has its list and rate when it first
        // runs.
        anim.sprites = Frames(names);
        anim.fps = fps;
        return (anim, renderer);
    }

    /// <summary>
    /// 0.1 s at 10 frames per second is one advance per step, and the first step already advances
    /// from "a" to "b". After "d" the index wraps to 0.
    /// </summary>
    [Fact]
    public void FramesPlayInNameOrderAndWrapAround()
    {
        using var host = new TestHost(frameTime: 0.1f);
        var (_, renderer) = Animation("bdac", fps: 10f);

        var shown = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            host.Step();
            shown.Add(Shown(renderer));
        }

        Assert.Equal(new[] { "b", "c", "d", "a", "b", "c" }, shown);
    }

    // as the culture-aware comparison orders them where the platform's cultures are available
    [Theory]
    [InlineData("a", "b", "B", "c")]
    [InlineData("a", "A", "a_b", "a-b", "ab", "aB", "Ab", "AB", "ab-")]
    [InlineData("cord_handle_02", "Cord_handle_03", "cord_handle_10", "Cord_handle_2")]
    [InlineData("e", "E", "é", "É", "f")]
    [InlineData("frame 1", "frame_1", "frame_a", "frame-1", "frame.1", "frame1", "Frame1", "frame10", "frame2", "framea", "frameA")]
    [InlineData("x ", "x_", "x-", "x,", "x;", "x:", "x!", "x?", "x.", "x'", "x\"", "x(", "x[", "x]", "x{", "x}", "x@", "x*", "x/",
        "x\\", "x&", "x#", "x%", "x`", "x^", "x+", "x<", "x=", "x>", "x|", "x~", "x$", "x0", "x9", "xa")]
    [InlineData("co-op", "coop", "cop")]
    public void FramesAreSortedAsTheCultureAwareComparisonSortsThem(params string[] ordered)
    {
        using var host = new TestHost();
        var (anim, _) = Animation("", fps: 0f);
        // The list goes in reversed, so it can only match if the component sorts it.
        anim.sprites = ordered.Reverse().Select(name => new Sprite(sheet, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 100f, name)).ToList();
        host.Step();
        Assert.Equal(ordered, anim.sprites.Select(s => s.name));
    }

    /// <summary>
    /// At 30 frames per second a 0.1 s tick advances 3 frames, so 3 ticks give 9, which wraps to 4
    /// in a list of 5. At 5 per second each tick adds half a frame; the fraction is kept, and the
    /// second tick completes a whole one. Zero and negative rates stay on frame 0.
    /// </summary>
    [Theory]
    [InlineData(30f, 0.1f, 1, 3)]
    [InlineData(30f, 0.1f, 3, 9 % 5)]
    [InlineData(0f, 0.1f, 10, 0)]
    [InlineData(-30f, 0.1f, 5, 0)]
    [InlineData(5f, 0.1f, 1, 0)]
    [InlineData(5f, 0.1f, 2, 1)]
    public void TheRateDecidesHowManyFramesEachTickAdvances(float fps, float frameTime, int ticks, int expectedId)
    {
        using var host = new TestHost(frameTime);
        var (anim, renderer) = Animation("abcde", fps);

        host.Step(ticks);

        Assert.Equal(expectedId, anim.currentSpriteId);
        Assert.Equal("abcde"[expectedId].ToString(), Shown(renderer));
    }

    /// <summary>
    /// Three steps at -10 build up -3 frames while the index stays 0. Three steps at +10 only bring
    /// the sum back to 0, and the fourth gives the first advance.
    /// </summary>
    [Fact]
    public void ANegativeRateBuildsADebtThatPositiveTimeMustPayBackFirst()
    {
        using var host = new TestHost(frameTime: 0.1f);
        var (anim, _) = Animation("abc", fps: -10f);
        host.Step(3);
        anim.fps = 10f;

        host.Step(3);
        Assert.Equal(0, anim.currentSpriteId);
        host.Step();
        Assert.Equal(1, anim.currentSpriteId);
    }

    [Fact]
    public void AnExtensionShowsTheSourcesFrameFromItsOwnListAndReportsAShortList()
    {
        using var host = new TestHost(frameTime: 0.1f);
        var (anim, _) = Animation("abcd", fps: 10f);
        var shadow = new SceneObject("Shadow");
        var shadowRenderer = shadow.AddComponent<SpriteRenderer>();
        var ext = shadow.AddComponent<SpriteAnimationExtension>();
        ext.source = anim;
        ext.sprites = Frames("zyx");

        host.Step(2);
        // The extension must show the source's index of the same step. Index 2 of "zyx" shows "z"
        // because the extension's list is sorted to x, y, z as well.
        Assert.Equal(2, ext.currentSpriteId);
        Assert.Equal("z", Shown(shadowRenderer));
        Assert.Empty(host.errors);

        // The source moves on to index 3, its fourth frame, but the extension has only 3 sprites,
        // so it reports the index and the count.
        host.Step();
        Assert.Contains(host.errors, e => e.Contains("sprite index out of range on 'Shadow'") && e.Contains("index=3 spriteCount=3"));
    }

    /// <summary>
    /// The rows fit a loop one unit wide, cut into four cells, with the list sorted to a, b, c, d.
    /// The position snaps to quarters, but the sprite comes from the wrapped source x: -0.3 wraps
    /// to 0.7, and 0.7 × 4 = 2.8 falls in cell 2, "c", while the object sits at -0.25. y and z are
    /// taken from the source.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.25f, "b")]
    [InlineData(1.1f, 1.0f, "a")]
    [InlineData(-0.3f, -0.25f, "c")]
    [InlineData(0.625f, 0.5f, "c")]
    public void SpriteFromPositionSnapsToTheGridAndShowsThatCellsSprite(float sourceX, float x, string sprite)
    {
        using var host = new TestHost();
        var source = new SceneObject("Ball");
        source.transform.position = new Vector3(sourceX, 0.4f, 1f);
        var o = new SceneObject("Look");
        var renderer = o.AddComponent<SpriteRenderer>();
        var fromPos = o.AddComponent<SpriteFromPosition>();
        fromPos.source = source.transform;
        fromPos.sprites = Frames("cadb");

        host.Step();

        Assert.Equal(new Vector3(x, 0.4f, 1f), o.transform.position);
        Assert.Equal(sprite, Shown(renderer));
    }

    /// <summary>
    /// A loop width of 0 cannot be wrapped by, and an empty list has nothing to index. Both must be
    /// reported before the object is moved, so it keeps (2, 2, 2) and does not follow the source.
    /// </summary>
    [Theory]
    [InlineData("abcd", 0f, "loopWidth must be positive on 'Look', got 0")]
    [InlineData("", 1f, "SpriteFromPosition on 'Look' has no sprites")]
    public void SpriteFromPositionWithBadDataSaysSoAndStaysPut(string names, float loopWidth, string message)
    {
        using var host = new TestHost();
        var source = new SceneObject("Ball");
        source.transform.position = new Vector3(0.3f, 0, 0);
        var o = new SceneObject("Look");
        o.transform.position = new Vector3(2, 2, 2);
        o.AddComponent<SpriteRenderer>();
        var fromPos = o.AddComponent<SpriteFromPosition>();
        fromPos.source = source.transform;
        fromPos.sprites = Frames(names);
        fromPos.loopWidth = loopWidth;

        host.Step();

        Assert.Contains(host.errors, e => e.Contains(message));
        Assert.Equal(new Vector3(2, 2, 2), o.transform.position);
    }

    [Fact]
    public void RandomizeSpriteChoosesEveryListedSpriteAndOnlyThose()
    {
        using var host = new TestHost();
        Rng.Seed(3);
        var renderers = new List<SpriteRenderer>();
        // With 60 draws from 3 sprites, missing one is very unlikely, and the seed makes the
        // outcome repeatable.
        for (int i = 0; i < 60; i++)
        {
            var o = new SceneObject($"Ball {i}");
            renderers.Add(o.AddComponent<SpriteRenderer>());
            o.AddComponent<RandomizeSprite>().sprites = Frames("pqr");
        }
        var keep = new SceneObject("Plain");
        var keepRenderer = keep.AddComponent<SpriteRenderer>();
        keepRenderer.sprite = Frames("k")[0];
        // Without a list there is nothing to choose from, so the sprite already set must stay.
        keep.AddComponent<RandomizeSprite>();

        host.Step();

        Assert.Equal(new[] { "p", "q", "r" }, renderers.Select(Shown).Distinct().Order());
        Assert.Equal("k", Shown(keepRenderer));
    }

    [Fact]
    public void ToggleSpriteShowsTheSpriteOfItsFlag()
    {
        using var host = new TestHost();
        var o = new SceneObject("Hand");
        var renderer = o.AddComponent<SpriteRenderer>();
        var toggle = o.AddComponent<ToggleSprite>();
        var pair = Frames("od");
        toggle.disabledSprite = pair[0];
        toggle.enabledSprite = pair[1];

        host.Step();
        Assert.Equal("o", Shown(renderer));
        // The flag starts out false and is changed between steps, so the component must look at it
        // again after its first frame.
        toggle.isEnabled = true;
        host.Step();
        Assert.Equal("d", Shown(renderer));
    }

    [Fact]
    public void AnAnimationWithoutARendererSaysWhereItIs()
    {
        using var host = new TestHost();
        // The list is filled, so the missing renderer is the only thing to report; the message
        // names the object so it can be found in a scene.
        new SceneObject("Lonely").AddComponent<SpriteAnimation>().sprites = Frames("a");

        host.Step();

        Assert.Contains(host.errors, e => e.Contains("SpriteAnimation on 'Lonely' needs a SpriteRenderer"));
    }
}
