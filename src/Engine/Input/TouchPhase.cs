namespace Engine.Input;

/// <summary>Where a finger is in its life this frame; the numbers are part of the script interface.</summary>
public enum TouchPhase
{
    /// <summary>The finger landed since the last frame.</summary>
    Began = 0,

    /// <summary>The finger is down and moved since the last frame.</summary>
    Moved = 1,

    /// <summary>The finger is down and did not move since the last frame.</summary>
    Stationary = 2,

    /// <summary>The finger lifted; reported for exactly one frame at its last position.</summary>
    Ended = 3,

    /// <summary>The touch was taken away (the system, a source change, the multi-touch switch); reported for one frame.</summary>
    Canceled = 4,
}
