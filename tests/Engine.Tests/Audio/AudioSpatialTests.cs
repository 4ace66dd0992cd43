/*
 * Checks how distance, blend and direction set the left and right gains of a source. Most tests go
 * through Heard, which builds a fresh scene, renders ten frames of a constant clip and divides the
 * output by the clip's level, so its results are plain gains. The last test keeps one scene alive
 * to see a gain change while the sound plays.
 */
using System.Numerics;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioSpatialTests
{
    static (float left, float right) Heard(Vector3 sourceAt, float blend, float listenerAngle = 0f)
    {
        using var rig = new AudioRig();
        var listener = new SceneObject("listener").AddComponent<AudioListener>();
        listener.transform.localRotation = Mathx.RotationZ(listenerAngle);
        var s = AudioRig.Source(AudioRig.Constant(1000, 0.5f));
        s.spatialBlend = blend;
        s.minDistance = 1f;
        s.maxDistance = 11f;
        s.transform.position = sourceAt;
        s.Play();
        var out_ = AudioEngine.Render(10);
        // Indices 8 and 9 are the two channels of frame 4.
        return (out_[8] / 0.5f, out_[9] / 0.5f);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(6f, 0.5f)]
    [InlineData(8.5f, 0.25f)]
    [InlineData(11f, 0f)]
    [InlineData(40f, 0f)]
    public void LinearRollOffBetweenMinimumAndMaximumDistance(float distance, float gain)
    {
        // Placing the source straight ahead on the y axis keeps panning out of the result. Between
        // 1 and 11 the gain is (11 - distance) / 10, so 8.5 gives 0.25.
        var (l, r) = Heard(new Vector3(0, distance, 0), 1f);
        Assert.Equal(gain, l, 1e-5f);
        Assert.Equal(gain, r, 1e-5f);
    }

    [Fact]
    public void SpatialBlendMixesPlainAndPositionalVolume()
    {
        var (l, _) = Heard(new Vector3(0, 6f, 0), 0.5f);
        // Half of the plain gain 1 and half of the positional gain 0.5 make 0.75.
        Assert.Equal(0.75f, l, 1e-5f);
        var (l2, r2) = Heard(new Vector3(300f, 0, 0), 0f);
        Assert.Equal(1f, l2);
        Assert.Equal(1f, r2);
    }

    [Fact]
    public void ASoundToTheListenersRightIsPannedRight()
    {
        // 0.9 is inside the minimum distance, so roll-off leaves the gain at 1 and only panning
        // acts.
        var (l, r) = Heard(new Vector3(0.9f, 0, 0), 1f);
        Assert.Equal(0f, l, 1e-5f);
        Assert.Equal(1f, r, 1e-5f);
        var (l2, r2) = Heard(new Vector3(-0.5f, 0.5f, 0), 1f);
        Assert.True(l2 > 0.99f && r2 < 0.6f, $"left {l2} right {r2}");
    }

    [Fact]
    public void PanningFollowsTheListenersTurn()
    {
        // turned half round, the listener has the sound on its left
        var (l, r) = Heard(new Vector3(0.9f, 0, 0), 1f, 180f);
        Assert.Equal(1f, l, 1e-5f);
        Assert.Equal(0f, r, 1e-5f);
    }

    [Fact]
    public void MovingASourceChangesItsGainOnTheNextRender()
    {
        using var rig = new AudioRig();
        new SceneObject("listener").AddComponent<AudioListener>();
        var s = AudioRig.Source(AudioRig.Constant(48000, 0.5f));
        s.spatialBlend = 1f;
        s.minDistance = 1f;
        s.maxDistance = 11f;
        s.Play();
        AudioEngine.Render(10);
        s.transform.position = new Vector3(0, 6, 0);
        // the new gain is reached by a ramp within one mixing block
        var mono = AudioRig.Left(AudioEngine.Render(600));
        // At distance 6 the gain is 0.5, which halves the clip's 0.5 to 0.25.
        Assert.Equal(0.25f, mono[599], 1e-5f);
        Assert.True(mono[0] > 0.25f && mono[0] < 0.5f);
    }
}
