using Engine.Core;

namespace Engine.Animation;

/// <summary>A named piece of animation: its length in seconds and the events it fires while it plays.</summary>
[Engine.Scripting.ScriptFacing]
public sealed class AnimationClip : EngineObject
{
    public AnimationClip(string name, float length = 0f)
    {
        Name = name;
        Length = float.IsFinite(length) && length >= 0f ? length : 0f;
        if (Length != length) EngineLog.LogError($"Animation clip \"{name}\": a length of {length} seconds is refused; using 0");
    }

    public float Length { get; }

    /// <summary>The clip's events, in the order they were added.</summary>
    public List<AnimationEvent> Events { get; } = new();
}
