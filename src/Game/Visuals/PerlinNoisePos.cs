using System.Numerics;
using Engine;

/// <summary>Wobbles its local position around the parent by smooth noise, per axis.</summary>
public sealed class PerlinNoisePos : Component, IPrepareAtLoad
{
    public Vector2 speed = Vector2.One;
    /// <summary>Peak-to-peak size of the wobble.</summary>
    public Vector2 amplitude = Vector2.One;
    public Vector2 offset;
    public Vector2 time;

    public void PrepareAtLoad() => Noise.Prepare();

    protected override void OnStart() => offset = new Vector2(Rng.value * 100f, Rng.value * 100f);

    protected override void OnFrame()
    {
        time += speed * Time.deltaTime;
        var p = transform.localPosition;
        p.X = (Noise.Perlin(time.X + offset.X, 0f) - 0.5f) * amplitude.X;
        p.Y = (Noise.Perlin(time.Y + offset.Y, 0f) - 0.5f) * amplitude.Y;
        transform.localPosition = p;
    }
}
