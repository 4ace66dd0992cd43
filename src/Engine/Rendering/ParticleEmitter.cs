using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// CPU particles as camera-facing quads in world space. Particles leave the object's up axis within a cone
/// of coneAngle degrees (each side), move at startSpeed, fall with gravity, and fade to endColor over startLifetime.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float size;
    }

    [Serializable]
    public struct Burst
    {
        /// <summary>Seconds after the emitter is enabled.</summary>
        public float time;
        public int count;
    }

    public bool emissionEnabled = true;
    /// <summary>Particles per second while emission is on.</summary>
    public float rateOverTime = 10f;
    public float coneAngle = 25f;
    public float startLifetime = 1f;
    public float startSpeed = 2f;
    public float startSize = 0.1f;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    public float endSizeFactor = 1f;
    /// <summary>World units per second squared, along world -y.</summary>
    public float gravity;
    public int maxParticles = 1000;
    public Sprite? sprite;
    public Material? material;
    public Burst[] bursts = Array.Empty<Burst>();

    Particle[] particles = Array.Empty<Particle>();
    int count;
    float emitDebt;
    float enabledTime;
    int nextBurst;

    public int particleCount => count;
    public ReadOnlySpan<Particle> liveParticles => particles.AsSpan(0, count);

    public override Bounds bounds
    {
        get
        {
            if (count == 0) return new Bounds(transform.position, Vector3.Zero);
            var b = new Bounds(particles[0].position, Vector3.Zero);
            for (int i = 1; i < count; i++) b.Encapsulate(particles[i].position);
            b.size += new Vector3(startSize, startSize, 0f);
            return b;
        }
    }

    // the storage is made as the emitter is made (mostly with its scene), not at its first burst in play
    protected override void OnCreate() => EnsureCapacity();

    // the storage of destroyed emitters, emptied, by length: a scene loaded again makes the same emitters
    static readonly Dictionary<int, Stack<Particle[]>> spare = new();
    const int MaxSparePerLength = 16;

    static ParticleEmitter() => Assets.AddCacheClear(spare.Clear);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (particles.Length == 0) return;
        if (!spare.TryGetValue(particles.Length, out var kept)) spare[particles.Length] = kept = new();
        if (kept.Count < MaxSparePerLength)
        {
            Array.Clear(particles);
            kept.Push(particles);
        }
        particles = Array.Empty<Particle>();
        count = 0;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        enabledTime = 0f;
        nextBurst = 0;
        emitDebt = 0f;
    }

    /// <summary>Emits count particles now, whether emission is on or not.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        EnsureCapacity();
        var t = transform;
        var origin = t.position;
        var up = t.up;
        var side = t.right;
        for (int k = 0; k < n && count < particles.Length; k++)
        {
            float angle = (Rng.Range(-1f, 1f) * coneAngle) * Mathx.Deg2Rad;
            var dir = up * MathF.Cos(angle) + side * MathF.Sin(angle);
            particles[count++] = new Particle
            {
                position = origin,
                velocity = dir * startSpeed,
                age = 0f,
                lifetime = MathF.Max(1e-3f, startLifetime),
                size = startSize,
            };
        }
    }

    public void Clear() => count = 0;

    void EnsureCapacity()
    {
        int cap = Math.Max(1, maxParticles);
        if (particles.Length != cap)
        {
            var p = spare.TryGetValue(cap, out var kept) && kept.TryPop(out var k) ? k : new Particle[cap];
            Array.Copy(particles, p, Math.Min(count, cap));
            count = Math.Min(count, cap);
            particles = p;
        }
    }

    protected override void OnFrame()
    {
        float dt = Time.deltaTime;
        enabledTime += dt;
        while (nextBurst < bursts.Length && bursts[nextBurst].time <= enabledTime) Emit(bursts[nextBurst++].count);
        if (emissionEnabled && rateOverTime > 0f)
        {
            emitDebt += rateOverTime * dt;
            int n = (int)emitDebt;
            emitDebt -= n;
            Emit(n);
        }
        else emitDebt = 0f;
        var g = new Vector3(0f, -gravity * dt, 0f);
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) { particles[i] = particles[--count]; continue; }
            p.velocity += g;
            p.position += p.velocity * dt;
            i++;
        }
    }

    internal override void Collect(DrawList list, Camera camera)
    {
        if (count > 0) list.AddParticles(this, camera);
    }

    internal Color ColorAt(in Particle p) => Color.Lerp(startColor, endColor, p.age / p.lifetime);
    internal float SizeAt(in Particle p) => p.size * (1f + (endSizeFactor - 1f) * (p.age / p.lifetime));
}
