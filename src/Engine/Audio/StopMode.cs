namespace Engine.Audio;

[Engine.Scripting.ScriptFacing]
public enum StopMode
{
    /// <summary>Ends at the next audio update, passing through <see cref="PlaybackState.Stopping"/>.</summary>
    AllowFadeOut = 0,
    Immediate = 1,
}
