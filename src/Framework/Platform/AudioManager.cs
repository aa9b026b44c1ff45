using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;

/// <summary>
/// The scene component through which scripts play sound: one music event, looping spatial sounds kept
/// by their event path, and one-shots; a music switch and a sound-effect switch; and pausing with the
/// application's focus. Loops and music that the scripts paused themselves stay paused across a focus
/// change. Main thread only.
/// </summary>
[Engine.Scripting.ScriptFacing]
public class AudioManager : Behaviour
{
    /// <summary>Shortest event path <see cref="PlaySoundOnce"/> accepts.</summary>
    public const int minPathLength = 7;

    private readonly Dictionary<string, EventInstance> loopingSoundEvents = new(StringComparer.Ordinal);
    private readonly HashSet<string> warnedPaths = new(StringComparer.Ordinal);
    private List<EventInstance>? pausedSoundEvents;
    private EventInstance musicEvent;
    private bool musicPausedByScript;
    private bool reportedNoListener;

    /// <summary>The current manager: the one created last, until it is destroyed.</summary>
    public static AudioManager? instance { get; private set; }

    /// <summary>The listener on the main camera's node; found again when the one held is gone.</summary>
    public AudioListener? listener { get; private set; }

    public bool musicEnable { get; private set; } = true;
    public bool sfxEnable { get; private set; } = true;

    /// <summary>A flag the scripts read and write; nothing in the audio layer sets it.</summary>
    public bool canReplayMusic { get; set; }

    /// <summary>Bar and marker of the music's timeline; nothing fills it.</summary>
    public TimelineInfo timelineInfo { get; } = new();

    protected override void Awake()
    {
        if (Alive(instance) && instance != this) EngineLog.LogError("Found more than one Audio Manager in the scene.");
        instance = this;
    }

    protected override void Start() => FindListener();

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) resumeAll();
        else pauseAll();
    }

    protected override void OnDestroy()
    {
        StopAndReleaseAll();
        if (musicEvent.IsValid)
        {
            musicEvent.Stop(StopMode.Immediate);
            musicEvent.Release();
        }
        musicEvent = default;
        // A newer manager may already have taken over.
        if (instance == this) instance = null;
    }

    // ---- music ----

    /// <summary>Only while music is on: replaces the current music with a new instance of <paramref name="path"/> and starts it.</summary>
    public virtual void PlayMusic(string path)
    {
        if (!musicEnable) return;
        if (musicEvent.IsValid)
        {
            musicEvent.Stop(StopMode.Immediate);
            musicEvent.Release();
        }
        musicEvent = Create(path);
        musicPausedByScript = false;
        musicEvent.Start();
    }

    public virtual void PauseMusic(bool pause)
    {
        if (!musicEvent.IsValid) return;
        musicEvent.SetPaused(pause);
        musicPausedByScript = pause;
    }

    /// <summary>The music instance's handle; 0 when there is none.</summary>
    public ulong GetMusicEvent() => musicEvent.Handle;

    /// <summary>The music's position in milliseconds; 0 without music.</summary>
    public int GetTimeLinePosition() => musicEvent.GetTimelinePosition(out int ms) == AudioResult.Ok ? ms : 0;

    public float GetMusicVolume() => musicEvent.GetVolume(out float volume) == AudioResult.Ok ? volume : 1f;

    public void SetMusicVolume(float volume)
    {
        if (musicEvent.IsValid) musicEvent.SetVolume(volume);
    }

    /// <summary>Sets the switch only; music already playing goes on.</summary>
    public void SetMusicEnable(bool enable) => musicEnable = enable;

    /// <summary>Sets the switch only; sounds already playing go on.</summary>
    public void SeSFXEnable(bool enable) => sfxEnable = enable;

    // ---- effects ----

    /// <summary>While effects are on: plays <paramref name="sound"/> once at <paramref name="position"/>; a path shorter than <see cref="minPathLength"/> is a warning.</summary>
    public virtual void PlaySoundOnce(string sound, float volume, Vector3 position)
    {
        if (string.IsNullOrEmpty(sound) || !sfxEnable) return;
        if (sound.Length < minPathLength)
        {
            EngineLog.LogWarning("Wrong Sound Path:" + sound);
            return;
        }
        var result = AudioSystem.PlayOneShot(sound, position, volume);
        if (result == AudioResult.EventNotFound) WarnUnknown(sound);
    }

    /// <summary>Starts the loop of <paramref name="sound"/> at <paramref name="position"/>, again from the start when it exists; its handle, 0 for an unknown event.</summary>
    public virtual ulong PlayLoopSounds(string sound, Vector3 position)
    {
        if (!TryGetLoop(sound, out var loop))
        {
            loop = Create(sound);
            if (!loop.IsValid) return 0;
            loopingSoundEvents[sound] = loop;
        }
        loop.Set3DPosition(position);
        loop.Start();
        return loop.Handle;
    }

    /// <summary>Pauses or resumes the loop; while effects are off it stays paused. False when there is no such loop.</summary>
    public bool PauseSound(string sound, bool pause)
    {
        if (!TryGetLoop(sound, out var loop)) return false;
        pausedSoundEvents?.Remove(loop); // the scripts decide about this loop now, not the next focus gain
        return loop.SetPaused(pause || !sfxEnable) == AudioResult.Ok;
    }

    /// <summary>Stops the loop at once and forgets it; false when there is no such loop.</summary>
    public bool StopSound(string sound)
    {
        if (!TryGetLoop(sound, out var loop)) return false;
        var result = loop.Stop(StopMode.Immediate);
        loop.Release();
        loopingSoundEvents.Remove(sound);
        return result == AudioResult.Ok;
    }

    public void SetSoundVolume(string sound, float volume)
    {
        if (TryGetLoop(sound, out var loop)) loop.SetVolume(volume);
    }

    /// <summary>The volume of every loop (not the music).</summary>
    public void SetAllSoundVolume(float volume)
    {
        foreach (var loop in loopingSoundEvents.Values)
            if (loop.IsValid) loop.SetVolume(volume);
    }

    /// <summary>Stops and frees every loop (not the music).</summary>
    public virtual void StopAndReleaseAll()
    {
        foreach (var loop in loopingSoundEvents.Values)
        {
            if (!loop.IsValid) continue;
            loop.Stop(StopMode.Immediate);
            loop.Release();
        }
        loopingSoundEvents.Clear();
    }

    // ---- focus ----

    /// <summary>
    /// Pauses the music and the loops that play, remembering the loops it paused: not those the scripts
    /// had paused, but still those an earlier focus loss paused and nothing has resumed since.
    /// </summary>
    public virtual void pauseAll()
    {
        var earlier = pausedSoundEvents;
        pausedSoundEvents = new List<EventInstance>();
        foreach (var loop in loopingSoundEvents.Values)
        {
            if (!loop.IsValid || loop.GetPaused(out bool paused) != AudioResult.Ok) continue;
            if (paused)
            {
                if (earlier is not null && earlier.Contains(loop)) pausedSoundEvents.Add(loop);
                continue;
            }
            loop.GetPlaybackState(out var state);
            if (state is not (PlaybackState.Playing or PlaybackState.Starting)) continue;
            loop.SetPaused(true);
            pausedSoundEvents.Add(loop);
        }
        if (musicEvent.IsValid) musicEvent.SetPaused(true);
    }

    /// <summary>Music as its switch says (never resuming music the scripts paused); the loops the last <see cref="pauseAll"/> paused, while effects are on.</summary>
    public virtual void resumeAll()
    {
        if (musicEvent.IsValid) musicEvent.SetPaused(!musicEnable || musicPausedByScript);
        if (!sfxEnable || pausedSoundEvents is null) return;
        foreach (var loop in pausedSoundEvents) loop.SetPaused(false);
    }

    // ---- listener ----

    /// <summary>Distances to sounds are measured from <paramref name="go"/> instead of the listener's own node.</summary>
    public void SetAttenuationObj(Node? go)
    {
        var ears = Alive(listener) ? listener : FindListener();
        if (ears is not null) ears.AttenuationObject = go;
    }

    public void ListenForCallback() { }

    private AudioListener? FindListener()
    {
        listener = Camera.Main?.Node.GetComponent<AudioListener>();
        if (listener is null && !reportedNoListener) EngineLog.LogError("AudioManager: the main camera has no AudioListener; sounds are heard from the world's origin");
        reportedNoListener = listener is null;
        return listener;
    }

    // ---- instances ----

    private bool TryGetLoop(string sound, out EventInstance loop)
    {
        loop = default;
        if (sound is null || !loopingSoundEvents.TryGetValue(sound, out loop)) return false;
        if (loop.IsValid) return true;
        loopingSoundEvents.Remove(sound); // its bank went away
        return false;
    }

    /// <summary>A new instance of <paramref name="path"/>, or the invalid 0 handle (warned once per path) when no bank has it.</summary>
    private EventInstance Create(string path)
    {
        if (!string.IsNullOrEmpty(path) && AudioSystem.CreateInstance(path, out var instance) == AudioResult.Ok) return instance;
        WarnUnknown(path);
        return default;
    }

    private void WarnUnknown(string path)
    {
        if (warnedPaths.Add(path ?? "")) EngineLog.LogWarning($"AudioManager: no loaded bank has the event \"{path}\"");
    }
}

/// <summary>The music's current bar and last marker, for scripts that follow the beat.</summary>
[Engine.Scripting.ScriptFacing]
public sealed class TimelineInfo
{
    public int currentMusicBar { get; set; }
    public string lastMarker { get; set; } = "";
}
