using System.Globalization;
using System.Text;

namespace ContentGen;

/// <summary>Collects what was written, by section, for content/CATALOG.md.</summary>
public sealed class Catalog
{
    readonly List<(string section, string file, string size, string use)> sprites = new();
    readonly List<(string section, string file, string length, string use)> sounds = new();
    public string section = "";

    public void AddSprite(string file, float width, float height, int pxW, int pxH, string use) =>
        sprites.Add((section, file, string.Create(CultureInfo.InvariantCulture, $"{width:0.###} × {height:0.###} ({pxW}×{pxH} px)"), use));

    public void AddSound(string file, double seconds, int channels, bool loop, string use) =>
        sounds.Add((section, file, string.Create(CultureInfo.InvariantCulture,
            $"{seconds:0.000} s {(channels == 2 ? "stereo" : "mono")}{(loop ? ", loop" : "")}"), use));

    public void Write(string path)
    {
        var sb = new StringBuilder();
        sb.Append("# Content catalog\n\n");
        sb.Append("Written by `tools/ContentGen` (`dotnet run --project tools/ContentGen --artifacts-path DIR -- --out content`); do not edit by hand.\n\n");
        sb.Append("Sprites: every `sprites/NAME.png` has a `sprites/NAME.json` (pivot at the centre). Sizes are world units ");
        sb.Append("(the view is 2.0 × 1.125; the table top edge is at y = −0.30). Families named `NAME_01` … are frames or variations in name order.\n\n");
        sb.Append("Sounds: 48 kHz 16-bit PCM WAV peaking at −3 dBFS. One-shots fade in and out; loops are cut to an exact sample count ");
        sb.Append("and join seamlessly (music loops end on a bar line). Families `NAME_1` … `NAME_n` are variations of one sound.\n");
        foreach (var group in sprites.GroupBy(s => s.section))
        {
            sb.Append($"\n## Sprites: {group.Key}\n\n| file | world size | use |\n|---|---|---|\n");
            foreach (var s in group) sb.Append($"| `{s.file}` | {s.size} | {s.use} |\n");
        }
        foreach (var group in sounds.GroupBy(s => s.section))
        {
            sb.Append($"\n## Sounds: {group.Key}\n\n| file | length | use |\n|---|---|---|\n");
            foreach (var s in group) sb.Append($"| `{s.file}` | {s.length} | {s.use} |\n");
        }
        File.WriteAllText(path, sb.ToString());
    }
}
