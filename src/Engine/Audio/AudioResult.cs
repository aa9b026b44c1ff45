namespace Engine.Audio;

/// <summary>The outcome of an audio call. Nothing in the audio layer throws for a bad handle or value.</summary>
[Engine.Scripting.ScriptFacing]
public enum AudioResult
{
    Ok = 0,
    /// <summary>The handle is 0, was released, or belongs to an instance whose slot has been reused.</summary>
    InvalidHandle = 1,
    /// <summary>A non-finite volume or position.</summary>
    InvalidParameter = 2,
    /// <summary>No loaded bank has an event of that path.</summary>
    EventNotFound = 3,
}
