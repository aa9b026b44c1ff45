using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// A controller that plays what its base controller plays, with some clips swapped: each entry is named
/// after a clip of the base and gives the clip played in its place (null: the base clip again).
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class AnimatorOverrideController : EngineObject
{
    private readonly Dictionary<string, AnimationClip> _overrides = new(StringComparer.Ordinal);

    public AnimatorOverrideController(AnimatorController baseController, string name = "Override")
    {
        ArgumentNullException.ThrowIfNull(baseController);
        Name = name;
        BaseController = baseController;
    }

    public AnimatorController BaseController { get; }

    /// <summary>
    /// The clip played in place of the base clip named <paramref name="baseClipName"/> (null when none
    /// is set). Setting a name the base does not have is refused with a logged error.
    /// </summary>
    public AnimationClip? this[string baseClipName]
    {
        get => _overrides.GetValueOrDefault(baseClipName);
        set
        {
            if (BaseController.GetClip(baseClipName) is null)
            {
                EngineLog.LogError($"Override controller \"{Name}\": the base controller \"{BaseController.Name}\" has no clip named \"{baseClipName}\"");
                return;
            }
            if (value is null) _overrides.Remove(baseClipName);
            else _overrides[baseClipName] = value;
        }
    }

    /// <summary>How many base clips are swapped.</summary>
    public int OverrideCount => _overrides.Count;

    /// <summary>The base clips with the swaps applied, in the base's order.</summary>
    public IReadOnlyList<AnimationClip> Clips =>
        BaseController.Clips.Select(c => _overrides.GetValueOrDefault(c.Name) ?? c).ToList();

    /// <summary>The clip played under a base clip's name, or null when the base has no such clip.</summary>
    public AnimationClip? GetClip(string clipName) =>
        BaseController.GetClip(clipName) is { } original ? _overrides.GetValueOrDefault(clipName) ?? original : null;
}
