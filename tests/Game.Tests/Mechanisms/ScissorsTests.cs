/*
 * Checks the scissors from their entrance to the cut and their leaving, with a cord, a slider and
 * sounds built by ScissorsBench. The bench keeps the scissors inactive until Enable, because their
 * music clock starts when they appear. A test then sets the slider's height and runs the host,
 * which takes them from Entering through AfterCut to AfterCutLeaving. The cut itself is read from
 * the cord's splitId and from which elements still have their joint; one test calls Cut directly
 * and never enables the scissors.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Game.Tests.Sound;
using SimplePhysics;
using VerletPhysics;

namespace Game.Tests.Mechanisms;

/// <summary>Scissors beside a hanging cord of six elements (y 0.5 down to 0.0 at x 1), a slider set by hand.</summary>
public sealed class ScissorsBench : IDisposable
{
    public readonly SoundRig rig = new();
    public readonly TransformSlider slider;
    public readonly Cord cord;
    public readonly CordHandle handle;
    public readonly Scissors scissors;
    public readonly SpringToTarget spring;
    public readonly PerlinNoisePos noise;
    public readonly SceneObject startPos, endPos;
    public readonly Sprite open = Sprite("open"), closed = Sprite("closed");

    /// <summary>
    /// The default height of 0.25 lies between the elements at 0.3 and 0.2, so it is clear which
    /// one is the first below the blades.
    /// </summary>
    public ScissorsBench(float cutHeight = 0.25f)
    {
        slider = new SceneObject("Slider").AddComponent<TransformSlider>();
        var cordObj = new SceneObject("Cord");
        cord = cordObj.AddComponent<Cord>();
        VerletBody? previous = null;
        for (int i = 0; i < 6; i++)
        {
            var element = new SceneObject($"Element {i}", cordObj);
            element.transform.position = new Vector3(1f, 0.5f - 0.1f * i, 0f);
            var body = element.AddComponent<VerletBody>();
            // Each element after the first holds the joint to the one above it, which makes five
            // joints for six elements. Removing the joint on element i + 1 therefore parts it from
            // element i.
            if (previous != null)
            {
                var joint = element.AddComponent<VerletDistanceJoint>();
                joint.connectedBody = previous;
                joint.maxDistance = 0.1f;
            }
            previous = body;
        }
        cord.cordStart = cordObj.transform.GetChild(0).sceneObject;
        cord.cordEnd = cordObj.transform.GetChild(5).sceneObject;
        handle = cord.cordEnd.AddComponent<CordHandle>();
        handle.cord = cord;

        startPos = new SceneObject("Start");
        startPos.transform.position = new Vector3(-1f, cutHeight, 0f);
        endPos = new SceneObject("End");
        endPos.transform.position = new Vector3(0.8f, cutHeight, 0f);

        var obj = new SceneObject("Scissors");
        // Inactive before the components are added, so they don't start with their references
        // unset, and each test chooses the moment of appearance.
        obj.SetActive(false);
        obj.transform.position = startPos.transform.position;
        spring = obj.AddComponent<SpringToTarget>();
        scissors = obj.AddComponent<Scissors>();
        noise = new SceneObject("Shake", obj).AddComponent<PerlinNoisePos>();
        // No shake to begin with, so an amplitude read later comes from the scissors.
        noise.amplitude = Vector2.Zero;
        var blade = new SceneObject("Blade", noise.sceneObject).AddComponent<SpriteRenderer>();
        blade.sprite = open;

        var loop = SoundRig.Definition(SoundRig.Clip("loop", 2f));
        loop.loop = true;
        scissors.sliderObject = slider.sceneObject;
        scissors.cordObject = cordObj;
        scissors.boembelObject = handle.sceneObject;
        scissors.spriteRenderers.Add(blade);
        scissors.openSprites.Add(open);
        scissors.closedSprites.Add(closed);
        scissors.startPos = startPos;
        scissors.endPos = endPos;
        scissors.loop = loop;
        scissors.noise = noise;
        scissors.snipSound = SoundRig.Definition(SoundRig.Clip("snip", 0.2f));
        // Lets the cord, slider and handle start while the scissors are still inactive.
        rig.host.Step();
    }

    static Sprite Sprite(string name) => new(new Texture(1, 1), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 100f, name);

    /// <summary>The slider's height as a share of its range (min 0, max 1).</summary>
    public float sliderPos
    {
        set => slider.transform.position = new Vector3(0f, value, 0f);
    }

    /// <summary>A soft spring, so that they are still on their way after a couple of seconds.</summary>
    public void Slow() => spring.springSettings = new SpringSettings { spring = 0.5f, dampingRatio = 1f };

    public void Enable() => scissors.sceneObject.SetActive(true);

    public void Dispose() => rig.Dispose();
}

public class ScissorsTests
{
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 23f)]
    [InlineData(1f / 144f)]
    public void TheLoopStartsOnTheSampleOneSecondOfAudioClockAfterTheScissorsAppear(float frameTime)
    {
        using var bench = new ScissorsBench();
        bench.rig.host.frameTime = frameTime;
        bench.rig.host.Step(3);
        // Read before Enable, as the start of the music is counted from the audio clock at that
        // moment.
        long enabledAt = AudioEngine.dspFrames;
        bench.Enable();
        // The clock runs at 48000 frames a second, so dividing turns it into seconds, and the loop
        // is due one second later.
        Assert.Equal(enabledAt / 48000.0 + 1.0, bench.scissors.lastMusicTime, 9);
        bench.rig.host.Run(1.5f);
        var source = bench.scissors.loopInstance!.audioSource!;
        Assert.True(source.isPlaying);
        // The position has to equal the frames passed since the due time exactly, at each of the
        // frame rates. A start tied to a frame would miss by up to a frame's length, about 2087
        // samples at 23 frames a second. Only about half a second of the two-second clip has
        // played, so it hasn't wrapped round.
        Assert.Equal(AudioEngine.dspFrames - (enabledAt + 48000), source.timeSamples);
    }

    [Theory]
    [InlineData(0.6f, false, 0f)]
    [InlineData(0.8f, true, 0.01f)]
    public void AboveHalfTheyComeInAndAboveSevenTenthsTheyAimAtTheCutAndShake(float p, bool aimAtCut, float shake)
    {
        using var bench = new ScissorsBench();
        // With the usual spring the 0.8 case could reach the cut within the two seconds and leave
        // Entering before the assertions.
        bench.Slow();
        bench.Enable();
        bench.sliderPos = p;
        bench.rig.host.Run(2f);
        var s = bench.scissors;
        Assert.Equal(Scissors.State.Entering, s.currentState);
        // The slider decides the target: at 0.6 they are in but still aim at their start, at 0.8
        // they aim at the cut.
        var wanted = aimAtCut ? bench.endPos.transform.position : bench.startPos.transform.position;
        Assert.Equal(new Vector2(wanted.X, wanted.Y), bench.spring.targetPosition);
        Assert.Equal(shake, bench.noise.amplitude.X, 1e-3f);
        Assert.Equal(shake, bench.noise.amplitude.Y, 1e-3f);
        Assert.Equal(1f, s.loopInstance!.normalizedVolume, 1e-3f);
        Assert.False(bench.handle.autoRelease);
        Assert.Equal(-1, bench.cord.splitId);
    }

    [Fact]
    public void ASliderFallingBackBelowHalfKeepsThemEnteringAndFadesTheLoopOut()
    {
        using var bench = new ScissorsBench();
        bench.Enable();
        bench.sliderPos = 0.6f;
        bench.rig.host.Run(1f);
        // Falling below half doesn't undo the entrance; it only takes the volume to zero. The loop
        // goes on playing silently.
        bench.sliderPos = 0.4f;
        bench.rig.host.Run(1f);
        Assert.Equal(Scissors.State.Entering, bench.scissors.currentState);
        Assert.Equal(0f, bench.scissors.loopInstance!.normalizedVolume, 1e-3f);
        Assert.True(bench.scissors.loopInstance.audioSource!.isPlaying);
    }

    [Fact]
    public void WithTheHandleLeftOfTheCutTheyStopAtTheHandlesX()
    {
        using var bench = new ScissorsBench();
        // Fixed so that the cord can't pull the handle back from x = 0.3, which is left of the cut
        // at x = 0.8.
        bench.handle.body!.isPositionFixed = true;
        bench.handle.transform.position = new Vector3(0.3f, 0f, 0f);
        bench.Enable();
        bench.sliderPos = 0.9f;
        bench.rig.host.Run(3f);
        Assert.Equal(0.3f, bench.spring.targetPosition.X);
        Assert.Equal(0.3f, bench.scissors.transform.position.X, 0.01f);
    }

    [Fact]
    public void AtTheCutTheyCloseSplitTheCordBelowTheBladesSnipAndLeaveASecondLater()
    {
        using var bench = new ScissorsBench(cutHeight: 0.25f);
        bench.Enable();
        bench.sliderPos = 0.9f;
        var s = bench.scissors;
        // The journey's length depends on the spring, so this waits for the state, giving up after
        // 600 frames.
        Assert.True(bench.rig.host.RunUntil(() => s.currentState == Scissors.State.AfterCut, 600));
        Assert.True(Vector3.Distance(s.transform.position, bench.endPos.transform.position) < 0.1f);

        // the first element under the blades (y 0.2) ends the upper piece; the next one's joint is gone
        Assert.Equal(3, bench.cord.splitId);
        // The joints are looked up one step after the cut, so a removal that completes with the
        // frame has taken effect.
        bench.rig.host.Step();
        var elements = bench.cord.transform;
        // Element 4 held the joint to element 3, so with splitId 3 this is the one that goes,
        // while its neighbours on 3 and 5 stay and keep both pieces whole.
        Assert.Null(elements.GetChild(4).sceneObject.GetComponent<VerletDistanceJoint>());
        Assert.NotNull(elements.GetChild(3).sceneObject.GetComponent<VerletDistanceJoint>());
        Assert.NotNull(elements.GetChild(5).sceneObject.GetComponent<VerletDistanceJoint>());
        Assert.Same(bench.closed, s.spriteRenderers[0].sprite);
        // The snip lasts only 0.2 s, so it has to be looked for here, before the longer runs
        // below.
        Assert.Contains(World.FindAll<SoundInstance>(), i => i.audioSource!.clip!.name == "snip");

        // Just over the second that they wait at the cut. The blades stay closed on the way out,
        // and the next three seconds bring them back to the start.
        bench.rig.host.Run(1.1f);
        Assert.Equal(Scissors.State.AfterCutLeaving, s.currentState);
        Assert.Same(bench.closed, s.spriteRenderers[0].sprite);
        bench.rig.host.Run(3f);
        Assert.Equal(bench.startPos.transform.position.X, s.transform.position.X, 0.02f);
        Assert.Equal(Scissors.State.AfterCutLeaving, s.currentState);
    }

    /// <summary>
    /// The cut takes the first element below y as the end of the upper piece. At 0.05 that is
    /// element 5, which has no element under it to part from, so the split moves up to 4.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 0)]     // above the cord's start: the first element is below, the cut goes under it
    [InlineData(0.05f, 4)]    // only the last element is below: the cut moves up one link
    [InlineData(-0.2f, -1)]   // nothing below: "can't cut"
    public void CuttingAtDifferentHeights(float y, int expected)
    {
        using var bench = new ScissorsBench();
        // The scissors are still inactive, so neither spring nor slider moves them and the height
        // stays as given.
        bench.scissors.transform.position = new Vector3(0.9f, y, 0f);
        bench.scissors.Cut(bench.cord);
        Assert.Equal(expected, bench.cord.splitId);
        bench.rig.host.Step();
        var elements = bench.cord.transform;
        // A cut removes one of the five joints and leaves four; a refused cut leaves all five and
        // writes to the log.
        int joints = 0;
        for (int i = 0; i < elements.childCount; i++)
            if (elements.GetChild(i).sceneObject.GetComponent<VerletDistanceJoint>() != null) joints++;
        if (expected < 0)
        {
            Assert.Equal(5, joints);
            Assert.Contains("can't cut", bench.rig.host.log);
        }
        else
        {
            Assert.Equal(4, joints);
            Assert.Null(elements.GetChild(expected + 1).sceneObject.GetComponent<VerletDistanceJoint>());
        }
    }
}
