using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Core;
using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>
/// Plays voices through raylib's audio device as music streams. A stream decodes from the bytes it
/// was loaded from for as long as it plays, so each voice keeps its own copy in native memory, freed
/// only after the stream is unloaded. Main thread only.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private sealed class Voice(Music music, byte* data)
    {
        public Music Music = music;
        public byte* Data = data;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private int _next;
    private bool _disposed;

    private RaylibAudioBackend() { }

    public string OutputName => "sound device";

    /// <summary>Opens the default sound device; null, with the reason, where none starts (no sound card, no server).</summary>
    public static RaylibAudioBackend? TryStart(out string? reason)
    {
        // raylib reports a failed device at warning level; the caller writes the one line that matters.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        bool ready = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        reason = ready ? null : "no sound device could be opened";
        return ready ? new RaylibAudioBackend() : null;
    }

    public int CreateVoice(SoundFile sound, bool loop)
    {
        var data = (byte*)NativeMemory.Alloc((nuint)sound.Bytes.Length);
        sound.Bytes.AsSpan().CopyTo(new Span<byte>(data, sound.Bytes.Length));
        Music music;
        fixed (byte* type = sound.Format == SoundFormat.Wav ? ".wav\0"u8 : ".ogg\0"u8)
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, data, sound.Bytes.Length);
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(data);
            EngineLog.LogError($"Audio: the sound device cannot decode \"{sound.Name}\"; it stays silent");
            return -1;
        }
        music.Looping = loop;
        _voices[++_next] = new Voice(music, data);
        return _next;
    }

    public void Play(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        Raylib.StopMusicStream(v.Music); // from the beginning, also when it already plays
        Raylib.PlayMusicStream(v.Music);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (paused) Raylib.PauseMusicStream(v.Music);
        else Raylib.ResumeMusicStream(v.Music);
    }

    public void Stop(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.StopMusicStream(v.Music);
    }

    public void SetMix(int voice, float gain, float pan)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        Raylib.SetMusicVolume(v.Music, gain);
        // raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        Raylib.SetMusicPan(v.Music, 0.5f - 0.5f * pan);
    }

    public void DestroyVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Unload(v);
    }

    public void Update()
    {
        foreach (var v in _voices.Values) Raylib.UpdateMusicStream(v.Music);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices.Values) Unload(v);
        _voices.Clear();
        Raylib.CloseAudioDevice();
    }

    private static void Unload(Voice v)
    {
        Raylib.UnloadMusicStream(v.Music);
        NativeMemory.Free(v.Data);
        v.Data = null;
    }
}
