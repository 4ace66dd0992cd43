/*
 * Turns the command line into one AppOptions and hands it to GameApp.Run. Each option object
 * serves twice: it is registered with the root command so the parser knows its name, and it is the
 * key by which the action reads the parsed value. Nothing runs while the options are being
 * declared; the last statement parses the arguments and invokes the action. Options that
 * contradict each other are not checked here but settled where they are used, as in
 * WindowPlacement.Resolve.
 */
using System.CommandLine;
using Tinkertable;

var dev = new Option<bool>("--dev") { Description = "Development mode: debug keys, debug drawing, --vignette" };
var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen (F11 toggles)" };
// Overrides only the stored fullscreen choice: WindowPlacement.Resolve still goes fullscreen if
// --fullscreen or --kiosk is given as well.
var windowed = new Option<bool>("--windowed") { Description = "Start in a window (the default)" };
var headless = new Option<bool>("--headless") { Description = "No display: draw offscreen through EGL and mix sound offline, at a fixed frame time of 1/60 s" };
var frames = new Option<int>("--frames") { HelpName = "N", Description = "Quit after N frames (0: run until closed)", DefaultValueFactory = _ => 0 };
var screenshot = new Option<string?>("--screenshot") { HelpName = "FILE", Description = "Write the last frame to FILE as PNG" };
var input = new Option<string?>("--input") { HelpName = "FILE", Description = "Play the scripted input timeline in FILE (JSON; positions 0 … 1 of the screen)" };
var dataDir = new Option<string?>("--data-dir") { HelpName = "DIR", Description = "Keep preferences, log.txt and analytics in DIR instead of the user's data folder" };
// -1 stands for not given, as 0 would be a number someone can ask for.
var vignette = new Option<int>("--vignette") { HelpName = "N", Description = "Start at vignette N (development mode only)", DefaultValueFactory = _ => -1 };
var scene = new Option<string?>("--scene") { HelpName = "FILE", Description = "Load the scene FILE (a path under content/, or any file whose assets come from content/) instead of the start scene" };
var audioOut = new Option<string?>("--audio-out") { HelpName = "FILE", Description = "Write the mixed sound to FILE as a 48 kHz stereo WAV" };
var exhibition = new Option<string?>("--exhibition") { HelpName = "on|off", Description = "Store exhibition mode on or off (the game starts again after two minutes without input)" };
// Any other word is a parse error; without the option the value is null, which stays distinct from
// "off".
exhibition.AcceptOnlyFromAmong("on", "off");
var autoplay = new Option<bool>("--autoplay") { Description = "Let the built-in player work the vignettes" };
var stats = new Option<bool>("--stats") { Description = "Log frame cost, allocations per frame, start-up time and memory when the run ends" };
// Without a default factory a missing size reads as 0, and WindowPlacement takes only sizes above
// 0 as asked for: with no --width it uses the stored width, or 1280 in a headless run.
var width = new Option<int>("--width") { HelpName = "POINTS", Description = "Window width in points (default: as last time, else 1280)" };
var height = new Option<int>("--height") { HelpName = "POINTS", Description = "Window height in points (default: as last time, else 720)" };
var record = new Option<string?>("--record") { HelpName = "FILE", Description = "Record the session's input to FILE as a timeline that --input plays back" };
var trace = new Option<string?>("--trace") { HelpName = "FILE", Description = "Write a line a second of game time with a hash of the physics states and the active vignette" };
var fixedStep = new Option<bool>("--fixed-step") { Description = "Advance 1/60 s of game time per frame in a window too, so a replay is the same every run" };
var soak = new Option<double>("--soak") { HelpName = "MINUTES", Description = "Headless: play MINUTES of game time as fast as possible with the built-in player and random fingers, checking for faults (exit 3 on findings)" };
// Nullable so that 0 is a usable seed; on null SessionFiles takes the replayed script's seed, then
// 1 for a headless or fixed-step run, else one from the clock.
var seed = new Option<int?>("--seed") { HelpName = "N", Description = "Seed the game's random numbers (a soak's finding names its seed)" };
var kiosk = new Option<bool>("--kiosk") { Description = "Unattended table: fullscreen, exhibition mode, keys locked (hold Ctrl+Shift+Q for 3 s to quit)" };

// -1 keeps "not given" apart from 0, which turns multisampling off.
var msaa = new Option<int>("--msaa") { HelpName = "N", Description = "Multisampled edges, N samples per pixel (0: none; default 4, none on a software renderer)", DefaultValueFactory = _ => -1 };

var root = new RootCommand("Tinkertable: a touch-driven physical toy on a table top");
// An option missing from this list is rejected as unknown on the command line, so a new one must
// be added here and in the action below.
foreach (var o in new Option[]
{
    dev,
    fullscreen,
    windowed,
    headless,
    frames,
    screenshot,
    input,
    dataDir,
    vignette,
    scene,
    audioOut,
    exhibition,
    autoplay,
    stats,
    width,
    height,
    kiosk,
    record,
    trace,
    fixedStep,
    msaa,
    soak,
    seed,
})
    root.Options.Add(o);

root.SetAction(r => GameApp.Run(new AppOptions
{
    dev = r.GetValue(dev),
    fullscreen = r.GetValue(fullscreen),
    windowed = r.GetValue(windowed),
    headless = r.GetValue(headless),
    frames = r.GetValue(frames),
    screenshot = r.GetValue(screenshot),
    input = r.GetValue(input),
    dataDir = r.GetValue(dataDir),
    vignette = r.GetValue(vignette),
    scene = r.GetValue(scene),
    audioOut = r.GetValue(audioOut),
    exhibition = r.GetValue(exhibition),
    autoplay = r.GetValue(autoplay),
    stats = r.GetValue(stats),
    width = r.GetValue(width),
    height = r.GetValue(height),
    kiosk = r.GetValue(kiosk),
    record = r.GetValue(record),
    trace = r.GetValue(trace),
    fixedStep = r.GetValue(fixedStep),
    soakMinutes = r.GetValue(soak),
    seed = r.GetValue(seed),
    msaa = r.GetValue(msaa),
}));

// The result is the process's exit code; after a parse error or --help the game's action is not
// run.
return root.Parse(args).Invoke();
