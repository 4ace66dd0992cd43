/*
 * Checks how a played sound behaves from start to removal: the volume and pitch it takes from
 * normalized inputs, its fades, its end with its clip or its owner, and its place relative to a
 * virtual listener. A test creates a SoundRig, sets fields on a SoundDefinition, plays it and
 * reads the resulting SoundInstance and its AudioSource. Fades and removals advance as the test
 * steps the rig's host, and expected values count 60 frames a second. The audio engine and the
 * sound container are static, so the rig is disposed at the end of each test.
 */
using System.Numerics;
using Engine;
using Engine.Audio;

namespace Game.Tests.Sound;

public class SoundInstanceTests
{
    /// <summary>
    /// The mapping is linear and its input is limited to 0..1. For 0.5 the volume is 0.2 + 0.5 ×
    /// 0.6 = 0.5 and the pitch 0.5 + 0.5 × 1.5 = 1.25, while 1.5 and -1 land on the upper and lower
    /// bounds.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 1.25f)]
    [InlineData(1.5f, 0.8f, 2f)]
    [InlineData(-1f, 0.2f, 0.5f)]
    public void NormalizedValuesMapOntoTheDefinitionsRanges(float normalized, float volume, float pitch)
    {
        using var rig = new SoundRig();
        var def = SoundRig.Definition(SoundRig.Clip("a"));
        def.minControlledVolume = 0.2f;
        def.maxControlledVolume = 0.8f;
        def.minControlledPitch = 0.5f;
        def.maxControlledPitch = 2f;
        var sound = def.Play(rig.owner, normalized, normalized)!;
        Assert.Equal(volume, sound.audioSource!.volume, 1e-6f);
        Assert.Equal(pitch, sound.audioSource.pitch, 1e-6f);

        // Later changes go through the same mapping and reach the source at once, with no frame
        // stepped in between.
        sound.normalizedVolume = 0f;
        sound.normalizedPitch = 1f;
        Assert.Equal(0.2f, sound.audioSource.volume, 1e-6f);
        Assert.Equal(2f, sound.audioSource.pitch, 1e-6f);
    }

    [Fact]
    public void APlayedDefinitionIsHeardAtItsMappedVolumeAndPitch()
    {
        using var rig = new SoundRig();
        // Replaces the backend the rig chose, so that samples are used up only by Render. If the
        // step below consumed some, fewer than 2400 frames would be heard.
        AudioEngine.Initialize(AudioBackendKind.Offline);
        var def = SoundRig.Definition(SoundRig.Clip("a", 0.1f));
        def.minControlledVolume = 0.2f;
        def.maxControlledVolume = 0.8f;
        def.minControlledPitch = 1f;
        def.maxControlledPitch = 3f;
        def.Play(rig.owner, 0.5f, 0.5f);
        rig.host.Step();
        var output = AudioEngine.Render(6000);
        int heard = 0;
        for (int i = 0; i < 6000; i++)
        {
            // The output interleaves left and right, so frame i sits at i * 2 and i * 2 + 1.
            if (output[i * 2] == 0f) continue;
            heard++;
            Assert.Equal(0.25f * 0.5f, output[i * 2], 1e-6f);
            Assert.Equal(0.25f * 0.5f, output[i * 2 + 1], 1e-6f);
        }
        // The mapped pitch is 2, so the 0.1 s clip lasts 0.05 s, or 2400 frames at 48000 a second.
        // Rendering 6000 leaves room to see it end.
        Assert.Equal(2400, heard);
    }

    [Fact]
    public void EachInstanceKeepsItsOwnRandomOffset()
    {
        using var rig = new SoundRig();
        var def = SoundRig.Definition(SoundRig.Clip("a"));
        def.minControlledVolume = 0.2f;
        def.maxControlledVolume = 0.8f;
        def.volumeRandomization = 0.1f;
        var offsets = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            var s = def.Play(rig.owner, 0.5f, 1f)!;
            // Without randomization the volume would be 0.5, so the rest is this instance's
            // offset. Raising the input to 1 must give 0.8 plus the same offset, even where the
            // sum passes the controlled maximum.
            float offset = s.audioSource!.volume - 0.5f;
            Assert.InRange(offset, -0.1f, 0.1f);
            s.normalizedVolume = 1f;
            Assert.Equal(0.8f + offset, s.audioSource.volume, 1e-6f);
            offsets.Add(offset);
        }
        // An offset stuck at 0 would pass the range check above, so the twenty instances must also
        // differ from one another.
        Assert.True(offsets.Max() - offsets.Min() > 0.05f, "offsets do not vary");
    }

    [Fact]
    public void AFadeInFollowsTheInOutCubicCurveToTheMappedVolume()
    {
        using var rig = new SoundRig();
        var def = SoundRig.Definition(SoundRig.Clip("a", 2f));
        def.fadeInTime = 0.5f;
        def.maxControlledVolume = 0.8f;
        var sound = def.Play(rig.owner, 1f, 1f)!;
        // Play itself has to silence the source, before any frame has run the fade.
        Assert.Equal(0f, sound.audioSource!.volume);
        for (int frame = 1; frame <= 30; frame++)
        {
            rig.host.Step();
            float t = frame / 60f / 0.5f;
            Assert.Equal(0.8f * Tween.Evaluate(Ease.InOutCubic, t), sound.audioSource.volume, 1e-4f);
        }
        Assert.Equal(0.8f, sound.audioSource.volume, 1e-6f);
    }

    [Fact]
    public void AFadeOutStartedDuringTheFadeInStartsFromTheFullLevel()
    {
        using var rig = new SoundRig();
        var def = SoundRig.Definition(SoundRig.Clip("a", 3f));
        def.fadeInTime = 1f;
        def.maxControlledVolume = 0.8f;
        var sound = def.Play(rig.owner, 1f, 1f)!;
        // After 15 of 60 frames t is 0.25 and the curve gives 4 × 0.25³ = 0.0625, a volume of
        // about 0.05. The fade-out does not go down from there: its first frame jumps to almost
        // 0.8.
        rig.host.Step(15);
        Assert.InRange(sound.audioSource!.volume, 0.01f, 0.2f);

        sound.StopAndDestroyWithFade(0.5f);
        for (int frame = 1; frame <= 30; frame++)
        {
            rig.host.Step();
            float t = frame / 60f / 0.5f;
            Assert.Equal(0.8f * (1f - Tween.Evaluate(Ease.InOutCubic, t)), sound.audioSource.volume, 1e-4f);
        }
        Assert.Equal(0f, sound.audioSource.volume, 1e-6f);
        rig.host.Step();
        Assert.False(sound.Exists());
    }

    /// <summary>
    /// A fade of 0.3 s takes 18 frames, and one more is allowed for the removal. The clip lasts 5
    /// s, so its own end cannot be what stops the sound here.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.3f, 18)]
    public void AFollowingSoundEndsWithItsOwner(float fadeOutTime, int fadeFrames)
    {
        using var rig = new SoundRig();
        var def = SoundRig.Definition(SoundRig.Clip("a", 5f));
        def.fadeOutTime = fadeOutTime;
        var owner = new SceneObject("Ball");
        var sound = def.PlayFollowing(owner, 1f, 1f)!;
        rig.host.Step(5);
        Component.Destroy(owner);
        // the owner goes at the end of this frame; the sound notices in the next late tick
        rig.host.Step(2);
        int frames = 0;
        float previous = sound.audioSource!.volume;
        // The limit of 100 frames keeps a sound that never ends from hanging the test; the range
        // check after the loop then fails.
        while (sound.Exists() && frames < 100)
        {
            Assert.True(sound.isFadingOut);
            rig.host.Step();
            frames++;
            Assert.True(sound.audioSource.volume <= previous, $"volume rose in frame {frames} of the fade");
            previous = sound.audioSource.volume;
        }
        Assert.InRange(frames, fadeFrames, fadeFrames + 1);
    }

    /// <summary>
    /// Both clips last 0.1 s, so a loop still playing once the shot is gone has run past the end of
    /// its own clip.
    /// </summary>
    [Fact]
    public void AOneShotIsRemovedAfterItEndsWhileAStoppedLoopStays()
    {
        using var rig = new SoundRig();
        var shot = SoundRig.Definition(SoundRig.Clip("shot", 0.1f)).Play(rig.owner, 1f, 1f)!;
        var loopDef = SoundRig.Definition(SoundRig.Clip("loop", 0.1f));
        loopDef.loop = true;
        var loop = loopDef.Play(rig.owner, 1f, 1f)!;
        rig.host.Step(3);
        Assert.True(shot.isPlaying);

        Assert.True(rig.host.RunUntil(() => !shot.Exists(), 20));
        Assert.True(loop.isPlaying);
        loop.audioSource!.Stop();
        rig.host.Step(10);
        Assert.True(loop.Exists());
        Assert.False(loop.isPlaying);
    }

    [Fact]
    public void AMissingVirtualListenerFailsThePlayAndTheSilentSoundGoes()
    {
        using var rig = new SoundRig();
        var def = SoundRig.Definition(SoundRig.Clip("a"));
        // The rig has no virtual listener, so id 1 finds nothing. Play throws when its object is
        // already in the container, so the test fetches the sound from there.
        def.listenerId = 1;
        var ex = Assert.Throws<InvalidOperationException>(() => def.Play(rig.owner, 1f, 1f));
        Assert.Equal("No listener found with id 1", ex.Message);
        var container = SoundDefinitionUtils.container;
        Assert.Equal(1, container.transform.childCount);
        var obj = container.transform.GetChild(0).sceneObject;
        var sound = obj.GetComponent<SoundInstance>();
        Assert.False(obj.GetComponent<AudioSource>()!.isPlaying);
        rig.host.Step();
        // its object waits in the pool for the next sound
        Assert.False(sound.Exists());
        Assert.False(obj.activeSelf);
        Assert.Equal(1, SoundDefinitionUtils.waiting);
    }

    [Fact]
    public void InitializingTwiceFails()
    {
        using var rig = new SoundRig();
        var def = SoundRig.Definition(SoundRig.Clip("a"));
        var sound = def.Play(rig.owner, 1f, 1f)!;
        var ex = Assert.Throws<InvalidOperationException>(() => sound.Init(def, rig.owner, def.clips[0], Vector3.Zero, 1f, 1f, false));
        Assert.Equal("Already initialized...", ex.Message);
    }

    [Fact]
    public void ASoundSitsAsFarFromTheRealListenerAsFromItsVirtualOne()
    {
        using var rig = new SoundRig();
        rig.listener.transform.position = new Vector3(0, 0, -10);
        var station = new SceneObject("Station 2");
        station.transform.position = new Vector3(10, 0, 0);
        var virtualListener = rig.listener.sceneObject.AddComponent<VirtualAudioListener>();
        // The order counts: listenerId is an index into this list, 0 for the real listener and 1
        // for the station.
        virtualListener.listenerTransforms.Add(rig.listener.transform);
        virtualListener.listenerTransforms.Add(station.transform);

        var mixer = AudioMixer.Parse("m", """{"groups": [{"name": "Effects"}]}""");
        var def = SoundRig.Definition(SoundRig.Clip("a"));
        def.listenerId = 1;
        def.mixerGroup = mixer.FindGroup("Effects");
        def.priority = 40;
        rig.owner.transform.position = new Vector3(11, 2, 0);
        var sound = def.PlayFollowing(rig.owner, 1f, 1f)!;
        // The owner's offset from the station, (11, 2, 0) - (10, 0, 0) = (1, 2, 0), is added to
        // the real listener's (0, 0, -10).
        Assert.Equal(new Vector3(1, 2, -10), sound.transform.position);

        rig.owner.transform.position = new Vector3(12, 2, 0);
        rig.host.Step();
        Assert.Equal(new Vector3(2, 2, -10), sound.transform.position);

        var s = sound.audioSource!;
        Assert.Equal((1f, false, 50f, 400f, 40), (s.spatialBlend, s.loop, s.minDistance, s.maxDistance, s.priority));
        Assert.Same(def.mixerGroup, s.output);
        // The object is named after the clip, not after the definition, which is called "test".
        Assert.Equal("Temp Audio (a)", sound.sceneObject.name);
        Assert.Same(SoundDefinitionUtils.container, sound.transform.parent!.sceneObject);
    }
}
