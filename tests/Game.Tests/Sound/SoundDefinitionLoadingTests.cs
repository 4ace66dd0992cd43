/*
 * Tests loading SoundDefinition assets from JSON against real files in a temporary content folder.
 * The constructor writes a valid clip, a broken one and a mixer, then points Assets at the folder;
 * each test adds its own definition through Def and loads it by relative path. Dispose undoes
 * this, and since xUnit creates a new instance for each test case, every case has its own folder.
 * Assets.contentRoot and the asset cache are shared static state, so both are reset on the way in
 * and on the way out.
 */
using System.Text;
using Engine;

namespace Game.Tests.Sound;

public class SoundDefinitionLoadingTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "tinkertable-sounds-" + Guid.NewGuid().ToString("N"));
    readonly string? previousRoot;

    public SoundDefinitionLoadingTests()
    {
        // Reading the root can throw when no content folder is found; null then records that there
        // is nothing to restore.
        try { previousRoot = Assets.contentRoot; } catch (DirectoryNotFoundException) { previousRoot = null; }
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        Directory.CreateDirectory(Path.Combine(root, "mixers"));
        File.WriteAllBytes(Path.Combine(root, "sounds", "click.wav"), Wav(new short[] { 0, 8000, -8000, 0 }));
        // It starts like a WAV file but has no valid chunks after the header, so it fails while
        // being parsed, whereas missing.wav fails because it isn't there.
        File.WriteAllText(Path.Combine(root, "sounds", "broken.wav"), "RIFF????WAVEnothing");
        File.WriteAllText(Path.Combine(root, "mixers", "main.json"), """{"groups": [{"name": "Master"}, {"name": "Effects", "parent": "Master"}]}""");
        Assets.contentRoot = root;
        // Drops whatever was loaded under the previous root, so the same relative paths are read
        // from this folder.
        Assets.ClearCache();
    }

    /// <summary>
    /// Builds a 16-bit mono PCM file at 48000 Hz, with 48000 × 2 = 96000 bytes per second. The RIFF
    /// size is 36 plus the data, so four samples give 8 data bytes and a size of 44. BinaryWriter
    /// writes little-endian, as the format demands.
    /// </summary>
    static byte[] Wav(short[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + samples.Length * 2); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(48000); w.Write(96000);
        w.Write((short)2); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        return ms.ToArray();
    }

    void Def(string name, string json) => File.WriteAllText(Path.Combine(root, "sounds", name), json);

    [Fact]
    public void ADefinitionReadsItsFieldsClipsAndMixerGroup()
    {
        // The comment and the trailing comma in this text are deliberate input: the loader must
        // accept both.
        Def("click.json", """
            {
              // clicks of the switch
              "clips": ["sounds/click.wav"],
              "selectMode": "InOrder",
              "minControlledVolume": 0.2, "maxControlledVolume": 0.9,
              "minTimeDelay": 0.05, "loop": false, "fadeOutTime": 0.1,
              "mixerGroup": "mixers/main.json#Effects", "listenerId": 0, "priority": 64, "spatialBlend": 0.5,
            }
            """);
        var def = Assets.Load<SoundDefinition>("sounds/click.json");
        Assert.Equal("click", def.name);
        Assert.Equal(4, Assert.Single(def.clips).samples);
        Assert.Equal(SelectMode.InOrder, def.selectMode);
        Assert.Equal((0.2f, 0.9f, 0.05f, 0.1f, 64, 0.5f), (def.minControlledVolume, def.maxControlledVolume, def.minTimeDelay, def.fadeOutTime, def.priority, def.spatialBlend));
        Assert.Equal("Effects", def.mixerGroup!.name);
        // Neither this field nor maxDistance is in the file, so both must keep the defaults of the
        // definition.
        Assert.Equal(1f, def.maxControlledPitch);
        Assert.Equal(400f, def.maxDistance);
    }

    [Fact]
    public void AClipThatCantBeLoadedIsOneErrorAndTheSoundDeclines()
    {
        // The rig comes before the load because its host collects the errors that loading reports.
        using var rig = new SoundRig();
        Def("bad.json", """{"clips": ["sounds/missing.wav", "sounds/broken.wav"]}""");
        var def = Assets.Load<SoundDefinition>("sounds/bad.json");
        // An unreadable clip is left out and the definition still loads, with one error per clip;
        // left without clips, it answers Play with null.
        Assert.Empty(def.clips);
        Assert.Equal(2, rig.host.errors.Count);
        Assert.Contains(rig.host.errors, e => e.StartsWith("sounds/bad.json: can't load clip \"sounds/missing.wav\""));
        Assert.Contains(rig.host.errors, e => e.StartsWith("sounds/bad.json: can't load clip \"sounds/broken.wav\"") && e.Contains("broken.wav: "));
        Assert.Null(def.Play(rig.owner, 1f, 1f));
    }

    [Theory]
    [InlineData("""{"volume": 1}""", "unknown field \"volume\"")]
    [InlineData("""{"loop": "yes"}""", "loop")]
    [InlineData("""{"selectMode": "Shuffle"}""", "selectMode")]
    [InlineData("""{"mixerGroup": "mixers/main.json#Nope"}""", "no mixer group \"Nope\"")]
    [InlineData("""{"clips": [""", "syntax error")]
    public void BadDefinitionsFailNamingTheFileAndField(string json, string reason)
    {
        Def("wrong.json", json);
        var ex = Assert.Throws<InvalidDataException>(() => Assets.Load<SoundDefinition>("sounds/wrong.json"));
        Assert.StartsWith("sounds/wrong.json: ", ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    public void Dispose()
    {
        // Cleared before the folder goes, so that no later test is handed an asset that was loaded
        // from it.
        Assets.ClearCache();
        if (previousRoot != null) Assets.contentRoot = previousRoot;
        Directory.Delete(root, true);
    }
}
