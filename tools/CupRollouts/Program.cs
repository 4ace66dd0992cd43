/*
 * Runs as either a parent or a worker. The parent splits the seeds into chunks, starts copies of
 * itself with --worker and reads their results as text lines; a worker plays its seeds one after
 * another through Layout.Play and prints one line for each. Result.ToLine and Result.TryParse are
 * the two ends of that exchange and must change together. The parent then sorts the results and
 * prints the details and a summary.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Testing;

// Plays the cup room alone with many random drop layouts (one random seed each, set as the room starts: it
// decides the drop points, the balls' first spins and so the built-in player's game) and counts the layouts that
// still have balls on the table a fixed time after the cup went, with where they are and how fast they move.
//   dotnet CupRollouts.dll [--layouts 250] [--first 0] [--after 14] [--sweep ours|library|off] [--sweep-after MODE] [--jobs 8] [--list]
// --sweep library puts the physics library's own continuous collision back in for comparison; off sweeps nothing;
// --sweep-after MODE switches to another from the moment the cup goes.

var o = Options.Parse(args);
// A worker returns here, before the code that starts processes, so workers do not start workers of
// their own.
if (o.worker)
{
    foreach (int seed in o.seeds) Console.WriteLine(Layout.Play(seed, o).ToLine());
    return 0;
}

var results = new List<Layout.Result>();
var clock = Stopwatch.StartNew();
// a game per process at a time (the engine's state is static), and a fresh process every few layouts
var chunks = new Queue<List<int>>(o.seeds.Chunk(8).Select(c => c.ToList()));
// Each task collects into its own list, so the queue is the only thing the tasks share and the
// only thing that needs a lock.
var workers = Enumerable.Range(0, o.jobs).Select(_ => Task.Run(async () =>
{
    var mine = new List<Layout.Result>();
    while (true)
    {
        List<int>? chunk;
        lock (chunks) chunks.TryDequeue(out chunk);
        // An empty queue leaves chunk null, which ends this task.
        if (chunk == null) return mine;
        mine.AddRange(await RunWorker(chunk, o));
    }
})).ToArray();
foreach (var w in workers) results.AddRange(await w);
// Chunks are taken by whichever task is free, so sorting by seed keeps the report in the same
// order from run to run.
results.Sort((a, b) => a.seed.CompareTo(b.seed));

// A layout whose cup never went has no balls recorded, so it is not counted here; the summary
// counts it separately by its negative cupAt.
var left = results.Where(r => r.left.Count > 0).ToList();
foreach (var r in o.list ? results : left) Console.WriteLine(r.Describe());
// Sorted, so that the summary can take the middle and last entries. For an even count the median
// is the upper of the two middle values: with four entries it is the third.
var cleared = results.Where(r => r.clearedAfter >= 0f).Select(r => r.clearedAfter).OrderBy(x => x).ToList();
Console.WriteLine($"sweep {o.sweep}{(o.sweepAfter != null ? $", {o.sweepAfter} once the cup went" : "")}: {left.Count} of {results.Count} layouts leave balls on the table {o.after:0.#} s after the cup went " +
    $"({left.Sum(r => r.left.Count)} balls); cup never went in {results.Count(r => r.cupAt < 0f)}; " +
    (cleared.Count > 0 ? $"cleared after {cleared[cleared.Count / 2]:0.00} s (median), {cleared[^1]:0.00} s (slowest); " : "") +
    $"{clock.Elapsed.TotalSeconds:0} s");
return 0;

static async Task<List<Layout.Result>> RunWorker(List<int> seeds, Options o)
{
    var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
    // When the program was started through dotnet, the process path is the host itself, so the
    // assembly must come first among the arguments.
    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(Options).Assembly.Location);
    // The sweep after the cup is always passed; falling back to the first mode has the same effect
    // as leaving it out. The number is written in the invariant culture because Parse reads it
    // that way.
    foreach (var a in new[] { "--worker", "--seeds", string.Join(',', seeds), "--after", o.after.ToString(CultureInfo.InvariantCulture), "--sweep", o.sweep, "--sweep-after", o.sweepAfter ?? o.sweep })
        psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    var list = new List<Layout.Result>();
    // The output is read to its end before the wait for exit, since a worker could block on a full
    // pipe. Lines that are not results, such as log output, are skipped.
    while (await p.StandardOutput.ReadLineAsync() is { } line)
        if (Layout.Result.TryParse(line, out var r)) list.Add(r);
    await p.WaitForExitAsync();
    // A failed worker throws even if it printed some results, and the exception reaches the parent
    // where the task is awaited.
    if (p.ExitCode != 0) throw new InvalidOperationException($"a worker failed with exit code {p.ExitCode}");
    return list;
}

sealed class Options
{
    public List<int> seeds = new();
    public float after = 14f;
    public string sweep = "ours";
    public string? sweepAfter;
    public int jobs = Math.Max(1, Environment.ProcessorCount / 2);
    public bool worker, list;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        int layouts = 250, first = 0;
        string? seedList = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is consumed along with its option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--layouts": layouts = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--first": first = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seeds": seedList = Next(); break;
                case "--after": o.after = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--sweep": o.sweep = Next(); break;
                case "--sweep-after": o.sweepAfter = Next(); break;
                case "--jobs": o.jobs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--worker": o.worker = true; break;
                case "--list": o.list = true; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (o.sweep is not ("ours" or "library" or "off") || o.sweepAfter is not (null or "ours" or "library" or "off"))
            throw new ArgumentException("--sweep and --sweep-after take ours, library or off");
        // An explicit seed list overrides --layouts and --first. Without one, --first 100
        // --layouts 3 gives seeds 100, 101 and 102.
        o.seeds = seedList != null
            ? seedList.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList()
            : Enumerable.Range(first, layouts).ToList();
        return o;
    }
}

static class Layout
{
    public sealed record Ball(float x, float y, float vx, float vy, float spin);

    public sealed class Result
    {
        public int seed;
        /// <summary>
        /// Minus one means it did not happen; readers test for the sign, since zero is a valid
        /// time.
        /// </summary>
        public float cupAt = -1f, clearedAfter = -1f;
        public List<Ball> left = new();

        /// <summary>
        /// Fields are separated by spaces and the five values of a ball by colons. With no balls
        /// left the line would end in a space, which the trim removes.
        /// </summary>
        public string ToLine() => FormattableString.Invariant(
            $"layout {seed} {cupAt} {clearedAfter} {string.Join(' ', left.Select(b => $"{b.x}:{b.y}:{b.vx}:{b.vy}:{b.spin}"))}").TrimEnd();

        public static bool TryParse(string line, out Result r)
        {
            r = new Result();
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The word layout, the seed and the two times are always present; balls start at the
            // fifth field and may be absent.
            if (f.Length < 4 || f[0] != "layout") return false;
            r.seed = int.Parse(f[1], CultureInfo.InvariantCulture);
            r.cupAt = float.Parse(f[2], CultureInfo.InvariantCulture);
            r.clearedAfter = float.Parse(f[3], CultureInfo.InvariantCulture);
            foreach (var b in f.Skip(4))
            {
                var v = b.Split(':').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
                r.left.Add(new Ball(v[0], v[1], v[2], v[3], v[4]));
            }
            return true;
        }

        public string Describe() => FormattableString.Invariant(
            $"layout {seed}: cup went at {cupAt:0.0} s, ") + (clearedAfter >= 0f
                ? FormattableString.Invariant($"table clear {clearedAfter:0.00} s later")
                : $"{left.Count} balls left: " + string.Join(", ", left.Select(b =>
                    FormattableString.Invariant($"({b.x:0.000}, {b.y:0.000}) moving {MathF.Sqrt(b.vx * b.vx + b.vy * b.vy):0.000} turning {b.spin:0}"))));
    }

    public static Result Play(int seed, Options o)
    {
        // The host advances a sixtieth of a second per frame, which is why the frame limits below
        // are seconds times 60.
        var host = new TestHost(1f / 60f);
        try
        {
            // after the host, whose engine reset puts the physics settings back
            SetSweep(o.sweep);
            Assets.contentRoot = FindContent();
            GameSetup.RegisterComponentsAndLoaders();
            SceneManager.SetSceneFile(0, "scenes/start.json");
            SceneManager.SetSceneFile(1, "scenes/game.json");
            var bot = Autoplay.Install(host.input);
            DevMode.enabled = true;
            DevMode.startVignetteName = "Cup";
            SceneManager.LoadSceneNow(0);
            // Seeded after the scene load, so draws made during the load do not shift the sequence
            // the game starts from.
            Rng.Seed(seed);

            var r = new Result { seed = seed };
            SceneCup? room = null;
            // Waits up to 7200 frames, two minutes of game time, for the room to exist and its cup
            // to go. On a timeout the result keeps its minus ones, and the finally block still
            // runs.
            if (!host.RunUntil(() => (room = World.FindFirst<SceneCup>()) != null && room.teleported, maxFrames: 60 * 120)) return r;
            r.cupAt = host.now;
            SetSweep(o.sweepAfter ?? o.sweep);
            // the row would start again after the next room: keep the balls' world as it is
            var end = World.FindFirst<SceneEnd>(includeInactive: true);
            if (end != null) end.enabled = false;
            // The bodies are collected now, and the loop below asks these same references whether
            // each ball still exists.
            var balls = room!.objects.Select(b => b.GetComponentInChildren<Rigidbody2D>()!).ToList();
            // Stops as soon as the last ball is gone, otherwise at the limit: 14 s gives 840
            // frames. Only in the second case are the survivors recorded.
            bool gone = host.RunUntil(() => balls.All(b => !b.Exists()), maxFrames: (int)MathF.Round(o.after * 60f));
            if (gone) r.clearedAfter = host.now - r.cupAt;
            else
                foreach (var b in balls.Where(b => b.Exists()))
                    r.left.Add(new Ball(b.position.X, b.position.Y, b.velocity.X, b.velocity.Y, b.angularVelocity));
            bot.Uninstall();
            return r;
        }
        finally
        {
            // These settings are static and a worker plays several layouts in one process, so they
            // are put back even when a run throws or times out.
            DevMode.enabled = false;
            DevMode.startVignetteName = null;
            SceneManager.scenes.Remove(0);
            SceneManager.scenes.Remove(1);
            Assets.ClearCache();
            host.Dispose();
        }
    }

    /// <summary>
    /// The library mode needs both switches on, ours only continuous collision, and off neither.
    /// Both are assigned each time, so a change halfway through a run leaves nothing over from the
    /// previous mode.
    /// </summary>
    static void SetSweep(string mode)
    {
        FastBodySweep.libraryForAll = mode == "library";
        Physics2D.continuousCollision = mode != "off";
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so the search starts from the source
    /// tree and not from the folder the program is run in. That tree must still be at the path it
    /// was built from.
    /// </summary>
    static string FindContent([CallerFilePath] string source = "")
    {
        for (var d = new DirectoryInfo(Path.GetDirectoryName(source)!); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "scenes", "game.json"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException($"content/scenes/game.json not found above {source}");
    }
}
