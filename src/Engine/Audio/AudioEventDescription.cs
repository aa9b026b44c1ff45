namespace Engine.Audio;

/// <summary>One event of a bank: the path callers name it by, the sound behind it and how it plays.</summary>
public sealed class AudioEventDescription
{
    internal AudioEventDescription(string path, SoundFile sound, bool loop, float volume, bool spatial, float minDistance, float maxDistance, Rolloff rolloff)
    {
        Path = path;
        Sound = sound;
        Loop = loop;
        Volume = volume;
        Spatial = spatial;
        MinDistance = minDistance;
        MaxDistance = maxDistance;
        Rolloff = rolloff;
    }

    public string Path { get; }
    public SoundFile Sound { get; }
    public bool Loop { get; }
    /// <summary>The event's own volume, multiplied with the instance's.</summary>
    public float Volume { get; }
    /// <summary>Spatial events are attenuated and panned from the listener; others play flat.</summary>
    public bool Spatial { get; }
    public float MinDistance { get; }
    public float MaxDistance { get; }
    public Rolloff Rolloff { get; }
    public double LengthSeconds => Sound.LengthSeconds;
}
