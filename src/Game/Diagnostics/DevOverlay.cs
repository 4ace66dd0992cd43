/*
 * Times the parts of each frame and shows them as stacked bars above a block of text figures. The
 * engine loop reports through StageEnded and SystemEnded, which share one time mark, so no stretch
 * of time is counted twice. The stage named "input and starts" closes a frame and stores its sums
 * as one column of a ring. Update, registered as a draw system, reads the keys and, while the
 * overlay is shown, turns the newest column into bars and rebuilds the text at intervals. Timing
 * goes on while it is hidden, and Dispose undoes the constructor's registrations.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Physics2D;
using Engine.Rendering;
using VerletPhysics;

/// <summary>
/// The development overlay (--dev, F1): a graph of the last frames' cost (physics ticks, the rest of the update,
/// draw submission), allocations per frame, the physics bodies and joints, the audio voices and the audio clock's
/// drift against game time, the active vignette and its sequence step, and the pointer handles with their grabs.
/// F2 turns the physics debug drawing on and off. It lives across scene loads and draws with the engine's UI.
/// </summary>
public sealed class DevOverlay : IFrameProbe, IDisposable
{
    const int Columns = 120;
    const float GraphMs = 4f;          // the graph's full height
    const float GraphHeight = 96f, ColumnWidth = 3f, Margin = 12f, FontSize = 18f;
    const float CountInterval = 0.25f; // bodies and joints are counted a few times a second, not every frame

    static readonly Color PhysicsColor = new(0.91f, 0.42f, 0.33f, 0.95f);
    static readonly Color UpdateColor = new(0.18f, 0.61f, 0.58f, 0.95f);
    static readonly Color DrawColor = new(0.89f, 0.68f, 0.23f, 0.95f);

    readonly SceneObject _root;
    readonly Canvas _canvas;
    readonly Text _text;
    /// <summary>
    /// The second index means the same here and in _history: 0 physics, 1 update, 2 draw. The
    /// constructor's colours, PushColumn and SetColumn all rely on that order.
    /// </summary>
    readonly Image[,] _bars = new Image[Columns, 3];
    readonly float[,] _history = new float[Columns, 3];
    /// <summary>
    /// Figures are formatted straight into this reused buffer, so the Put methods build no strings
    /// that would raise the allocation count shown.
    /// </summary>
    readonly char[] _buf = new char[1024];
    readonly Action _update;
    readonly List<VerletBody> _verletBodies = new();
    readonly List<VerletJoint> _verletJoints = new();
    readonly List<Rigidbody2D> _rigidBodies = new();
    readonly List<Joint2D> _joints2D = new();

    /// <summary>
    /// The next slot to fill, always 0 to 119; the newest finished frame is the slot before it.
    /// </summary>
    int _column;
    long _frameStart, _lastMark, _allocAtStart;
    /// <summary>
    /// The first three are running sums for the frame still open; _lastFrameMs belongs to the last
    /// closed one.
    /// </summary>
    double _physicsMs, _drawMs, _updateMs, _lastFrameMs;
    long _lastAlloc;
    float _nextCount, _nextFigures;
    /// <summary>
    /// NaN means not measured yet; the first WriteFigures sets the offset that later drift is
    /// measured from.
    /// </summary>
    double _clockOffset = double.NaN;
    int _len;

    public bool visible => _root.activeSelf;

    public DevOverlay()
    {
        _root = new SceneObject("Development Overlay");
        _root.KeepAcrossLoads();
        _canvas = _root.AddComponent<Canvas>();
        _canvas.sortingOrder = 2000;
        var white = Sprite.Create(Texture.white, 1f, "white");

        var panel = new SceneObject("Panel", _root).AddComponent<Image>();
        panel.sprite = white;
        panel.color = new Color(0.08f, 0.07f, 0.08f, 0.78f);
        panel.anchor = new Vector2(0f, 1f);
        panel.pivot = new Vector2(0f, 1f);
        panel.size = new Vector2(Columns * ColumnWidth + 2 * Margin, 330f);
        panel.raycastTarget = false;
        panel.transform.localPosition = new Vector3(8f, -8f, 0f);

        for (int x = 0; x < Columns; x++)
            for (int k = 0; k < 3; k++)
            {
                var bar = new SceneObject("Bar", panel.sceneObject).AddComponent<Image>();
                bar.sprite = white;
                bar.color = k == 0 ? PhysicsColor : k == 1 ? UpdateColor : DrawColor;
                bar.anchor = new Vector2(0f, 1f);
                // The pivot is at the bottom, so a bar grows upwards when only its height changes,
                // from a base 108 units (12 + 96) below the panel's top.
                bar.pivot = new Vector2(0f, 0f);
                bar.size = new Vector2(ColumnWidth - 1f, 0f);
                bar.raycastTarget = false;
                bar.transform.localPosition = new Vector3(Margin + x * ColumnWidth, -Margin - GraphHeight, 0f);
                _bars[x, k] = bar;
            }

        _text = new SceneObject("Figures", panel.sceneObject).AddComponent<Text>();
        _text.font = Assets.Load<Font>("fonts/ui_font.font.json");
        _text.fontSize = FontSize;
        _text.color = new Color(0.965f, 0.918f, 0.824f, 1f);
        _text.anchor = new Vector2(0f, 1f);
        _text.raycastTarget = false;
        _text.transform.localPosition = new Vector3(Margin, -2f * Margin - GraphHeight, 0f);

        _update = Update;
        // At the head of the list, the overlay updates its bars and text before the draw systems
        // already registered there run in the same frame.
        EngineLoop.drawSystems.Insert(0, _update);
        FrameProbes.Add(this);
        // Starts hidden. This stops neither the probe nor _update, which do not depend on the
        // object being active, so F1 can still bring it up.
        _root.SetActive(false);
    }

    public void Toggle() => _root.SetActive(!_root.activeSelf);

    // the loop's probe: where each part of the frame ended
    public void StageEnded(string stage)
    {
        long now = Stopwatch.GetTimestamp();
        double ms = Stopwatch.GetElapsedTime(_lastMark, now).TotalMilliseconds;
        _lastMark = now;
        switch (stage)
        {
            // The frame boundary: the whole frame is measured from the end of this stage to its
            // next end. The stage's own time goes into that total but into none of the three sums,
            // so the parts can add up to less than the frame.
            case "input and starts":
                _lastFrameMs = Stopwatch.GetElapsedTime(_frameStart, now).TotalMilliseconds;
                _frameStart = now;
                // Counts this thread only; allocations made on other threads do not show.
                long alloc = GC.GetAllocatedBytesForCurrentThread();
                _lastAlloc = alloc - _allocAtStart;
                _allocAtStart = alloc;
                PushColumn();
                _physicsMs = _drawMs = _updateMs = 0;
                break;
            case "physics ticks": _physicsMs += ms; break;
            // Any stage not named above counts as update, including one added to the loop or
            // renamed.
            default: _updateMs += ms; break;
        }
    }

    public void SystemEnded(string phase, Action system)
    {
        long now = Stopwatch.GetTimestamp();
        double ms = Stopwatch.GetElapsedTime(_lastMark, now).TotalMilliseconds;
        _lastMark = now;
        // Draw submission is recognised by its delegate, whatever the phase. The overlay's own
        // Update is another delegate, so its cost does not land in the draw bar.
        if (ReferenceEquals(system, RenderSystem.drawSystem)) _drawMs += ms;
        else if (phase == "physics") _physicsMs += ms;
        else _updateMs += ms;
    }

    void PushColumn()
    {
        _history[_column, 0] = (float)_physicsMs;
        _history[_column, 1] = (float)_updateMs;
        _history[_column, 2] = (float)_drawMs;
        _column = (_column + 1) % Columns;
    }

    void Update()
    {
        if (DevMode.enabled && Input.GetKeyDown(Key.F1)) Toggle();
        if (DevMode.enabled && Input.GetKeyDown(Key.F2)) DebugDraw.showPhysics = !DebugDraw.showPhysics;
        // The keys come first so that they work while hidden. Frames recorded while hidden reach
        // _history but not the bars.
        if (!_root.activeSelf) return;
        // never smaller than a pixel a unit, so it stays legible in a small window
        _canvas.referenceHeight = MathF.Min(1080f, MathF.Max(1f, Screen.height));
        DrawGraph();
        if (Time.unscaledTime >= _nextCount)
        {
            _nextCount = Time.unscaledTime + CountInterval;
            World.FindAll(_verletBodies);
            World.FindAll(_verletJoints);
            World.FindAll(_rigidBodies);
            World.FindAll(_joints2D);
        }
        // figures change faster than anyone reads them: ten times a second is enough
        if (Time.unscaledTime >= _nextFigures)
        {
            _nextFigures = Time.unscaledTime + 0.1f;
            WriteFigures();
        }
    }

    // a ring: each frame rewrites only the newest column's three bars, and a gap runs ahead of it
    void DrawGraph()
    {
        // Adding Columns before the remainder keeps the index from going negative: with _column at
        // 0 the newest is 119.
        int newest = (_column + Columns - 1) % Columns;
        SetColumn(newest, _history[newest, 0], _history[newest, 1], _history[newest, 2]);
        SetColumn(_column, 0f, 0f, 0f);
    }

    void SetColumn(int x, float physics, float update, float draw)
    {
        float y = 0f;
        for (int k = 0; k < 3; k++)
        {
            float ms = k == 0 ? physics : k == 1 ? update : draw;
            // Each part stacks on the one below and is cut at the graph's top. One millisecond is
            // 24 units, so 1, 2 and 3 ms give heights 24, 48 and 24, the last cut from 72.
            float h = MathF.Max(0f, MathF.Min(GraphHeight - y, ms / GraphMs * GraphHeight));
            var bar = _bars[x, k];
            bar.size = new Vector2(ColumnWidth - 1f, h);
            bar.transform.localPosition = new Vector3(Margin + x * ColumnWidth, -Margin - GraphHeight + y, 0f);
            y += h;
        }
    }

    void WriteFigures()
    {
        _len = 0;
        int last = (_column + Columns - 1) % Columns;
        Put("frame "); Put(_lastFrameMs, "F2"); Put(" ms   physics "); Put(_history[last, 0], "F2");
        Put("  update "); Put(_history[last, 1], "F2"); Put("  draw "); Put(_history[last, 2], "F2"); Put(" ms\n");
        Put("graph: "); Put(GraphMs, "F0"); Put(" ms high  (coral physics, teal update, mustard draw)\n");
        Put("allocated "); Put(_lastAlloc); Put(" B this frame\n");
        Put("verlet "); Put(_verletBodies.Count); Put(" bodies, "); Put(_verletJoints.Count); Put(" joints   rigid ");
        Put(_rigidBodies.Count); Put(" bodies, "); Put(_joints2D.Count); Put(" joints\n");
        double game = Time.unscaledTime, dsp = AudioEngine.dspTime;
        if (double.IsNaN(_clockOffset)) _clockOffset = dsp - game;
        // With an offset of 0.250 s, a game time of 10 s and an audio clock at 10.262 s give a
        // drift of 12.0 ms.
        double drift = Math.Round((dsp - game - _clockOffset) * 1000.0, 1);
        // Adding 0.0 turns a negative zero into plain zero: a drift of -0.04 rounds to -0.0,
        // passes the sign test and would otherwise print as "+-0.0".
        Put("audio "); Put(AudioEngine.playingVoices); Put(" voices, clock drift "); if (drift >= 0) Put('+'); Put(drift + 0.0, "0.0"); Put(" ms\n");
        var (vignette, step) = PlayTrace.Vignette();
        Put("vignette "); Put(vignette); Put(", step "); Put(step); Put('\n');
        var input = InputManager.instance;
        Put("pointers "); Put(input?.inputHandleIds.Count ?? 0);
        if (input != null)
            foreach (int id in input.inputHandleIds)
            {
                if (!input.inputHandles.TryGetValue(id, out var h)) continue;
                Put("\n  #"); Put(id);
                if (h.grabbedObj.Exists()) { Put(" holds "); Put(h.grabbedObj!.name); }
                else Put(h.IsPressed() ? " pressed" : " free");
                // Stops the list when fewer than 80 characters remain, to leave room for the
                // closing line, which takes at most 37.
                if (_len > _buf.Length - 80) break;
            }
        Put("\nF1 overlay  F2 physics drawing ("); Put(DebugDraw.showPhysics ? "on" : "off"); Put(')');
        _text.SetText(_buf.AsSpan(0, _len));
    }

    void Put(char c) { if (_len < _buf.Length) _buf[_len++] = c; }

    /// <summary>
    /// Text that does not fit is cut at the buffer's end. _len never passes the buffer's length, so
    /// the count copied cannot be negative.
    /// </summary>
    void Put(string s)
    {
        int n = Math.Min(s.Length, _buf.Length - _len);
        s.AsSpan(0, n).CopyTo(_buf.AsSpan(_len));
        _len += n;
    }

    /// <summary>
    /// A number that does not fit is left out whole, since _len moves only when formatting
    /// succeeds.
    /// </summary>
    void Put(double v, string format)
    {
        if (v.TryFormat(_buf.AsSpan(_len), out int n, format, System.Globalization.CultureInfo.InvariantCulture)) _len += n;
    }

    void Put(long v)
    {
        if (v.TryFormat(_buf.AsSpan(_len), out int n, default, System.Globalization.CultureInfo.InvariantCulture)) _len += n;
    }

    /// <summary>The figures as last written, for tests.</summary>
    public string figures => _text.text;

    public void Dispose()
    {
        EngineLoop.drawSystems.Remove(_update);
        FrameProbes.Remove(this);
        // The root outlives scene loads, so it has to be destroyed here, unless something else
        // already has.
        if (_root.Exists()) World.DestroyNow(_root);
    }
}
