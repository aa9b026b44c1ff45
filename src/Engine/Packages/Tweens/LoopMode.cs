namespace Engine.Packages.Tweens;

/// <summary>How a tween with more than one loop runs its later loops.</summary>
[Engine.Scripting.ScriptFacing]
public enum LoopMode
{
    /// <summary>Every loop runs from the start value to the end value again.</summary>
    Restart,

    /// <summary>Loops alternate: forward, then back to the start value, and so on.</summary>
    Yoyo,

    /// <summary>Every loop starts where the previous one ended and moves on by the same amount.</summary>
    Incremental,
}
