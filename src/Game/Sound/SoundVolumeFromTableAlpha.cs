using Engine;

/// <summary>Sets the volume of the sound source on this object from the table's light, so the sound fades with the lamp.</summary>
public sealed class SoundVolumeFromTableAlpha : Component
{
    public float minAlpha = 0f;
    public float maxAlpha = 1f;

    SoundSource? _source;
    Table? _table;

    /// <summary>0 at <see cref="minAlpha"/> and below, 1 at <see cref="maxAlpha"/> and above; a step at the limit when they are equal.</summary>
    public static float VolumeFor(float alpha, float minAlpha, float maxAlpha) =>
        maxAlpha == minAlpha ? (alpha >= maxAlpha ? 1f : 0f) : Mathx.Clamp01((alpha - minAlpha) / (maxAlpha - minAlpha));

    protected override void OnFrame()
    {
        if (!_source.Exists()) _source = GetComponent<SoundSource>();
        if (!_table.Exists()) _table = GetComponent<TableReference>()?.table?.GetComponent<Table>();
        var instance = _source?.instance;
        if (!instance.Exists() || _table == null) return;
        instance!.normalizedVolume = VolumeFor(_table.alpha, minAlpha, maxAlpha);
    }
}
