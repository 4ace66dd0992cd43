using Engine;
using Engine.Audio;

/// <summary>
/// The player's master volume and mute, kept in the preferences ("volume" in percent, "muted" 1 or 0) and
/// applied to the sound device's output.
/// </summary>
public static class SoundSettings
{
    public const string VolumeKey = "volume";
    public const string MutedKey = "muted";
    public const int StepPercent = 10;

    /// <summary>The volume in percent, 0 … 100.</summary>
    public static int volumePercent => (int)MathF.Round(OutputVolume.volume * 100f);

    public static bool muted => OutputVolume.muted;

    /// <summary>Reads both preferences; a value out of range is clamped.</summary>
    public static void Load()
    {
        OutputVolume.volume = Math.Clamp(Prefs.GetInt(VolumeKey, 100), 0, 100) / 100f;
        OutputVolume.muted = Prefs.GetInt(MutedKey, 0) == 1;
    }

    /// <summary>One step up (+1) or down (−1); turning it up also unmutes.</summary>
    public static void Step(int direction)
    {
        int p = Math.Clamp((volumePercent + StepPercent / 2) / StepPercent * StepPercent + Math.Sign(direction) * StepPercent, 0, 100);
        OutputVolume.volume = p / 100f;
        if (direction > 0) OutputVolume.muted = false;
        Save();
    }

    public static void ToggleMute()
    {
        OutputVolume.muted = !OutputVolume.muted;
        Save();
    }

    static void Save()
    {
        Prefs.SetInt(VolumeKey, volumePercent);
        Prefs.SetInt(MutedKey, OutputVolume.muted ? 1 : 0);
    }
}
