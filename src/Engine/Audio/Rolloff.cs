namespace Engine.Audio;

/// <summary>How a spatial event's loudness falls off between its minimum and maximum distance.</summary>
public enum Rolloff
{
    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,
    /// <summary>minDistance / distance beyond the minimum, silent beyond the maximum.</summary>
    Inverse,
}
