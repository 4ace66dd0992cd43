/*
 * Regenerates the content folder: sprites first, then sounds, the font atlas and finally the
 * catalog. The sprite and sound writers and the font step share one Catalog, so it is written only
 * after they have run. A bad argument ends the program with code 2 before anything is drawn.
 */
using ContentGen;
using ContentGen.Art;
using ContentGen.Audio;

string? outDir = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out")
    {
        if (i + 1 >= args.Length)
        {
            Console.Error.WriteLine("ContentGen: --out needs a folder");
            return 2;
        }
        // The increment steps over the folder, so the loop does not read it as an option; a
        // repeated --out replaces the earlier one.
        outDir = args[++i];
    }
    else
    {
        Console.Error.WriteLine($"ContentGen: unknown argument \"{args[i]}\" (usage: ContentGen [--out DIR])");
        return 2;
    }
}
outDir ??= Path.Combine(FindRepoRoot() ?? Directory.GetCurrentDirectory(), "content");
outDir = Path.GetFullPath(outDir);

// The catalog lists sections in the order they were first added, so the order of the calls below
// also orders its text.
var catalog = new Catalog();
var sprites = new SpriteWriter(Path.Combine(outDir, "sprites"), catalog);
var sounds = new SoundWriter(Path.Combine(outDir, "sounds"), catalog);

RoomSprites.Draw(sprites);
SwitchSprites.Draw(sprites);
CardSprites.Draw(sprites);
TableObjectSprites.Draw(sprites);
HintSprites.Draw(sprites);
PullMusicSprites.Draw(sprites);
FloatSprites.Draw(sprites);
StringCupSprites.Draw(sprites);
RocketSprites.Draw(sprites);
UiSprites.Draw(sprites);
DesktopSprites.Draw(sprites);

TableSounds.Make(sounds);
SwitchSounds.Make(sounds);
StringSounds.Make(sounds);
BallSounds.Make(sounds);
MachineSounds.Make(sounds);
MusicSounds.Make(sounds);
CupSounds.Make(sounds);

FontAtlas.Write(Path.Combine(outDir, "fonts"), catalog, "ui_font", Brush.Regular, 32f);

catalog.Write(Path.Combine(outDir, "CATALOG.md"));
Console.WriteLine($"ContentGen: wrote {sprites.count} sprites and {sounds.count} sounds to {outDir}");
return 0;

// Walks up from the current folder and returns null once it passes the root without a match.
static string? FindRepoRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Tinkertable.slnx"))) return dir.FullName;
    return null;
}
