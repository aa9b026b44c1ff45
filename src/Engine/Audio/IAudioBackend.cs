namespace Engine.Audio;

/// <summary>
/// What plays the sound. The audio layer keeps the state, the timing and the mix itself and tells the
/// back end only what to play and how loud; a back end never decides when a sound ends. Main thread only.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>What the player hears through, for diagnostics ("silent", "sound device").</summary>
    string OutputName { get; }

    /// <summary>A voice for <paramref name="sound"/>, stopped; -1 when it cannot be made (logged by the back end).</summary>
    int CreateVoice(SoundFile sound, bool loop);

    /// <summary>Plays the voice from its beginning.</summary>
    void Play(int voice);

    void SetPaused(int voice, bool paused);

    void Stop(int voice);

    /// <summary>Gain 0..1 and pan -1 (left) .. 1 (right).</summary>
    void SetMix(int voice, float gain, float pan);

    void DestroyVoice(int voice);

    /// <summary>Once per frame, after the layer has set every voice's mix.</summary>
    void Update();
}
