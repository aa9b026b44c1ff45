namespace Engine.Audio;

/// <summary>Where an event instance is in its life. Pause is a separate flag: a paused instance keeps its state.</summary>
[Engine.Scripting.ScriptFacing]
public enum PlaybackState
{
    Playing = 0,
    /// <summary>Held on a sustain point; no sound of this layer has one, the value is kept for callers that test it.</summary>
    Sustaining = 1,
    Stopped = 2,
    /// <summary>Started this frame; playing from the next audio update.</summary>
    Starting = 3,
    /// <summary>Asked to stop with fade-out; stopped at the next audio update.</summary>
    Stopping = 4,
}
