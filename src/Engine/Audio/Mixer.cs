namespace Engine.Audio;

internal enum VoiceState : byte { Free, Stopped, Playing, Paused }

/// <summary>One source's playback as the mixer sees it. Positions are in frames of the clip.</summary>
internal struct Voice
{
    public float[]? data;
    public int channels, frames;
    public VoiceState state;
    public bool scheduled, fresh, loop;
    public long startFrame, endFrame;
    public double pos;
    public float pitch;
    public int group, priority;
    public float tgtL, tgtR, curL, curR;
    public long appliedSeq;
}

/// <summary>A stopped voice's last few milliseconds, faded to silence so that a stop never clicks.</summary>
internal struct Tail
{
    public float[]? data;
    public int channels, frames, left;
    public bool loop;
    public double pos;
    public float pitch, gL, gR;
    /// <summary>Where in the next block it begins: a scheduled end may fall inside one.</summary>
    public int offset;
}

/// <summary>
/// The mixing core. Only one thread mixes at a time (the device callback, the silent clock, or the caller of an
/// offline render); the main thread talks to it only through the command queue and reads what it publishes.
/// Nothing here allocates once constructed.
/// </summary>
internal sealed class Mixer
{
    public const int MaxSlots = 512, MaxGroups = 256, ChunkFrames = 256, TailFrames = 64;
    // −1 dBFS: a device's resampler or D/A filter can overshoot between samples, and a ceiling at full scale would clip there
    const float Ceiling = 0.891f, SilentDb = -80f;

    public readonly CommandQueue commands = new(16384);
    readonly Voice[] _voices = new Voice[MaxSlots];
    readonly Tail[] _tails = new Tail[32];
    int _slotHigh;

    readonly float[] _groupDb = new float[MaxGroups], _groupTarget = new float[MaxGroups], _groupRate = new float[MaxGroups];
    readonly float[] _groupGain = new float[MaxGroups];
    readonly int[] _groupParent = new int[MaxGroups];
    readonly bool[] _groupMute = new bool[MaxGroups];
    int _groupCount;

    readonly int[] _cand = new int[MaxSlots], _chosen = new int[MaxSlots];
    readonly bool[] _selected = new bool[MaxSlots];
    readonly float[] _chunk = new float[ChunkFrames * 2];

    float _limiterGain = 1f;
    readonly float _limiterRelease = 1f - MathF.Exp(-1f / (0.05f * AudioEngine.SampleRate));

    long _clock;
    public int maxRealVoices = 32;

    /// <summary>Gets every mixed chunk as it leaves the limiter; set while recording.</summary>
    public volatile AudioTap? tap;

    // published for the main thread under a sequence lock: odd while writing
    int _pubSeq;
    long _pubClock;
    readonly double[] _pubPos = new double[MaxSlots];
    readonly byte[] _pubState = new byte[MaxSlots];
    readonly long[] _pubApplied = new long[MaxSlots];
    readonly float[] _pubGroupDb = new float[MaxGroups];
    int _pubSlotHigh, _pubGroupCount;

    /// <summary>Mixes interleaved stereo frames into the output, overwriting it.</summary>
    public void Mix(Span<float> output, int frames)
    {
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(ChunkFrames, frames - done);
            MixChunk(n);
            _chunk.AsSpan(0, n * 2).CopyTo(output.Slice(done * 2, n * 2));
            done += n;
        }
    }

    /// <summary>Advances by mixing into scratch: the silent backends keep voices and clock moving this way.</summary>
    public void MixDiscard(int frames)
    {
        while (frames > 0)
        {
            int n = Math.Min(ChunkFrames, frames);
            MixChunk(n);
            frames -= n;
        }
    }

    void MixChunk(int n)
    {
        var buf = _chunk.AsSpan(0, n * 2);
        buf.Clear();
        ApplyCommands();
        UpdateGroups(n);

        long start = _clock;
        int count = 0;
        for (int s = 0; s <= _slotHigh; s++)
        {
            ref var v = ref _voices[s];
            _selected[s] = false;
            if (v.state != VoiceState.Playing) continue;
            if (v.scheduled && v.startFrame >= start + n) continue;
            _cand[count++] = s;
        }
        int chosen = Choose(count);
        for (int k = 0; k < chosen; k++) _selected[_chosen[k]] = true;

        for (int k = 0; k < count; k++)
        {
            int s = _cand[k];
            ref var v = ref _voices[s];
            float g = GroupGain(v.group);
            float tl = 0f, tr = 0f;
            if (_selected[s]) { tl = v.tgtL * g; tr = v.tgtR * g; }
            // a new play starts at its level; Run clears the mark
            if (v.fresh) { v.curL = tl; v.curR = tr; }
            bool audible = _selected[s] || v.curL > 0f || v.curR > 0f;
            Run(ref v, buf, n, start, tl, tr, audible);
        }
        MixTails(buf, n);
        Limit(buf, n);
        tap?.Write(buf);
        _clock = start + n;
        Publish();
    }

    /// <summary>Applies every flushed command; only on the thread that mixes.</summary>
    public void ApplyCommands()
    {
        while (commands.TryDequeue(out var c)) Apply(in c);
    }

    /// <summary>Picks the voices that are heard: lowest priority number first, then the loudest.</summary>
    int Choose(int count)
    {
        int k = 0, max = Math.Max(0, maxRealVoices);
        for (int i = 0; i < count; i++)
        {
            int s = _cand[i];
            if (Loudness(s) <= 0f) continue;
            int at = k;
            while (at > 0 && Better(s, _chosen[at - 1])) at--;
            if (at >= max) continue;
            int end = Math.Min(k, max - 1);
            for (int j = end; j > at; j--) _chosen[j] = _chosen[j - 1];
            _chosen[at] = s;
            if (k < max) k++;
        }
        return k;
    }

    float Loudness(int s) => MathF.Max(_voices[s].tgtL, _voices[s].tgtR) * GroupGain(_voices[s].group);

    bool Better(int a, int b)
    {
        if (_voices[a].priority != _voices[b].priority) return _voices[a].priority < _voices[b].priority;
        return Loudness(a) > Loudness(b);
    }

    float GroupGain(int g) => g < 0 || g >= _groupCount ? 1f : _groupGain[g];

    /// <summary>
    /// Plays one voice through a chunk: waits for a scheduled start or seeks in by its lateness, stops at a
    /// scheduled end or the clip's end.
    /// </summary>
    void Run(ref Voice v, Span<float> buf, int n, long start, float tl, float tr, bool audible)
    {
        bool starting = v.fresh;
        v.fresh = false;
        int o0 = 0;
        if (v.scheduled)
        {
            if (v.startFrame > start) o0 = (int)(v.startFrame - start);
            else if (v.startFrame < start)
            {
                // already due when it arrived: play on from where it would be by now, rising over the block
                v.pos += (start - v.startFrame) * (double)v.pitch;
                v.curL = v.curR = 0f;
            }
            v.scheduled = false;
        }
        float wasL = v.curL, wasR = v.curR;
        int o1 = n;
        bool endsHere = false;
        if (v.endFrame < start + n)
        {
            o1 = (int)Math.Clamp(v.endFrame - start, o0, n);
            endsHere = true;
        }
        int len = o1 - o0;
        bool finished = false;
        float step = v.pitch;
        if (len > 0 && step != 0f && v.data != null)
        {
            if (audible) finished = Render(ref v, buf, o0, len, tl, tr);
            else finished = Skip(ref v, len);
        }
        v.curL = tl; v.curR = tr;
        if (finished || endsHere)
        {
            // an end inside the clip fades out as a stop does; one on the clip's own boundary (a loop handing
            // over to the next sound) stays exact to the sample
            if (!finished && (len > 0 || !starting) && !OnClipBoundary(in v))
            {
                if (len <= 0) { v.curL = wasL; v.curR = wasR; }
                StartTail(ref v, o1);
            }
            v.state = VoiceState.Stopped;
            v.pos = 0;
            v.endFrame = long.MaxValue;
            v.curL = v.curR = 0f;
        }
    }

    /// <summary>A loop's end asked for on a pass boundary that has already gone by: its next boundary instead.</summary>
    long PassBoundaryFrom(in Voice v, long frame)
    {
        if (frame >= _clock || !v.loop || v.state != VoiceState.Playing || v.frames <= 0 || !(v.pitch > 0f)) return frame;
        double pass = v.frames / (double)v.pitch;
        if (v.scheduled && v.startFrame >= _clock) return v.startFrame + (long)Math.Round(pass);
        return _clock + (long)Math.Ceiling((v.frames - v.pos) / v.pitch - 1e-6);
    }

    /// <summary>Within one step of the clip's start or end, where a loop wraps or a one-shot would end.</summary>
    static bool OnClipBoundary(in Voice v)
    {
        double step = Math.Abs((double)v.pitch);
        return v.pos < step || v.pos > v.frames - step;
    }

    // cubic (Catmull-Rom) interpolation between the frames around the position; outside a one-shot is silence
    static unsafe bool Render(ref Voice v, Span<float> buf, int offset, int len, float tl, float tr)
    {
        float[] d = v.data!;
        int ch = v.channels, frames = v.frames;
        bool loop = v.loop;
        double pos = v.pos, step = v.pitch;
        float gl = v.curL, gr = v.curR;
        float dl = (tl - gl) / len, dr = (tr - gr) / len;
        int o = offset * 2;
        fixed (float* dp = d)
        fixed (float* bp = buf)
        {
            for (int k = 0; k < len;)
            {
                // most of a block lies well inside the clip: run it without any edge checks
                int run = InsideRun(pos, step, frames, len - k);
                if (run > 0)
                {
                    if (ch == 1) ResampleKernels.Mono(dp, d.Length, bp + o, run, ref pos, step, ref gl, ref gr, dl, dr);
                    else ResampleKernels.Stereo(dp, d.Length, bp + o, run, ref pos, step, ref gl, ref gr, dl, dr);
                    o += run * 2;
                    k += run;
                    continue;
                }
                if (pos >= frames || pos < 0)
                {
                    if (!loop) { v.pos = pos; return true; }
                    pos = Wrap(pos, frames);
                }
                gl += dl; gr += dr;
                int i = (int)pos;
                float f = (float)(pos - i);
                if (ch == 1)
                {
                    float x = f == 0f ? d[i] : ResampleKernels.Cubic(Fetch(d, 1, 0, i - 1, frames, loop), d[i], Fetch(d, 1, 0, i + 1, frames, loop), Fetch(d, 1, 0, i + 2, frames, loop), f);
                    bp[o] += x * gl;
                    bp[o + 1] += x * gr;
                }
                else
                {
                    int b = i * 2;
                    float l = d[b], r = d[b + 1];
                    if (f != 0f)
                    {
                        l = ResampleKernels.Cubic(Fetch(d, 2, 0, i - 1, frames, loop), l, Fetch(d, 2, 0, i + 1, frames, loop), Fetch(d, 2, 0, i + 2, frames, loop), f);
                        r = ResampleKernels.Cubic(Fetch(d, 2, 1, i - 1, frames, loop), r, Fetch(d, 2, 1, i + 1, frames, loop), Fetch(d, 2, 1, i + 2, frames, loop), f);
                    }
                    bp[o] += l * gl;
                    bp[o + 1] += r * gr;
                }
                o += 2;
                k++;
                pos += step;
            }
        }
        if (pos >= frames || pos < 0)
        {
            if (!loop) { v.pos = pos; return true; }
            pos = Wrap(pos, frames);
        }
        v.pos = pos;
        return false;
    }

    /// <summary>How many frames from here keep all four interpolation points inside the clip, with a frame to spare.</summary>
    static int InsideRun(double pos, double step, int frames, int max)
    {
        if (pos < 2 || pos > frames - 4) return 0;
        double room = step > 0 ? (frames - 4 - pos) / step : (pos - 2) / -step;
        return room >= max ? max : (int)room;
    }

    static bool Skip(ref Voice v, int len)
    {
        double pos = v.pos + v.pitch * (double)len;
        if (pos >= v.frames || pos < 0)
        {
            if (!v.loop) return true;
            pos = Wrap(pos, v.frames);
        }
        v.pos = pos;
        return false;
    }

    static double Wrap(double pos, int frames)
    {
        pos %= frames;
        if (pos < 0) pos += frames;
        return pos >= frames ? 0 : pos;
    }

    static float Fetch(float[] d, int ch, int c, int i, int frames, bool loop)
    {
        if ((ulong)i < (ulong)frames) return d[i * ch + c];
        if (!loop) return 0f;
        i %= frames;
        if (i < 0) i += frames;
        return d[i * ch + c];
    }

    void MixTails(Span<float> buf, int n)
    {
        for (int t = 0; t < _tails.Length; t++)
        {
            ref var tail = ref _tails[t];
            if (tail.left <= 0) continue;
            var v = new Voice
            {
                data = tail.data, channels = tail.channels, frames = tail.frames, loop = tail.loop, pos = tail.pos,
                pitch = tail.pitch, curL = tail.gL, curR = tail.gR, state = VoiceState.Playing,
            };
            int o = tail.offset;
            tail.offset = 0;
            int len = Math.Min(n - o, tail.left);
            if (len <= 0) continue;
            float k = 1f - len / (float)tail.left;
            bool finished = tail.pitch == 0f || Render(ref v, buf, o, len, tail.gL * k, tail.gR * k);
            tail.left -= len;
            tail.pos = v.pos; tail.gL *= k; tail.gR *= k;
            if (finished || tail.left <= 0) { tail.left = 0; tail.data = null; }
        }
    }

    void StartTail(ref Voice v, int offset = 0)
    {
        if (v.state != VoiceState.Playing || v.data == null || (v.curL <= 0f && v.curR <= 0f)) return;
        if (v.scheduled && v.startFrame > _clock) return;
        for (int t = 0; t < _tails.Length; t++)
        {
            if (_tails[t].left > 0) continue;
            _tails[t] = new Tail
            {
                data = v.data, channels = v.channels, frames = v.frames, loop = v.loop, pos = v.pos, pitch = v.pitch,
                gL = v.curL, gR = v.curR, left = TailFrames, offset = offset,
            };
            return;
        }
    }

    /// <summary>Samples that reached the output not finite (silenced there); a soak run counts them as faults.</summary>
    public long nonFiniteSamples;

    // stereo-linked peak limiter with instant attack: no latency, so scheduled samples stay where they were asked for
    void Limit(Span<float> buf, int n)
    {
        float g = _limiterGain;
        var samples = buf.Slice(0, n * 2);
        if (MixLanes.width == 8 && g + (1f - g) * _limiterRelease == g && LimiterLanes.FiniteAndUnder(samples, g, Ceiling))
        {
            LimiterLanes.Scale(samples, g);
            return;
        }
        for (int k = 0; k < n * 2; k += 2)
        {
            float l = buf[k], r = buf[k + 1];
            if (!float.IsFinite(l)) { l = 0f; nonFiniteSamples++; }
            if (!float.IsFinite(r)) { r = 0f; nonFiniteSamples++; }
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            g += (1f - g) * _limiterRelease;
            if (peak * g > Ceiling) g = Ceiling / peak;
            buf[k] = Math.Clamp(l * g, -1f, 1f);
            buf[k + 1] = Math.Clamp(r * g, -1f, 1f);
        }
        _limiterGain = g;
    }

    void UpdateGroups(int n)
    {
        for (int g = 0; g < _groupCount; g++)
        {
            float d = _groupDb[g], target = _groupTarget[g];
            if (d != target)
            {
                float moved = _groupRate[g] * n;
                d = moved <= 0f || MathF.Abs(target - d) <= moved ? target : d + MathF.Sign(target - d) * moved;
                _groupDb[g] = d;
            }
        }
        for (int g = 0; g < _groupCount; g++)
        {
            float gain = 1f;
            int depth = 0;
            for (int x = g; x >= 0 && x < _groupCount && depth < MaxGroups; x = _groupParent[x], depth++)
                gain *= _groupMute[x] || _groupDb[x] <= SilentDb ? 0f : MathF.Pow(10f, _groupDb[x] / 20f);
            _groupGain[g] = gain;
        }
    }

    void Apply(in AudioCommand c)
    {
        if (c.kind == CommandKind.DefineGroup)
        {
            int g = c.i0;
            if ((uint)g >= MaxGroups) return;
            _groupParent[g] = c.i1;
            _groupDb[g] = _groupTarget[g] = c.a;
            _groupRate[g] = 0f;
            _groupMute[g] = c.flag;
            if (g >= _groupCount) _groupCount = g + 1;
            return;
        }
        if (c.kind == CommandKind.GroupTarget)
        {
            int g = c.i0;
            if ((uint)g >= _groupCount) return;
            _groupTarget[g] = c.a;
            double frames = c.position * AudioEngine.SampleRate;
            _groupRate[g] = frames >= 1 ? (float)(MathF.Abs(c.a - _groupDb[g]) / frames) : 0f;
            return;
        }
        if (c.kind == CommandKind.GroupMute)
        {
            // only the flag: a transition running on the group goes on underneath
            if ((uint)c.i0 < _groupCount) _groupMute[c.i0] = c.flag;
            return;
        }
        if ((uint)c.slot >= MaxSlots) return;
        ref var v = ref _voices[c.slot];
        if (c.slot > _slotHigh) _slotHigh = c.slot;
        v.appliedSeq = c.seq;
        switch (c.kind)
        {
            case CommandKind.Release:
                StartTail(ref v);
                v = default;
                v.appliedSeq = c.seq;
                break;
            case CommandKind.Play:
                StartTail(ref v);
                var clip = c.clip;
                if (clip == null) { v.state = VoiceState.Stopped; break; }
                v.data = clip.rawData;
                v.channels = clip.channels;
                v.frames = clip.samples;
                v.pos = c.position;
                v.state = v.frames > 0 ? VoiceState.Playing : VoiceState.Stopped;
                v.scheduled = c.frame != long.MinValue;
                v.startFrame = c.frame;
                if (c.flag && (uint)c.i0 < MaxSlots && _voices[c.i0].endFrame != long.MaxValue) v.startFrame = _voices[c.i0].endFrame;
                v.endFrame = long.MaxValue;
                v.fresh = true;
                break;
            case CommandKind.Stop:
                StartTail(ref v);
                if (v.state != VoiceState.Free) v.state = VoiceState.Stopped;
                v.pos = 0;
                v.scheduled = false;
                v.endFrame = long.MaxValue;
                v.curL = v.curR = 0f;
                break;
            case CommandKind.Pause:
                if (v.state != VoiceState.Playing) break;
                StartTail(ref v);
                v.state = VoiceState.Paused;
                v.curL = v.curR = 0f;
                break;
            case CommandKind.Resume:
                if (v.state == VoiceState.Paused) v.state = VoiceState.Playing;
                break;
            case CommandKind.Seek:
                double to = c.flag && (uint)c.i0 < MaxSlots ? _voices[c.i0].pos : c.position;
                v.pos = v.frames > 0 ? Math.Clamp(to, 0, v.frames) : 0;
                break;
            case CommandKind.Params:
                v.pitch = float.IsFinite(c.a) ? c.a : 0f;
                v.loop = c.flag;
                v.priority = c.i0;
                v.group = c.i1;
                break;
            case CommandKind.Gains:
                v.tgtL = c.a; v.tgtR = c.b;
                break;
            case CommandKind.ScheduleStart:
                if (v.scheduled) v.startFrame = c.frame;
                break;
            case CommandKind.ScheduleEnd:
                v.endFrame = c.flag ? PassBoundaryFrom(in v, c.frame) : c.frame;
                break;
        }
    }

    void Publish()
    {
        Volatile.Write(ref _pubSeq, _pubSeq + 1);
        Interlocked.MemoryBarrier();
        _pubClock = _clock;
        _pubSlotHigh = _slotHigh;
        for (int s = 0; s <= _slotHigh; s++)
        {
            ref var v = ref _voices[s];
            _pubPos[s] = v.pos;
            _pubState[s] = (byte)v.state;
            _pubApplied[s] = v.appliedSeq;
        }
        _pubGroupCount = _groupCount;
        Array.Copy(_groupDb, _pubGroupDb, _groupCount);
        Interlocked.MemoryBarrier();
        Volatile.Write(ref _pubSeq, _pubSeq + 1);
    }

    /// <summary>Copies the last published state; retries while the mixer is writing it.</summary>
    public void ReadPublished(MixerView view)
    {
        while (true)
        {
            int s1 = Volatile.Read(ref _pubSeq);
            if ((s1 & 1) != 0) { Thread.SpinWait(20); continue; }
            Interlocked.MemoryBarrier();
            view.clock = _pubClock;
            int high = Math.Min(_pubSlotHigh, MaxSlots - 1);
            view.slotHigh = high;
            Array.Copy(_pubPos, view.pos, high + 1);
            Array.Copy(_pubState, view.state, high + 1);
            Array.Copy(_pubApplied, view.applied, high + 1);
            view.groupCount = Math.Min(_pubGroupCount, MaxGroups);
            Array.Copy(_pubGroupDb, view.groupDb, view.groupCount);
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref _pubSeq) == s1) return;
        }
    }

    /// <summary>Back to silence and a zero clock; only while nothing is mixing.</summary>
    public void Reset()
    {
        commands.Clear();
        Array.Clear(_voices);
        Array.Clear(_tails);
        _slotHigh = 0;
        _groupCount = 0;
        _limiterGain = 1f;
        _clock = 0;
        Publish();
    }
}

/// <summary>The main thread's copy of what the mixer published, taken once per frame so reads agree with each other.</summary>
internal sealed class MixerView
{
    public long clock;
    public int slotHigh, groupCount;
    public readonly double[] pos = new double[Mixer.MaxSlots];
    public readonly byte[] state = new byte[Mixer.MaxSlots];
    public readonly long[] applied = new long[Mixer.MaxSlots];
    public readonly float[] groupDb = new float[Mixer.MaxGroups];
}
