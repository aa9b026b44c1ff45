using Engine.Animation;
using Engine.Core;

/// <summary>Puts clips into an override controller in place of the base controller's clips of the same name.</summary>
[Engine.Scripting.ScriptFacing]
public static class AnimationUtil
{
    /// <summary>Plays <paramref name="clip"/> in place of the base clip that has its name.</summary>
    public static void SetAnimatorClip(AnimatorOverrideController overrideController, AnimationClip clip)
    {
        if (overrideController is null || clip is null)
        {
            EngineLog.LogError("AnimationUtil.SetAnimatorClip: an override controller and a clip are needed");
            return;
        }
        overrideController[clip.Name] = clip;
    }

    /// <summary>Sets each pair (base clip name, replacement) in the dictionary's order; a null dictionary changes nothing.</summary>
    public static void SetAnimatorClips(AnimatorOverrideController overrideController, Dictionary<string, AnimationClip>? clips)
    {
        if (clips is null) return;
        if (overrideController is null)
        {
            EngineLog.LogError("AnimationUtil.SetAnimatorClips: no override controller given");
            return;
        }
        foreach (var (name, clip) in clips) overrideController[name] = clip;
    }
}
