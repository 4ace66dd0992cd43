/*
 * Runs the program from its parsed options to its exit code. Run checks the options, sets up the
 * data folder, log, content and components, then opens the window and, on top of it, the shaders,
 * input, scene files, audio and first scene. It hands over to Loop, which polls events, times and
 * runs a frame, and presents it until a quit or the frame limit. Order matters: each step uses
 * what earlier ones put into shared engine state such as DataDirectory, Assets and SceneManager,
 * and the teardown runs while the window is still open. Expected failures go through Fail, which
 * prints, logs and returns the exit code.
 */
using System.Reflection;
using System.Runtime;
using Engine;
using Engine.Platform;
using Engine.Rendering;
using SDL;
using static SDL.SDL3;

namespace Tinkertable;

/// <summary>Wires the engine to the window: data folder, log, content, components, scenes, input, drawing, the loop.</summary>
static unsafe class GameApp
{
    /// <summary>
    /// 1 stands for bad options or a window that can't open, 2 for files, shaders or scenes that
    /// can't be read or written.
    /// </summary>
    const int ExitPlatform = 1, ExitData = 2;
    const float HeadlessFrameTime = 1f / 60f;
    /// <summary>
    /// The upper limit of the one wait after the first frame; a warm-up that needs longer goes on
    /// in the background.
    /// </summary>
    static readonly TimeSpan FirstFrameWarmupWait = TimeSpan.FromSeconds(0.25);
    static readonly string[] gameAssemblies = { "Engine", "VerletPhysics", "SimplePhysics", "DebugDrawing", "VectorShapes", "Game" };

    public static int Run(AppOptions o)
    {
        if (o.fullscreen && o.windowed) return Fail(ExitPlatform, "--fullscreen and --windowed can't both be given");
        if (o.frames < 0) return Fail(ExitPlatform, $"--frames must be 0 or more, got {o.frames}");
        if (o.soakMinutes != 0 && (!o.headless || o.soakMinutes < 0)) return Fail(ExitPlatform, "--soak MINUTES needs --headless and a positive number of minutes");
        // A soak replaces any --frames value: 1 minute is 60 s at 1/60 s a frame, rounded up to
        // 3600 frames. The Min keeps a huge number of minutes within an int.
        if (o.soakMinutes > 0) { o.autoplay = true; o.frames = (int)Math.Min(int.MaxValue, Math.Ceiling(o.soakMinutes * 60.0 / HeadlessFrameTime)); }
        if (o.msaa < Multisampling.Auto) return Fail(ExitPlatform, $"--msaa must be 0 or more, got {o.msaa}");
        Multisampling.requested = o.msaa;
        if (o.vignette >= 0 && !o.dev) Console.Error.WriteLine("warning: --vignette only acts with --dev; ignored");

        try
        {
            SetUpDataDirectory(o);
            // The log can only be opened once the data folder is known. A folder that can't be
            // written is no error: the run goes on with a warning.
            if (DataDirectory.writable) Log.OpenFile(DataDirectory.File("log.txt"));
            else Log.Warning($"the data folder {DataDirectory.path} can't be written ({DataDirectory.problem}); the game plays but keeps no settings, log or play log");
            // Without the option the stored setting stays as it is; a value other than "on" stores
            // false.
            if (o.exhibition != null) GameSettings.Store(o.exhibition == "on");
            SetUpContent();
            RegisterComponents();
            RenderAssets.RegisterLoaders();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DirectoryNotFoundException)
        {
            return Fail(ExitData, ex.Message);
        }

        DevMode.enabled = o.dev;
        if (o.dev && o.vignette >= 0) DevMode.startVignette = o.vignette;

        // compiled while the window, the shaders and the first scene come up (the app's loop and the engine's code
        // first: the scene load and the first frames need them before any room); a short headless run gains nothing
        Task? warmup = null;
        // Skipped only for headless runs of 1 to 599 frames. Zero frames means no limit, so such a
        // run still gets the warm-up.
        if (!(o.headless && o.frames > 0 && o.frames < 600))
            warmup = MethodWarmup.Start(typeof(GameApp).Assembly, typeof(EngineLoop).Assembly, typeof(VerletPhysics.Matrix3x3).Assembly,
                typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly, typeof(VectorShapes.Shape).Assembly, typeof(SimplePhysics.SpringUtils).Assembly,
                typeof(Autoplay).Assembly, typeof(DebugDrawing.EditorLines).Assembly);
        var placement = WindowPlacement.Resolve(o);
        SdlWindow window;
        try
        {
            window = SdlWindow.Open(new WindowOptions
            {
                title = "Tinkertable",
                width = placement.width,
                height = placement.height,
                headless = o.headless,
                fullscreen = placement.fullscreen,
                vsync = true,
            });
        }
        catch (PlatformException ex) { return Fail(ExitPlatform, ex.Message); }

        using (window)
        {
            Log.Info($"OpenGL {GraphicsDevice.version} on {GraphicsDevice.renderer}, {Screen.width}x{Screen.height} pixels{(o.headless ? ", headless" : "")}");
            // Has to follow the opening of the window, since compiling shaders needs its OpenGL
            // context.
            try { Shader.WarmupAll(); }
            catch (Exception ex) when (ex is GraphicsException or IOException or InvalidDataException) { return Fail(ExitData, ex.Message); }

            var sdlInput = new SdlInputSource { pixelDensity = window.pixelDensity, anyMouseLeft = () => SDL_HasMouse() };
            ScriptedInput? script = null;
            if (o.input != null)
            {
                try { script = ScriptedInput.Load(o.input); }
                catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException) { return Fail(ExitData, ex.Message); }
            }
            var session = new SessionFiles(o, script);
            // the built-in player types into a script of its own, beside the window's events and any --input timeline
            ScriptedInput? botInput = o.autoplay ? new ScriptedInput() : null;
            // A soak has already switched autoplay on, so botInput and bot exist whenever this
            // does; the bot! below relies on that.
            ScriptedInput? soakInput = o.soakMinutes > 0 ? new ScriptedInput() : null;
            EngineLoop.inputSource = new CombinedInput(sdlInput, script, botInput, soakInput);
            sdlInput.ReportMousePresence(!o.headless && SDL_HasMouse());
            RenderSystem.Install();
            Cursor.systemAvailable = !o.headless;

            // Must come before LoadSceneNow(0), which loads whatever file is mapped to index 0
            // here.
            if (!MapScenes(o, out string? sceneError)) return Fail(ExitData, sceneError!);

            // a headless run mixes each frame's samples itself: the audio clock is game time, the same every run
            Engine.Audio.AudioEngine.Initialize(o.headless ? Engine.Audio.AudioBackendKind.FrameStepped : Engine.Audio.AudioBackendKind.Auto);
            if (o.audioOut != null)
            {
                try { Engine.Audio.AudioEngine.StartRecording(o.audioOut); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // The try whose finally shuts the audio down has not been entered yet, so this
                    // return does it by hand.
                    Engine.Audio.AudioEngine.Shutdown();
                    return Fail(ExitData, $"can't write the audio file {o.audioOut}: {ex.Message}");
                }
            }
            var bot = botInput != null ? Autoplay.Install(botInput) : null;
            // Declared outside the try below, so the soak and the overlay are disposed after its
            // finally has run, and the window after them.
            using var soak = soakInput != null ? new Soak(session.seed, bot!, soakInput) : null;
            var desktop = new Desktop(window, o, placement);
            using var overlay = o.dev ? new DevOverlay() : null;

            try
            {
                // a load leaves its parse trees and decoded files behind: collect them in the background, not mid-play
                SceneManager.Loaded += _ =>
                {
                    // the decoded files were large objects: compact their heap too, or it stays fragmented and resident
                    GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                    // CompactOnce acts only on a blocking full collection and then resets itself,
                    // hence blocking: true and a new setting at each load. The main cost is a
                    // pause, which falls at the load instead of during play.
                    GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                };
                try { session.Open(o); }
                catch (IOException ex) { return Fail(ExitData, $"can't write {ex.Message}"); }
                // Whatever goes wrong in the first load ends the run with ExitData. A
                // SceneDataException's message is shown as it is, others get a lead-in.
                try { SceneManager.LoadSceneNow(0); }
                catch (Exception ex) { return Fail(ExitData, ex is SceneDataException ? ex.Message : $"the first scene did not load: {ex.Message}"); }
                return Loop(window, sdlInput, o, desktop, soak, warmup);
            }
            finally
            {
                // Reached on each way out of the try, failed loads and exceptions included, and
                // before the enclosing using closes the window.
                session.Dispose();
                desktop.Close();
                Engine.Audio.AudioEngine.Shutdown();
                Cursor.Release();
                RenderSystem.Uninstall();
            }
        }
    }

    static int Loop(SdlWindow window, SdlInputSource input, AppOptions o, Desktop desktop, Soak? soak, Task? warmup)
    {
        // Keeps blocking full collections rare while frames run; the forced one after a scene load
        // still happens.
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        // False when headless or when the window refuses vsync; in the second case
        // WaitForFrameTime paces the loop.
        bool vsync = !o.headless && window.SetVsync(true);
        // Headless and --fixedStep runs advance 1/60 s a frame however long it really took;
        // otherwise the step is null and the clock measures real time.
        var clock = new FrameClock(() => SDL_GetTicksNS(), o.headless || o.fixedStep ? HeadlessFrameTime : null);
        int frame = 0;
        var stats = o.stats ? new FrameStats(o.frames) : null;
        SDL_Event e;
        // Draws the current state again without desktop.Frame or the clock, so no game time passes
        // and no frame is counted.
        window.redrawWhenExposed = () =>
        {
            if (window.minimized) return;
            window.UpdateScreenSize();
            RenderSystem.Render();
            window.Present();
        };
        while (true)
        {
            // The queue is emptied before the frame, so a frame sees the input that arrived up to
            // its start.
            while (SDL_PollEvent(&e))
            {
                var type = (SDL_EventType)e.type;
                // Leaves at once: a run closed this way writes no screenshot and prints no stats
                // or soak report.
                if (type is SDL_EventType.SDL_EVENT_QUIT or SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED) return 0;
                if (type == SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED) window.minimized = true;
                else if (type is SDL_EventType.SDL_EVENT_WINDOW_RESTORED or SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED) window.minimized = false;
                desktop.OnEvent(e);
                input.Enqueue(e);
            }

            // Passing null leaves the event that ends the wait in the queue, so the next pass
            // polls it, a restore for example. The 100 ms limit keeps this branch running when no
            // event comes.
            if (window.minimized)
            {
                // nothing is drawn: sleep on the event queue instead of spinning
                SDL_WaitEventTimeout(null, 100);
                Engine.Audio.AudioEngine.DrainRecording();
                clock.Hold();
                continue;
            }

            float dt = clock.Next();
            stats?.Begin();
            desktop.Frame(dt);
            // The frame in which the quit was asked for is neither counted nor presented.
            if (desktop.quitRequested) return 0;
            frame++;
            // Taken before Present, so the wait in the swap stays out of the frame's cost; Drawn
            // takes the span that includes it.
            stats?.End(frame);

            // Frames count from 1, so --frames 1 ends after one frame; 0 never ends the loop.
            bool lastFrame = o.frames > 0 && frame >= o.frames;
            // Saved before Present, because a swap leaves the back buffer's contents undefined.
            if (lastFrame && o.screenshot != null)
            {
                try { GraphicsDevice.SaveScreenshot(o.screenshot, Screen.width, Screen.height); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return Fail(ExitData, $"can't write the screenshot {o.screenshot}: {ex.Message}"); }
                Log.Info($"screenshot written to {Path.GetFullPath(o.screenshot)}");
            }
            desktop.AfterDraw();
            window.Present();
            stats?.Drawn(frame);
            if (lastFrame)
            {
                // A soak's report takes the place of the stats report when both were asked for.
                if (soak != null) return SoakReport(soak);
                stats?.Report();
                return 0;
            }

            // the first picture is up: the warm-up may finish what the next frames would stop to compile (a published
            // build's has by now; one from a build folder compiles everything and may still be at it)
            if (frame == 1 && warmup is { IsCompleted: false })
            {
                warmup.Wait(FirstFrameWarmupWait);
                // Without this the wait, up to 0.25 s, would count into the second frame's dt.
                clock.Hold();
            }
            // The rate check also keeps zero out of the division in WaitForFrameTime. Hold does
            // not move frameStart, so after the warm-up wait that time counts as spent.
            if (!vsync && !o.headless && Time.targetFrameRate > 0) WaitForFrameTime(clock.frameStart, Time.targetFrameRate);
        }
    }

    const int ExitSoakFindings = 3;

    static int SoakReport(Soak soak)
    {
        foreach (var f in soak.findings) Log.Warning($"soak: {f}");
        Log.Info(soak.Summary());
        // 3 tells a soak that ran to its end but found something from a run that failed.
        return soak.findings.Count == 0 ? 0 : ExitSoakFindings;
    }

    /// <summary>
    /// Sleeps for the rest of the frame. At 60 fps the budget is 16,666,666 ns; with 10,000,000
    /// spent it sleeps 6,666,666. The comparison also guards the unsigned subtraction, which would
    /// wrap to a huge delay for a late frame.
    /// </summary>
    static void WaitForFrameTime(ulong frameStart, int fps)
    {
        ulong budget = 1_000_000_000UL / (ulong)fps;
        ulong spent = SDL_GetTicksNS() - frameStart;
        if (spent < budget) SDL_DelayNS(budget - spent);
    }

    static void SetUpDataDirectory(AppOptions o)
    {
        if (o.dataDir != null)
        {
            // Made absolute so that a later change of the working folder can't move it.
            DataDirectory.Set(Path.GetFullPath(o.dataDir));
            return;
        }
        string? pref = SdlWindow.PrefPath("Tinkertable", "Tinkertable");
        DataDirectory.Set(pref ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tinkertable"));
    }

    static void SetUpContent()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        // A content folder beside the program counts only if it holds scenes; otherwise
        // contentRoot is left to Assets.
        if (Directory.Exists(Path.Combine(beside, "scenes"))) Assets.contentRoot = beside;
        _ = Assets.contentRoot;
    }

    static void RegisterComponents()
    {
        foreach (var name in gameAssemblies)
        {
            Assembly asm;
            // A missing assembly is rethrown as an IOException, which Run's catch turns into a
            // message and ExitData.
            try { asm = Assembly.Load(new AssemblyName(name)); }
            catch (FileNotFoundException) { throw new IOException($"the {name} assembly is missing beside {AppContext.BaseDirectory}"); }
            ComponentRegistry.Register(asm);
        }
    }

    /// <summary>
    /// Maps index 0, the scene that is loaded first, and index 1. On false, error holds the
    /// message; on true it is null.
    /// </summary>
    static bool MapScenes(AppOptions o, out string? error)
    {
        error = null;
        // A scene given by option is mapped to 0 alone and never falls back to another.
        if (o.scene != null)
        {
            string? file = SceneFile(o.scene);
            if (file == null) { error = $"scene file not found: {o.scene} (looked in the working folder and in {Assets.contentRoot})"; return false; }
            SceneManager.SetSceneFile(0, file);
            return true;
        }
        if (File.Exists(Assets.FullPath("scenes/start.json"))) SceneManager.SetSceneFile(0, "scenes/start.json");
        if (File.Exists(Assets.FullPath("scenes/game.json"))) SceneManager.SetSceneFile(1, "scenes/game.json");
        if (!SceneManager.scenes.ContainsKey(0))
        {
            // With only game.json present, both 0 and 1 end up pointing to it.
            if (SceneManager.scenes.ContainsKey(1)) SceneManager.SetSceneFile(0, "scenes/game.json");
            else if (File.Exists(Assets.FullPath("scenes/test_render.json")))
            {
                // a checkout without the game's scenes still shows that drawing works
                Log.Warning("scenes/start.json and scenes/game.json are missing; showing scenes/test_render.json");
                SceneManager.SetSceneFile(0, "scenes/test_render.json");
            }
            else { error = $"no scene to play: scenes/start.json and scenes/game.json are missing from {Assets.contentRoot}"; return false; }
        }
        return true;
    }

    /// <summary>
    /// A scene named by a path under content/ or by a file path. A file outside content/ is read where it is (its
    /// assets still come from content/), unless it is a copy of one in content/ beside the program.
    /// </summary>
    static string? SceneFile(string path)
    {
        string asGiven = path.Replace('\\', '/');
        bool staysInside = !Path.IsPathRooted(path) && !asGiven.Split('/').Contains("..");
        // The working folder is tried first. Failing that, the path may name a file under
        // content/, but not if it is rooted or climbs out with "..".
        if (!File.Exists(path)) return staysInside && File.Exists(Assets.FullPath(asGiven)) ? asGiven : null;
        string full = Path.GetFullPath(path);
        string rel = Path.GetRelativePath(Assets.contentRoot, full);
        // With the root /app/content, /app/content/scenes/a.json gives scenes/a.json, while
        // /tmp/a.json gives a path starting with ".." and goes on. On another drive the relative
        // path comes back rooted, hence the second test.
        if (!rel.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(rel)) return rel.Replace('\\', '/');
        // Finds where the last content/ folder starts: 0 for content/scenes/a.json, 4 for
        // src/content/scenes/a.json. No match gives -1 + 1 = 0, which the StartsWith below turns
        // away.
        int at = asGiven.StartsWith("content/", StringComparison.Ordinal) ? 0 : asGiven.LastIndexOf("/content/", StringComparison.Ordinal) + 1;
        if (at >= 0 && asGiven.AsSpan(at).StartsWith("content/"))
        {
            string inContent = asGiven[(at + "content/".Length)..];
            // The copy is recognised by its path alone; the two files' contents are not compared.
            if (!inContent.Split('/').Contains("..") && File.Exists(Assets.FullPath(inContent))) return inContent;
        }
        return full;
    }

    /// <summary>
    /// Usable before the log file is open, since the console is written first. It returns the code
    /// so callers can report and leave in one statement.
    /// </summary>
    static int Fail(int code, string message)
    {
        Console.Error.WriteLine($"Tinkertable: {message}");
        // the same line into log.txt, not a second time onto the console
        Log.echoToConsole = false;
        // A log that can't be written must not hide the real failure or change the exit code.
        try { Log.Error(message); }
        catch (IOException) { }
        return code;
    }
}
