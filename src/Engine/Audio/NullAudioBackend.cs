namespace Engine.Audio;

/// <summary>
/// Plays nothing. The audio layer's own clock still runs, so states and positions are exact; used by
/// headless runs and wherever no sound device starts. Counts its voices so leaks show.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly HashSet<int> _voices = new();
    private int _next;

    public string OutputName => "silent";

    public int LiveVoices => _voices.Count;

    public int CreateVoice(SoundFile sound, bool loop)
    {
        int voice = ++_next;
        _voices.Add(voice);
        return voice;
    }

    public void Play(int voice) { }

    public void SetPaused(int voice, bool paused) { }

    public void Stop(int voice) { }

    public void SetMix(int voice, float gain, float pan) { }

    public void DestroyVoice(int voice) => _voices.Remove(voice);

    public void Update() { }

    public void Dispose() => _voices.Clear();
}
