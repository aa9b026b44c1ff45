using System.Numerics;

namespace Engine.Audio;

/// <summary>
/// A playing (or playable) copy of an event, named by a 64-bit handle: the slot index in the low half
/// and the slot's generation in the high half, so a handle kept after its instance was freed never
/// reaches the instance that reuses the slot. The default handle (0) is never valid.
/// </summary>
[Engine.Scripting.ScriptFacing]
public readonly struct EventInstance(ulong handle) : IEquatable<EventInstance>
{
    public ulong Handle { get; } = handle;

    public bool IsValid => AudioSystem.IsValid(Handle);

    public AudioResult Start() => AudioSystem.Start(Handle);

    public AudioResult Stop(StopMode mode) => AudioSystem.Stop(Handle, mode);

    /// <summary>Frees the instance once it has stopped (at once if it is stopped); the handle goes invalid then.</summary>
    public AudioResult Release() => AudioSystem.Release(Handle);

    public AudioResult SetPaused(bool paused) => AudioSystem.SetPaused(Handle, paused);

    public AudioResult GetPaused(out bool paused) => AudioSystem.GetPaused(Handle, out paused);

    public AudioResult GetPlaybackState(out PlaybackState state) => AudioSystem.GetPlaybackState(Handle, out state);

    /// <summary>Milliseconds played since the last start (pauses hold it; loops wrap it).</summary>
    public AudioResult GetTimelinePosition(out int milliseconds) => AudioSystem.GetTimelinePosition(Handle, out milliseconds);

    public AudioResult SetVolume(float volume) => AudioSystem.SetVolume(Handle, volume);

    public AudioResult GetVolume(out float volume) => AudioSystem.GetVolume(Handle, out volume);

    public AudioResult Set3DPosition(Vector3 position) => AudioSystem.Set3DPosition(Handle, position);

    /// <summary>The gain and pan the last audio update gave this instance's voice.</summary>
    public AudioResult GetMix(out float gain, out float pan) => AudioSystem.GetMix(Handle, out gain, out pan);

    public bool Equals(EventInstance other) => Handle == other.Handle;

    public override bool Equals(object? obj) => obj is EventInstance other && Equals(other);

    public override int GetHashCode() => Handle.GetHashCode();

    public override string ToString() => "EventInstance(0x" + Handle.ToString("x") + ")";
}
