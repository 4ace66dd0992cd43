namespace Engine.Audio;

/// <summary>How a positional source fades with distance between its minimum and maximum distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,
    /// <summary>Inverse distance beyond the minimum distance, silent from the maximum.</summary>
    Logarithmic,
}
