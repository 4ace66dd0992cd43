using System.Numerics;
using Engine;
using Engine.Audio;

namespace Game.Tests.Sound;

public class SoundPoolTests
{
    static SoundInstance OnlySound()
    {
        var container = SoundDefinitionUtils.container.transform;
        Assert.Equal(1, container.childCount);
        return container.GetChild(0).sceneObject.GetComponent<SoundInstance>()!;
    }

    [Fact]
    public void AOneShotPlayedAfterItsPooledPredecessorEndedKeepsItsOwnSettings()
    {
        using var rig = new SoundRig();
        var mixer = AudioMixer.Parse("m", """{"groups": [{"name": "Effects"}, {"name": "Music"}]}""");
        // a short clip under a long fade-in: it ends while its fade still runs
        var first = SoundRig.Definition(SoundRig.Clip("first", 0.05f));
        first.mixerGroup = mixer.FindGroup("Effects");
        first.priority = 40;
        first.minControlledPitch = first.maxControlledPitch = 2f;
        first.fadeInTime = 2f;
        first.spatialBlend = 0f;
        var second = SoundRig.Definition(SoundRig.Clip("second", 0.5f));
        second.mixerGroup = mixer.FindGroup("Music");
        second.priority = 200;
        second.maxControlledVolume = 0.5f;
        second.minDistance = 10f;
        second.maxDistance = 20f;

        first.PlayOneShot(rig.owner, 1f, 1f);
        var sound = OnlySound();
        Assert.True(rig.host.RunUntil(() => !sound.sceneObject.activeSelf, 30), "the first one-shot did not end");
        Assert.True(sound.Exists());
        Assert.False(sound.audioSource!.isPlaying);

        rig.owner.transform.position = new Vector3(3, 4, 0);
        second.PlayOneShot(rig.owner, 1f, 1f);
        Assert.Same(sound, OnlySound());
        Assert.True(sound.sceneObject.activeSelf);
        var s = sound.audioSource;
        Assert.Equal(("Temp Audio (second)", "second", 1f, 0.5f, 1f, 10f, 20f, 200, 0),
            (sound.name, s.clip!.name, s.pitch, s.volume, s.spatialBlend, s.minDistance, s.maxDistance, s.priority, s.timeSamples));
        Assert.Same(second.mixerGroup, s.output);
        Assert.Equal(new Vector3(3, 4, 0), sound.transform.position);
        Assert.True(s.isPlaying);

        // the first one's fade-in is gone with it: the level stays where the second one set it
        rig.host.Step(10);
        Assert.Equal(0.5f, s.volume);
        Assert.True(s.isPlaying);
        Assert.True(rig.host.RunUntil(() => !sound.sceneObject.activeSelf, 60), "the second one-shot did not end");
        Assert.Same(sound, OnlySound());
    }

    /// <summary>A sound that ends within a few frames, and a long one fading in from silence.</summary>
    static (SoundDefinition shortOne, SoundDefinition fading) ShortAndFadingIn()
    {
        var fading = SoundRig.Definition(SoundRig.Clip("b", 2f));
        fading.minControlledVolume = 0f;
        fading.fadeInTime = 0.5f;
        return (SoundRig.Definition(SoundRig.Clip("a", 0.05f)), fading);
    }

    [Fact]
    public void AHeldSoundEndsGoneForItsHolderThoughItsObjectPlaysTheNextOne()
    {
        using var rig = new SoundRig();
        var (def, fading) = ShortAndFadingIn();
        var held = def.Play(rig.owner, 1f, 1f)!;
        var obj = held.sceneObject;
        Assert.True(rig.host.RunUntil(() => !held.Exists(), 30), "a held sound is gone for its holder once it ends");
        Assert.False(obj.activeSelf);

        var next = fading.Play(rig.owner, 0.5f, 1f)!;
        Assert.Same(obj, next.sceneObject);
        Assert.NotSame(held, next);
        Assert.False(held.Exists());
        Assert.True(next.isActiveAndEnabled);
        Assert.Single(obj.GetComponents<SoundInstance>());

        // the ended one, still held, reaches nothing of the new one: its fade-in goes on to the level asked for
        held.StopAndDestroyWithFade(0.1f);
        held.normalizedVolume = 1f;
        rig.host.Step(40);
        Assert.Equal(0.5f, next.audioSource!.volume, 1e-6f);

        // a one-shot does not take the held sound's object while it plays
        def.PlayOneShot(rig.owner, 1f, 1f);
        Assert.Equal(2, SoundDefinitionUtils.container.transform.childCount);
        Assert.Same(next, obj.GetComponent<SoundInstance>());
    }

    [Fact]
    public void ASoundHeldByAHandleEndsForItsHolderWhileItsInstancePlaysTheNext()
    {
        using var rig = new SoundRig();
        var (shortNote, fading) = ShortAndFadingIn();
        var held = shortNote.PlayHeld(rig.owner, 1f, 1f);
        var sound = held.instance!;
        Assert.True(rig.host.RunUntil(() => !held.exists, 30), "a held sound is gone for its handle once it ends");
        Assert.Null(held.instance);
        Assert.True(sound.Exists());
        Assert.False(sound.sceneObject.activeSelf);

        // the next sound on the same instance has its own handle; the old one reaches nothing of it
        var next = fading.PlayHeld(rig.owner, 0.5f, 1f);
        Assert.Same(sound, next.instance);
        Assert.Same(sound, OnlySound());
        Assert.False(held.exists);
        held.instance?.StopAndDestroyWithFade(0.1f);
        rig.host.Step(40);
        Assert.Equal(0.5f, sound.audioSource!.volume, 1e-6f);
        Assert.True(next.exists);

        // a stop through the live handle ends the sound for it, at the end of that frame as a destroyed one
        next.instance!.StopAndDestroy();
        Assert.True(next.exists);
        rig.host.Step();
        Assert.False(next.exists);
        Assert.False(default(SoundHandle).exists);
    }

    [Fact]
    public void SoundsOnObjectsReservedAheadPlayAsOnNewOnes()
    {
        // one-shots, a held sound and a handle's sound, the same on an empty pool and on one filled ahead
        List<string> Play(bool reserve, out int objects)
        {
            using var rig = new SoundRig();
            if (reserve) SoundDefinitionUtils.Reserve(3, 1);
            int reserved = SoundDefinitionUtils.container.transform.childCount;
            var (shortOne, fading) = ShortAndFadingIn();
            fading.pitchRandomization = 0.2f;
            var log = new List<string>();
            shortOne.PlayOneShot(rig.owner, 1f, 1f);
            var held = fading.Play(rig.owner, 0.5f, 1f)!;
            rig.host.Step(2);
            var handle = shortOne.PlayHeld(rig.owner, 0.8f, 1.2f);
            fading.PlayOneShotFollowing(rig.owner, 1f, 0.5f);
            for (int frame = 0; frame < 40; frame++)
            {
                rig.owner.transform.position = new Vector3(frame * 0.1f, 0f, 0f);
                rig.host.Step();
                foreach (var sound in new[] { held, handle.instance })
                    log.Add(sound.Exists() && sound!.audioSource is { } s
                        ? FormattableString.Invariant($"{frame} {s.clip!.name} {s.isPlaying} {s.volume} {s.pitch} {s.timeSamples} {sound.transform.position}")
                        : $"{frame} none");
                log.Add(FormattableString.Invariant($"{frame} voices {AudioEngine.playingVoices} sources {AudioEngine.sourceCount}"));
            }
            objects = SoundDefinitionUtils.container.transform.childCount - reserved;
            Assert.Empty(rig.host.errors);
            return log;
        }
        var plain = Play(reserve: false, out int made);
        var reserved = Play(reserve: true, out int madeBeside);
        Assert.Equal(4, made);
        Assert.Equal(0, madeBeside);
        Assert.Equal(plain, reserved);
    }
}
