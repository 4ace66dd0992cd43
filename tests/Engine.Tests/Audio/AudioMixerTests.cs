/*
 * Checks mixer groups and snapshots by parsing JSON, routing a source of constant level into a
 * group and rendering by hand with `AudioEngine.Render`. With a constant input of 0.5, any output
 * sample divided by 0.5 is the gain of the whole group chain. Transitions advance with the
 * rendered audio, so `RenderSeconds` puts a test at an exact point of a fade. After a change of
 * volume or mute, some frames are rendered and dropped before the level is measured.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Start says nothing of Music, so that group keeps its own -6 dB there; the blend and lookup
    /// tests rely on it.
    /// </summary>
    const string MixerJson = """
        {
          "groups": [
            { "name": "Master" },
            { "name": "Platform", "parent": "Master", "volume": 0 },
            { "name": "Music", "parent": "Master", "volume": -6 }
          ],
          "snapshots": [
            { "name": "Start", "volumes": { "Platform": 0 } },
            { "name": "End", "volumes": { "Platform": -20, "Music": -20 } }
          ]
        }
        """;

    /// <summary>
    /// Turns decibels into an amplitude factor: -20 gives 0.1, -6 about 0.501.
    /// </summary>
    static float Db(float db) => MathF.Pow(10f, db / 20f);

    [Fact]
    public void GroupVolumesAndMuteScaleTheirSources()
    {
        using var rig = new AudioRig();
        var mixer = AudioMixer.Parse("main", MixerJson);
        var s = AudioRig.Source(AudioRig.Constant(48000, 0.5f));
        s.output = mixer.FindGroup("Music");
        s.Play();
        Assert.Equal(0.5f * Db(-6), AudioEngine.Render(10)[0], 1e-5f);

        mixer.FindGroup("Master")!.volume = -6f;
        // These frames are thrown away to let the new level take hold; measured at once, the
        // output could still be on its way there.
        AudioEngine.Render(256);
        // Levels add up along the parents: -6 for Music and -6 for Master make -12 dB, about 0.126
        // of 0.5.
        Assert.Equal(0.5f * Db(-12), AudioEngine.Render(10)[0], 1e-5f);

        mixer.FindGroup("Master")!.mute = true;
        AudioEngine.Render(256);
        Assert.Equal(0f, AudioEngine.Render(10)[0]);
    }

    [Fact]
    public void AnUnloadedMixerGivesBackItsGroupsAndTheNextOneStartsFromItsOwnLevels()
    {
        using var rig = new AudioRig();
        // Each round leaves a muted Music and a Master at -30 dB behind. If unloading kept any of
        // that, the last mixer would play too quietly or not at all.
        for (int i = 0; i < 100; i++)
        {
            var old = AudioMixer.Parse("main", MixerJson);
            old.FindGroup("Music")!.mute = true;
            old.FindGroup("Master")!.volume = -30f;
            old.Unload();
        }
        var mixer = AudioMixer.Parse("main", MixerJson);
        var s = AudioRig.Source(AudioRig.Constant(48000, 0.5f));
        s.output = mixer.FindGroup("Music");
        s.Play();
        Assert.Equal(0.5f * Db(-6), AudioEngine.Render(10)[0], 1e-5f);
    }

    [Fact]
    public void AWeightedSnapshotTransitionReachesItsBlendAfterItsTime()
    {
        using var rig = new AudioRig();
        var mixer = AudioMixer.Parse("main", MixerJson);
        var platform = mixer.FindGroup("Platform")!;
        // Two seconds' worth of samples at 48 kHz outlast all the rendering below, so the source
        // can't run out and read as silence.
        var s = AudioRig.Source(AudioRig.Constant(96000, 0.5f));
        s.output = platform;
        s.Play();
        var start = mixer.FindSnapshot("Start")!;
        var end = mixer.FindSnapshot("End")!;

        // The weights blend in decibels: Platform goes to 0.25 × 0 + 0.75 × -20 = -15, and halfway
        // through the 0.3 s it stands at -7.5.
        mixer.TransitionToSnapshots(new[] { start, end }, new[] { 0.25f, 0.75f }, 0.3f);
        AudioEngine.RenderSeconds(0.15);
        Assert.Equal(-7.5f, platform.currentVolume, 0.1f);
        AudioEngine.RenderSeconds(0.15);
        Assert.Equal(-15f, platform.currentVolume, 1e-3f);
        // Start leaves Music at -6 and End asks for -20, so the blend is 0.25 × -6 + 0.75 × -20 =
        // -16.5.
        Assert.Equal(-6f - 15f * 0f + (-20f + 6f) * 0.75f, mixer.FindGroup("Music")!.currentVolume, 1e-3f);
        Assert.Equal(0.5f * Db(-15), AudioEngine.Render(10)[0], 1e-4f);

        // A transition of zero length still needs a render before `currentVolume` shows its
        // target.
        end.TransitionTo(0f);
        AudioEngine.Render(256);
        Assert.Equal(-20f, platform.currentVolume);
    }

    [Theory]
    [InlineData(0f, -20f, -10f)]
    [InlineData(-6f, -16f, -11f)]
    [InlineData(-16f, -6f, -11f)]
    public void AGroupFadeRunsAtTheSpeedOfItsDistanceToGo(float from, float to, float halfway)
    {
        using var rig = new AudioRig();
        // With two dollar signs, single braces are plain JSON and double ones insert a value.
        var mixer = AudioMixer.Parse("fade", $$"""
            { "groups": [{ "name": "G", "volume": {{from}} }], "snapshots": [{ "name": "S", "volumes": { "G": {{to}} } }] }
            """);
        var group = mixer.FindGroup("G")!;
        mixer.FindSnapshot("S")!.TransitionTo(0.2f);
        AudioEngine.RenderSeconds(0.1);
        // Fades are linear in decibels, up or down: halfway from -6 to -16 is -11.
        Assert.Equal(halfway, group.currentVolume, 0.05f);
        AudioEngine.RenderSeconds(0.1);
        Assert.Equal(to, group.currentVolume, 1e-3f);
    }

    [Fact]
    public void MuteSilencesAGroupWhileItsTransitionGoesOnUnderneath()
    {
        using var rig = new AudioRig();
        var mixer = AudioMixer.Parse("main", MixerJson);
        var platform = mixer.FindGroup("Platform")!;
        var s = AudioRig.Source(AudioRig.Constant(96000, 0.5f));
        s.output = platform;
        s.Play();
        mixer.FindSnapshot("End")!.TransitionTo(0.2f);
        AudioEngine.RenderSeconds(0.05);

        platform.mute = true;
        var muted = AudioEngine.RenderSeconds(0.05);
        // The first 256 frames, two samples each, may still fade out; after them the output must
        // be exactly zero.
        Assert.All(muted.AsSpan(256 * 2).ToArray(), x => Assert.Equal(0f, x));
        // 0.1 s of the 0.2 s have passed, half of them muted, and the fade stands at half of -20.
        // `currentVolume` follows the transition and takes no notice of the mute.
        Assert.Equal(-10f, platform.currentVolume, 0.1f);

        platform.mute = false;
        AudioEngine.RenderSeconds(0.1);
        Assert.Equal(-20f, platform.currentVolume, 1e-3f);
        Assert.Equal(0.5f * Db(-20), AudioEngine.Render(10)[0], 1e-4f);
    }

    [Fact]
    public void SnapshotsAndGroupsAreFoundByName()
    {
        var mixer = AudioMixer.Parse("main", MixerJson);
        Assert.Equal("Platform", mixer.FindGroup("Platform")!.name);
        Assert.Same(mixer.FindGroup("Master"), mixer.FindGroup("Music")!.parent);
        Assert.Null(mixer.FindSnapshot("Nope"));
        // End names Music and gives its own -20; Start doesn't, and the next line gets the group's
        // -6 instead.
        Assert.Equal(-20f, mixer.FindSnapshot("End")!.GetVolume(mixer.FindGroup("Music")!));
        Assert.Equal(-6f, mixer.FindSnapshot("Start")!.GetVolume(mixer.FindGroup("Music")!));
    }

    [Theory]
    [InlineData("""{"groups": []}""", "at least one group")]
    [InlineData("""{"groups": [{"name": "A", "parent": "B"}]}""", "parent \"B\"")]
    [InlineData("""{"groups": [{"name": "A", "volume": "loud"}]}""", "\"volume\" must be a number")]
    [InlineData("""{"groups": [{"name": "A"}], "snapshots": [{"name": "S", "volumes": {"B": 0}}]}""", "no group \"B\"")]
    [InlineData("""{"groups": [{"name": "A"}], "effects": []}""", "unknown section")]
    [InlineData("""{"groups": [""", "syntax error")]
    public void BadMixerFilesFailWithTheReason(string json, string reason)
    {
        // Each JSON text holds one fault, the last being cut off inside its array. The message
        // must open with the path passed as third argument, not with the mixer's name.
        var ex = Assert.Throws<InvalidDataException>(() => AudioMixer.Parse("bad", json, "mixers/bad.json"));
        Assert.StartsWith("mixers/bad.json", ex.Message);
        Assert.Contains(reason, ex.Message);
    }
}
