namespace Engine.Animation;

/// <summary>
/// A snapshot of the state a layer is in: its short-name hash, how many clip lengths have played
/// (the integer part counts completed loops) and its length in seconds.
/// </summary>
[Engine.Scripting.ScriptFacing]
public readonly record struct AnimatorStateInfo(int ShortNameHash, float NormalizedTime, float Length, float Speed)
{
    /// <summary>Whether the state's name is <paramref name="name"/>.</summary>
    public bool IsName(string name) => Animator.HashOfName(name) == ShortNameHash;
}
