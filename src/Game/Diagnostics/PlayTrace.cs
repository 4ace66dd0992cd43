using System.Globalization;
using Engine;
using Engine.Physics2D;
using VerletPhysics;

/// <summary>
/// A line a second of game time for --trace: the frame, the active vignette and its sequence step, and a hash of
/// every Verlet body's and rigid body's state, so that two runs of one recording can be compared line by line.
/// </summary>
public sealed class PlayTrace : IDisposable
{
    readonly StreamWriter _out;
    readonly Action _update;
    readonly List<VerletBody> _verlet = new();
    readonly List<Rigidbody2D> _rigid = new();
    double _next = 1.0;

    public PlayTrace(string path)
    {
        _out = new StreamWriter(path, append: false);
        _update = Update;
        // after the frame's ticks and sequences, where the frame's state is final
        EngineLoop.drawSystems.Add(_update);
    }

    void Update()
    {
        if (Time.timeAsDouble + 1e-9 < _next) return;
        while (_next <= Time.timeAsDouble + 1e-9) _next += 1.0;
        _out.WriteLine(Line());
        _out.Flush();
    }

    /// <summary>The state of the game now, as one line.</summary>
    public string Line()
    {
        var (vignette, step) = Vignette();
        World.FindAll(_verlet);
        World.FindAll(_rigid);
        ulong hv = Fnv.Start, hr = Fnv.Start;
        foreach (var b in _verlet)
        {
            hv = Fnv.Add(hv, b.position.X); hv = Fnv.Add(hv, b.position.Y);
            hv = Fnv.Add(hv, b.velocity.X); hv = Fnv.Add(hv, b.velocity.Y); hv = Fnv.Add(hv, b.rotation);
        }
        foreach (var r in _rigid)
        {
            hr = Fnv.Add(hr, r.position.X); hr = Fnv.Add(hr, r.position.Y); hr = Fnv.Add(hr, r.rotation);
            hr = Fnv.Add(hr, r.velocity.X); hr = Fnv.Add(hr, r.velocity.Y);
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"t {Time.timeAsDouble:F2} frame {Time.frameCount} vignette {vignette} step {step} verlet {_verlet.Count} {hv:x16} rigid {_rigid.Count} {hr:x16}");
    }

    /// <summary>The active state of the vignette row and how far its scripted sequence has come.</summary>
    public static (string name, int step) Vignette()
    {
        // the row is searched for only when the scene changed; the overlay asks ten times a second
        if (!_fsm.Exists()) _fsm = World.FindFirst<ObjectFSM>();
        var state = _fsm.Exists() ? _fsm!.currentState : null;
        if (state == null || !state.Exists()) return ("-", 0);
        int steps = 0;
        foreach (var c in state.components) steps += c.sequenceSteps;
        string name = state.name;
        return (name.Contains(' ') ? name.Replace(' ', '_') : name, steps);
    }

    static ObjectFSM? _fsm;

    public void Dispose()
    {
        EngineLoop.drawSystems.Remove(_update);
        _out.Dispose();
    }

    static class Fnv
    {
        public const ulong Start = 14695981039346656037UL;
        public static ulong Add(ulong h, float v)
        {
            uint bits = BitConverter.SingleToUInt32Bits(v);
            for (int i = 0; i < 4; i++) { h ^= (bits >> (i * 8)) & 0xFF; h *= 1099511628211UL; }
            return h;
        }
    }
}
