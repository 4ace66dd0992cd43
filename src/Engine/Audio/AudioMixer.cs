/*
 * Turns a mixer's JSON text into live groups and moves their volumes by snapshot. Parse checks the
 * whole text first, then builds the groups, whose constructors register them with AudioEngine, and
 * last the snapshots. A group's place in the group list is also its place in every snapshot's
 * volume array, so the two must stay in the same order. Transitions only hand AudioEngine a target
 * and a time for each group; the fade itself advances in Mixer.UpdateGroups as audio is mixed.
 * Unload ends the groups' registration.
 */
using System.Text.Json;

namespace Engine.Audio;

/// <summary>
/// Mixer groups and snapshots from a JSON file under content/mixers:
/// {"groups": [{"name": "Master"}, {"name": "Music", "parent": "Master", "volume": -6, "mute": false}],
///  "snapshots": [{"name": "Start", "volumes": {"Music": 0}}]}. Volumes are in dB.
/// </summary>
public sealed class AudioMixer : Asset
{
    /// <summary>
    /// Mixer holds its own constant of the same value and gives a group at or below it a gain of
    /// exactly 0, so the two must change together. A group volume set to NaN or infinity also lands
    /// here.
    /// </summary>
    public const float SilentDb = -80f;

    /// <summary>
    /// Kept in file order, parents before their children; snapshot volumes are looked up by
    /// position in this list.
    /// </summary>
    readonly List<AudioMixerGroup> _groups = new();
    readonly List<AudioMixerSnapshot> _snapshots = new();

    public IReadOnlyList<AudioMixerGroup> groups => _groups;
    public IReadOnlyList<AudioMixerSnapshot> snapshots => _snapshots;

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups) if (g.name == name) return g;
        return null;
    }

    /// <summary>
    /// Parse does not require snapshot names to be unique; the first in file order is returned.
    /// </summary>
    public AudioMixerSnapshot? FindSnapshot(string name)
    {
        foreach (var s in _snapshots) if (s.name == name) return s;
        return null;
    }

    /// <summary>Gives its groups' buses back to the mixer, so reloads never run out of them.</summary>
    public override void Unload()
    {
        // The groups stay in the list with index -1. A source still routed to one then sends -1 as
        // its group, which Mixer plays at gain 1.
        foreach (var g in _groups) g.Unregister();
    }

    internal int IndexOf(AudioMixerGroup g)
    {
        int i = _groups.IndexOf(g);
        return i >= 0 ? i : throw new ArgumentException($"mixer group {g} is not in mixer \"{name}\"");
    }

    public void TransitionTo(AudioMixerSnapshot snapshot, float timeToReach)
    {
        // Checked before anything is sent, because the volume array is laid out for the groups of
        // the snapshot's own mixer.
        CheckOwn(snapshot);
        // The fade is a straight line in dB from wherever the group is when the mixer applies the
        // target: from -20 to 0 over 2 seconds it passes -10 after 1. A time of 0 jumps in the
        // next mixed chunk.
        for (int g = 0; g < _groups.Count; g++) AudioEngine.SetGroupTarget(_groups[g], snapshot.volumes[g], Seconds(timeToReach));
    }

    /// <summary>
    /// Moves every group towards the weighted mean of the snapshots' volumes in dB, reaching it after the given
    /// seconds of audio time. Negative weights count as 0; all-zero weights change nothing.
    /// </summary>
    public void TransitionToSnapshots(IReadOnlyList<AudioMixerSnapshot> snapshots, IReadOnlyList<float> weights, float timeToReach)
    {
        if (snapshots.Count != weights.Count)
            throw new ArgumentException($"mixer \"{name}\": {snapshots.Count} snapshots but {weights.Count} weights");
        float total = 0f;
        // Every snapshot is checked before any group gets a target, even one with zero weight, so
        // a foreign snapshot leaves the volumes as they were.
        for (int i = 0; i < snapshots.Count; i++)
        {
            CheckOwn(snapshots[i]);
            total += Weight(weights[i]);
        }
        // Also covers empty lists, and keeps the division below from dividing by zero.
        if (total <= 0f) return;
        for (int g = 0; g < _groups.Count; g++)
        {
            float sum = 0f;
            // Volumes of -6 and 0 dB with weights 1 and 3 sum to -6, and divided by 4 give -1.5
            // dB.
            for (int i = 0; i < snapshots.Count; i++) sum += Weight(weights[i]) * snapshots[i].volumes[g];
            AudioEngine.SetGroupTarget(_groups[g], sum / total, Seconds(timeToReach));
        }
    }

    static float Weight(float w) => float.IsFinite(w) && w > 0f ? w : 0f;
    /// <summary>
    /// NaN, infinite and negative times become 0, an immediate change.
    /// </summary>
    static float Seconds(float t) => float.IsFinite(t) && t > 0f ? t : 0f;

    void CheckOwn(AudioMixerSnapshot s)
    {
        if (s.audioMixer != this) throw new ArgumentException($"snapshot \"{s.name}\" belongs to mixer \"{s.audioMixer.name}\", not \"{name}\"");
    }

    internal static void RegisterLoaders()
    {
        Assets.RegisterLoader(path => Parse(Path.GetFileNameWithoutExtension(path), File.ReadAllText(path), path));
        Assets.RegisterLoader(LoadGroup);
    }

    // "mixers/main.json#Music": the group of a mixer file, sharing the mixer loaded from that file
    static AudioMixerGroup LoadGroup(string fullPath)
    {
        // The last '#' splits the path, so folders may contain one but a group name reached this
        // way may not. In "mixers/main.json#Music" it is at 16: the file is the first 16
        // characters, the group starts at 17.
        int hash = fullPath.LastIndexOf('#');
        if (hash < 0) throw new InvalidDataException($"{fullPath}: a mixer group is named as \"mixers/file.json#Group\"");
        string file = Path.GetRelativePath(Assets.contentRoot, fullPath[..hash]).Replace('\\', '/');
        var mixer = Assets.Load<AudioMixer>(file);
        string group = fullPath[(hash + 1)..];
        return mixer.FindGroup(group) ?? throw new InvalidDataException($"{file}: no mixer group \"{group}\"");
    }

    /// <summary>Reads a mixer definition; every error names the file and the entry.</summary>
    public static AudioMixer Parse(string name, string json, string file = "mixer")
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, SceneData.documentOptions); }
        catch (JsonException ex) { throw new InvalidDataException($"{file}: syntax error at line {ex.LineNumber + 1}: {ex.Message}", ex); }
        using (doc)
        {
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("groups", out var groups) || groups.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{file}: a mixer file holds {{\"groups\": [...], \"snapshots\": [...]}}");
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("groups" or "snapshots")) throw new InvalidDataException($"{file}: unknown section \"{p.Name}\"");
            // read everything before registering groups, so a bad file leaves no groups behind
            var defs = new List<(string name, string? parent, float volume, bool mute)>();
            foreach (var g in groups.EnumerateArray())
            {
                string gname = Str(g, "name", file, "group") ?? throw new InvalidDataException($"{file}: a group needs a \"name\"");
                string where = $"group \"{gname}\"";
                foreach (var p in g.EnumerateObject())
                    if (p.Name is not ("name" or "parent" or "volume" or "mute")) throw new InvalidDataException($"{file}: {where}: unknown field \"{p.Name}\"");
                foreach (var d in defs) if (d.name == gname) throw new InvalidDataException($"{file}: {where} is defined twice");
                string? parent = Str(g, "parent", file, where);
                // Since a group joins defs only after this test, it can't name itself or a later
                // group, which rules out parent cycles.
                if (parent != null && !defs.Exists(d => d.name == parent))
                    throw new InvalidDataException($"{file}: {where}: parent \"{parent}\" must be defined before it");
                defs.Add((gname, parent, Num(g, "volume", file, where) ?? 0f, Bool(g, "mute", file, where)));
            }
            if (defs.Count == 0) throw new InvalidDataException($"{file}: a mixer needs at least one group");
            var snaps = new List<(string name, float[] volumes)>();
            if (root.TryGetProperty("snapshots", out var snapshots))
            {
                if (snapshots.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{file}: \"snapshots\" must be an array");
                foreach (var s in snapshots.EnumerateArray())
                {
                    string sname = Str(s, "name", file, "snapshot") ?? throw new InvalidDataException($"{file}: a snapshot needs a \"name\"");
                    string where = $"snapshot \"{sname}\"";
                    foreach (var p in s.EnumerateObject())
                        if (p.Name is not ("name" or "volumes")) throw new InvalidDataException($"{file}: {where}: unknown field \"{p.Name}\"");
                    var vols = new float[defs.Count];
                    // Starts from the groups' volumes in the file: with Master 0 and Music -6, a
                    // snapshot naming only Music at 0 goes from [0, -6] to [0, 0]. These are
                    // copies, so setting a group's volume later does not alter the snapshot.
                    for (int i = 0; i < vols.Length; i++) vols[i] = defs[i].volume;
                    if (s.TryGetProperty("volumes", out var v))
                    {
                        if (v.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{file}: {where}: \"volumes\" maps group names to dB");
                        foreach (var p in v.EnumerateObject())
                        {
                            int gi = defs.FindIndex(d => d.name == p.Name);
                            if (gi < 0) throw new InvalidDataException($"{file}: {where}: no group \"{p.Name}\"");
                            if (p.Value.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"{file}: {where}: volume of \"{p.Name}\" must be a number, got {p.Value.ValueKind}");
                            vols[gi] = Values.Single(p.Value);
                        }
                    }
                    snaps.Add((sname, vols));
                }
            }
            var mixer = new AudioMixer { name = name };
            // Built in file order, so FindGroup already finds the parent, and the parent has its
            // index before the child is defined.
            foreach (var d in defs)
                mixer._groups.Add(new AudioMixerGroup(mixer, d.name, d.parent == null ? null : mixer.FindGroup(d.parent), d.volume, d.mute));
            foreach (var (sname, vols) in snaps) mixer._snapshots.Add(new AudioMixerSnapshot(mixer, sname, vols));
            return mixer;
        }
    }

    /// <summary>
    /// Null means the key is absent; an explicit JSON null is an error, as for the other two
    /// readers.
    /// </summary>
    static string? Str(JsonElement e, string key, string file, string where)
    {
        if (!e.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) throw new InvalidDataException($"{file}: {where}: \"{key}\" must be a string, got {v.ValueKind}");
        return v.GetString();
    }

    /// <summary>
    /// Returns null when absent, leaving the default to the caller.
    /// </summary>
    static float? Num(JsonElement e, string key, string file, string where)
    {
        if (!e.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"{file}: {where}: \"{key}\" must be a number, got {v.ValueKind}");
        return Values.Single(v);
    }

    static bool Bool(JsonElement e, string key, string file, string where)
    {
        if (!e.TryGetProperty(key, out var v)) return false;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new InvalidDataException($"{file}: {where}: \"{key}\" must be true or false");
        return v.GetBoolean();
    }
}
