using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine;
using Engine.Audio;

public enum SelectMode { Random = 0, InOrder = 1 }

/// <summary>
/// A family of clips with the settings for playing them, read from a JSON file under content/sounds whose keys are
/// the field names. Every sound of the game is played through one.
/// </summary>
public sealed class SoundDefinition : Asset
{
    public List<AudioClip> clips = new();
    public SelectMode selectMode = SelectMode.Random;
    public float minControlledVolume = 1f;
    public float maxControlledVolume = 1f;
    public float volumeRandomization;
    public float minControlledPitch = 1f;
    public float maxControlledPitch = 1f;
    public float pitchRandomization;
    /// <summary>Seconds of real time between two plays; a request within it is declined.</summary>
    public float minTimeDelay;
    public bool loop;
    public float fadeInTime;
    public float fadeOutTime;
    public AudioMixerGroup? mixerGroup;
    public int listenerId;
    public int priority = 128;
    public float spatialBlend = 1f;
    public float minDistance = 50f;
    public float maxDistance = 400f;

    SoundDefinitionPlayer? _player;

    /// <summary>Plays at the owner's position; the sound stays there. None when the play is declined.</summary>
    public SoundInstance? Play(SceneObject owner, float volume, float pitch) =>
        player.Play(owner, Owner(owner).transform.position, volume, pitch, false);

    public SoundInstance? Play(SceneObject owner, Vector3 position, float volume, float pitch) =>
        player.Play(Owner(owner), position, volume, pitch, false);

    /// <summary>Plays at the owner's position and moves with the owner.</summary>
    public SoundInstance? PlayFollowing(SceneObject owner, float volume, float pitch) =>
        player.Play(owner, Owner(owner).transform.position, volume, pitch, true);

    /// <summary>
    /// Plays a one-shot at the owner's position as <see cref="Play(SceneObject, float, float)"/> does, for a caller
    /// that keeps no hold of it: its instance comes from a pool and goes back when the sound ends.
    /// </summary>
    public void PlayOneShot(SceneObject owner, float volume, float pitch) =>
        player.PlayOneShot(owner, Owner(owner).transform.position, volume, pitch, false);

    /// <summary>
    /// Plays as <see cref="Play(SceneObject, float, float)"/> does on an instance from the pool, held by a handle
    /// that sees the sound end though the instance goes on to play others; the default handle when declined.
    /// </summary>
    public SoundHandle PlayHeld(SceneObject owner, float volume, float pitch) =>
        player.PlayOneShot(owner, Owner(owner).transform.position, volume, pitch, false) is { } instance ? new SoundHandle(instance) : default;

    /// <summary>A <see cref="PlayHeld"/> that moves with the owner, as <see cref="PlayFollowing"/>.</summary>
    public SoundHandle PlayHeldFollowing(SceneObject owner, float volume, float pitch) =>
        player.PlayOneShot(owner, Owner(owner).transform.position, volume, pitch, true) is { } instance ? new SoundHandle(instance) : default;

    /// <summary>A held-by-nobody <see cref="PlayFollowing"/>.</summary>
    public void PlayOneShotFollowing(SceneObject owner, float volume, float pitch) =>
        player.PlayOneShot(owner, Owner(owner).transform.position, volume, pitch, true);

    SceneObject Owner(SceneObject? owner) =>
        owner ?? throw new ArgumentNullException(nameof(owner), $"sound \"{name}\": a sound needs an owner object");

    /// <summary>The definition's player, as new after each scene load.</summary>
    public SoundDefinitionPlayer player
    {
        get
        {
            var p = _player ??= new SoundDefinitionPlayer(this);
            p.StartAfreshAfterLoad();
            return p;
        }
    }

    // registered before any game code runs, so that scene data can name definitions
#pragma warning disable CA2255
    [ModuleInitializer]
    public static void RegisterLoader() => Assets.RegisterLoader(Load);
#pragma warning restore CA2255

    /// <summary>
    /// Reads a definition file. Bad JSON or an unknown field fails the load; a clip that can't be loaded is left out
    /// with one error naming both files, so the sound declines to play instead of breaking the scene.
    /// </summary>
    public static SoundDefinition Load(string path)
    {
        string rel = Path.GetRelativePath(Assets.contentRoot, path).Replace('\\', '/');
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(path), SceneData.documentOptions); }
        catch (JsonException ex) { throw new InvalidDataException($"{rel}: syntax error at line {ex.LineNumber + 1}: {ex.Message}", ex); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{rel}: a sound definition is one JSON object");
            var def = new SoundDefinition();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var f = typeof(SoundDefinition).GetField(p.Name, BindingFlags.Public | BindingFlags.Instance)
                    ?? throw new InvalidDataException($"{rel}: unknown field \"{p.Name}\"");
                try
                {
                    if (f.Name == nameof(clips)) ReadClips(def, p.Value, rel);
                    else if (f.Name == nameof(mixerGroup))
                        def.mixerGroup = p.Value.ValueKind == JsonValueKind.Null ? null : Assets.Load<AudioMixerGroup>(p.Value.GetString()!);
                    else if (Values.TryRead(p.Value, f.FieldType, out var value)) f.SetValue(def, value);
                }
                catch (Exception ex) when (ex is FormatException or InvalidOperationException or InvalidDataException or FileNotFoundException)
                {
                    throw new InvalidDataException($"{rel}: {p.Name}: {ex.Message}", ex);
                }
            }
            def.player.Reserve();
            foreach (var clip in def.clips) SoundDefinitionUtils.NameOf(clip);
            return def;
        }
    }

    static void ReadClips(SoundDefinition def, JsonElement list, string rel)
    {
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException("expected an array of clip paths");
        foreach (var c in list.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.String) throw new FormatException($"expected a clip path, got {c.ValueKind}");
            string clipPath = c.GetString()!;
            try { def.clips.Add(Assets.Load<AudioClip>(clipPath)); }
            catch (Exception ex) when (ex is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
            {
                Log.Error($"{rel}: can't load clip \"{clipPath}\": {ex.Message}");
            }
        }
    }
}
