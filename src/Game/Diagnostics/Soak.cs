using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Physics2D;
using Engine.Rendering;
using VerletPhysics;

/// <summary>
/// An unattended table, sped up: the built-in player and up to ten random fingers and a mouse take turns (swipes,
/// long holds, taps, fingers added and lifted in one frame, cancels, presses off the screen), and now and then
/// nobody touches the table until the exhibition idle reset restarts the game. Every second of game time the game
/// is checked for faults; at every restart the heap, objects, GPU objects and sounds must be back at the level of
/// the first restart. Seeded, so a finding reproduces with its seed.
/// </summary>
public sealed class Soak : IDisposable
{
    enum Mode { Bot, Fingers, Idle }

    const int MaxFingers = 10;
    const long FirstFinger = 7000;
    /// <summary>
    /// Further than this from the camera a body has escaped for good: pieces that fall off the view fall on until
    /// their room ends, but this far out (about 14 s of free fall) floats lose their precision.
    /// </summary>
    public const float Bound = 1000f;
    /// <summary>More voices than this playing at once means sounds are piling up.</summary>
    public const int VoiceLimit = 128;
    const float IdleResetSeconds = 6f;
    const float SettleAfterLoad = 1f;

    readonly Random rng;
    readonly Autoplay bot;
    readonly ScriptedInput fingers;
    readonly Action update;
    readonly Action<int> loaded;
    readonly Action<LogLevel, string> written;
    readonly bool[] down = new bool[MaxFingers];
    readonly Vector2[] at = new Vector2[MaxFingers];
    readonly List<VerletBody> verlet = new();
    readonly List<Rigidbody2D> rigid = new();
    readonly Dictionary<int, int> pinned = new();
    readonly HashSet<int> stillPinned = new();
    readonly HashSet<SceneObject> reported = new();

    Mode mode = Mode.Bot;
    float modeEnds, nextCheck = 1f, loadedAt = -1f, focusBackAt;
    Vector2 mouseAt = new(0.5f, 0.5f);
    bool botOn = true, mouseDown;
    int botTurns;
    long nonFiniteAtStart;
    (int objects, long heap, int gpu, int voices, int sources)? baseline;

    public readonly List<string> findings = new();
    public readonly int seed;
    public int restarts, idleResets, fingerPresses, focusLosses, checks, peakVoices;
    public long peakHeap, firstHeap, lastHeap;

    /// <param name="bot">The built-in player, installed; the soak takes it out while the fingers play.</param>
    /// <param name="fingers">A timeline of its own for the random fingers and mouse.</param>
    public Soak(int seed, Autoplay bot, ScriptedInput fingers)
    {
        this.seed = seed;
        rng = new Random(seed);
        this.bot = bot;
        this.fingers = fingers;
        update = Update;
        loaded = OnLoaded;
        written = OnLog;
        EngineLoop.frameSystems.Add(update);
        SceneManager.Loaded += loaded;
        Log.Written += written;
        nonFiniteAtStart = AudioEngine.nonFiniteSamples;
        modeEnds = NextBotTurn();
    }

    float now => Time.unscaledTime;

    float NextBotTurn() => now + 20f + (float)rng.NextDouble() * 50f;

    void Update()
    {
        if (now >= modeEnds) NextMode();
        if (mode == Mode.Fingers) Play();
        if (now >= nextCheck)
        {
            nextCheck = MathF.Floor(now) + 1f;
            Check();
        }
    }

    void NextMode()
    {
        LiftAll();
        if (mode == Mode.Bot)
        {
            botTurns++;
            SetBot(false);
            // every third break, from the second on, nobody touches the table until the idle reset restarts the game
            if (botTurns % 3 == 2 && GameSettings.instance.Exists() && World.FindFirst<AutoReset>() is { } reset)
            {
                mode = Mode.Idle;
                GameSettings.instance!.exhibitionMode = true;
                reset.resetTime = IdleResetSeconds;
                modeEnds = now + IdleResetSeconds * 4f;
                return;
            }
            mode = Mode.Fingers;
            modeEnds = now + 4f + (float)rng.NextDouble() * 10f;
            return;
        }
        if (mode == Mode.Idle) Finding($"the idle reset did not restart the game within {IdleResetSeconds * 4f:F0} s");
        mode = Mode.Bot;
        SetBot(true);
        modeEnds = NextBotTurn();
    }

    void SetBot(bool on)
    {
        if (on == botOn) return;
        botOn = on;
        if (on) EngineLoop.frameSystems.Add(bot.Update);
        else
        {
            bot.Uninstall();
            bot.LiftAll(now);
        }
    }

    // a frame of random fingers and mouse, as a crowd at the table would
    void Play()
    {
        float t = now;
        for (int f = 0; f < MaxFingers; f++)
        {
            double r = rng.NextDouble();
            long id = FirstFinger + f;
            if (!down[f])
            {
                if (r < 0.04) Press(t, f, id, RandomPoint());
                else if (r < 0.045)
                {
                    // a tap shorter than a frame: added and lifted in the same frame
                    var p = RandomPoint();
                    fingers.TouchDown(t, id, p);
                    fingers.TouchUp(t, id, p);
                    fingerPresses++;
                }
                continue;
            }
            if (r < 0.02) { fingers.TouchUp(t, id, at[f]); down[f] = false; }
            else if (r < 0.025) { fingers.At(t, ScriptEventType.TouchCancel, id, at[f].X, at[f].Y); down[f] = false; }
            else if (r < 0.05) Move(t, f, id, RandomPoint());                                   // a fast swipe
            else if (r < 0.7) Move(t, f, id, at[f] + new Vector2(Jitter(0.02f), Jitter(0.02f))); // a drag; else a hold
        }
        // the mouse hovers and jumps about while up; held, it drags and sometimes flings
        double m = rng.NextDouble();
        if (!mouseDown)
        {
            if (m < 0.03) { fingers.At(t, ScriptEventType.MouseDown, 0, mouseAt.X, mouseAt.Y); mouseDown = true; }
            else if (m < 0.1) MoveMouse(t, RandomPoint());
            else if (m < 0.4) MoveMouse(t, mouseAt + new Vector2(Jitter(0.03f), Jitter(0.03f)));
        }
        else if (m < 0.02) { fingers.At(t, ScriptEventType.MouseUp, 0, mouseAt.X, mouseAt.Y); mouseDown = false; }
        else if (m < 0.04) MoveMouse(t, RandomPoint());
        else if (m < 0.7) MoveMouse(t, mouseAt + new Vector2(Jitter(0.02f), Jitter(0.02f)));

        // now and then the window loses focus mid-play (another program, a notification) and gets it back
        if (focusBackAt > 0f)
        {
            if (t >= focusBackAt) { fingers.At(t, ScriptEventType.FocusGained); focusBackAt = 0f; }
        }
        else if (rng.NextDouble() < 0.002)
        {
            fingers.At(t, ScriptEventType.FocusLost);
            focusBackAt = t + 0.05f + (float)rng.NextDouble() * 2f;
            focusLosses++;
        }
    }

    void MoveMouse(float t, Vector2 p)
    {
        fingers.At(t, ScriptEventType.MouseMove, 0, p.X, p.Y);
        mouseAt = p;
    }

    void Press(float t, int f, long id, Vector2 p)
    {
        fingers.TouchDown(t, id, p);
        down[f] = true;
        at[f] = p;
        fingerPresses++;
    }

    void Move(float t, int f, long id, Vector2 p)
    {
        fingers.TouchMove(t, id, p);
        at[f] = p;
    }

    // mostly on the screen, sometimes just off its edges
    Vector2 RandomPoint() => new(-0.05f + (float)rng.NextDouble() * 1.1f, -0.05f + (float)rng.NextDouble() * 1.1f);

    float Jitter(float size) => ((float)rng.NextDouble() * 2f - 1f) * size;

    void LiftAll()
    {
        for (int f = 0; f < MaxFingers; f++)
            if (down[f]) { fingers.TouchUp(now, FirstFinger + f, at[f]); down[f] = false; }
        if (mouseDown) { fingers.At(now, ScriptEventType.MouseUp, 0, mouseAt.X, mouseAt.Y); mouseDown = false; }
        if (focusBackAt > 0f) { fingers.At(now, ScriptEventType.FocusGained); focusBackAt = 0f; }
    }

    void OnLoaded(int index)
    {
        // a load's scene pool hands the old scene's objects out again at the next load: as new ones, not reported yet
        reported.RemoveWhere(static o => !o.Exists());
        if (index != 1) return;
        restarts++;
        loadedAt = now;
        if (mode == Mode.Idle)
        {
            idleResets++;
            mode = Mode.Bot;
            SetBot(true);
            modeEnds = NextBotTurn();
        }
    }

    void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Finding($"error logged: {FirstLine(message)}");
    }

    static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n');
        return nl < 0 ? s : s[..nl];
    }

    void Check()
    {
        checks++;
        var cam = Game.instance.Exists() ? Game.instance!.mainCameraRef : null;
        var view = cam.Exists() ? cam!.transform.position : Vector3.Zero;
        World.FindAll(verlet);
        World.FindAll(rigid);
        foreach (var b in verlet) Body(b.sceneObject, b.position, b.velocity, view);
        foreach (var b in rigid) Body(b.sceneObject, b.position, b.velocity, view);

        long bad = AudioEngine.nonFiniteSamples - nonFiniteAtStart;
        if (bad > 0) { Finding($"{bad} audio samples were not finite"); nonFiniteAtStart = AudioEngine.nonFiniteSamples; }
        int voices = AudioEngine.playingVoices;
        peakVoices = Math.Max(peakVoices, voices);
        if (voices > VoiceLimit) Finding($"{voices} voices playing at once (more than {VoiceLimit})");
        CheckGrabs();

        if (loadedAt >= 0f && now - loadedAt >= SettleAfterLoad)
        {
            loadedAt = -1f;
            CheckRestart();
        }
    }

    void Body(SceneObject o, Vector2 p, Vector2 v, Vector3 view)
    {
        if (reported.Contains(o)) return;
        bool finite = float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(v.X) && float.IsFinite(v.Y);
        float away = Vector2.Distance(p, new Vector2(view.X, view.Y));
        if (finite && away <= Bound) return;
        // each body once: a flood of one fault would hide the others
        reported.Add(o);
        Finding(finite ? $"'{o.path}' is {away:F0} units from the view, at {p}" : $"'{o.path}' is at {p} moving {v}");
    }

    // a grab whose finger or button is up must end; two checks in a row with it still held is a pinned grab
    void CheckGrabs()
    {
        stillPinned.Clear();
        var input = InputManager.instance;
        if (input != null)
            foreach (var (id, h) in input.inputHandles)
            {
                if (!h.grabbedObj.Exists() || h.IsPressed()) continue;
                stillPinned.Add(id);
                pinned.TryGetValue(id, out int n);
                pinned[id] = n + 1;
                if (n + 1 == 2) Finding($"pointer {id} still holds '{h.grabbedObj!.path}' after it was let go");
            }
        foreach (int id in pinned.Keys) if (!stillPinned.Contains(id)) pinned.Remove(id);
    }

    void CheckRestart()
    {
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        peakHeap = Math.Max(peakHeap, heap);
        lastHeap = heap;
        // the objects of ended sounds wait for the next ones: the pool fills as the first game plays, then stays
        var now = (World.LiveObjectCount - HeldHandles() - SoundDefinitionUtils.waiting, heap, GraphicsDevice.liveObjects, AudioEngine.playingVoices, AudioEngine.sourceCount);
        if (baseline is not { } b) { baseline = now; firstHeap = heap; CountObjects(firstObjects); return; }
        if (now.Item1 > b.objects + 4) Finding($"restart {restarts}: {now.Item1} live objects, {b.objects} after the first; more of {MoreObjects()}");
        if (now.heap > b.heap * 1.15 + 2_000_000) Finding($"restart {restarts}: managed heap {now.heap / 1048576.0:F1} MB, {b.heap / 1048576.0:F1} MB after the first");
        if (now.Item3 > b.gpu + 4) Finding($"restart {restarts}: {now.Item3} GPU objects, {b.gpu} after the first");
        if (now.Item4 > b.voices + 4) Finding($"restart {restarts}: {now.Item4} voices playing, {b.voices} after the first");
        if (now.Item5 > b.sources + 8) Finding($"restart {restarts}: {now.Item5} sound sources, {b.sources} after the first");
    }

    // a finger still down through a restart has its handle in the new game: that is play, not a leak
    static int HeldHandles()
    {
        int held = 0;
        if (InputManager.instance is { } input)
            foreach (var h in input.inputHandles.Values) if (h.IsPressed()) held++;
        return held;
    }

    readonly Dictionary<string, int> firstObjects = new(), objects = new();

    // objects by path: what a restart left more of than the first says where to look
    static void CountObjects(Dictionary<string, int> into)
    {
        into.Clear();
        foreach (var root in World.Roots) Count(root.transform, into);
    }

    static void Count(Transform t, Dictionary<string, int> into)
    {
        string path = t.sceneObject.path;
        into[path] = into.GetValueOrDefault(path) + 1;
        for (int i = 0; i < t.childCount; i++) Count(t.GetChild(i), into);
    }

    string MoreObjects()
    {
        CountObjects(objects);
        var more = new List<string>();
        foreach (var (path, n) in objects)
        {
            int was = firstObjects.GetValueOrDefault(path);
            if (n > was) more.Add($"'{path}' ({was} → {n})");
        }
        return more.Count == 0 ? "no path (others went)" : string.Join(", ", more.Take(8));
    }

    void Finding(string what)
    {
        // one finding of a kind is enough to act on; a flood would hide the others
        if (findings.Count >= 50) return;
        findings.Add(string.Create(CultureInfo.InvariantCulture, $"{Time.unscaledTime:F1} s (frame {Time.frameCount}): {what}"));
    }

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"soak (seed {seed}): {Time.unscaledTime / 60f:F1} minutes of game time, {checks} checks, {restarts} game starts ({idleResets} by the idle reset), {fingerPresses} finger presses, {focusLosses} focus losses, heap {firstHeap / 1048576.0:F1} MB at the first start and {lastHeap / 1048576.0:F1} MB at the last (peak {peakHeap / 1048576.0:F1} MB), peak voices {peakVoices}; {findings.Count} findings");

    public void Dispose()
    {
        EngineLoop.frameSystems.Remove(update);
        SceneManager.Loaded -= loaded;
        Log.Written -= written;
        SetBot(true);
    }
}
