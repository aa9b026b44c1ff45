using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// What an animator plays: clips by name (a name stands for one clip), the parameters it declares and
/// its layers of states. Controllers are usually read from JSON by <see cref="AnimatorControllerReader"/>.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class AnimatorController : EngineObject
{
    private readonly List<AnimationClip> _clips = new();
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorLayer> _layers = new();

    public AnimatorController(string name = "Controller")
    {
        Name = name;
    }

    /// <summary>The clips in the order they were added, as this controller plays them.</summary>
    public IReadOnlyList<AnimationClip> Clips => _clips;

    /// <summary>Adds a clip; a clip whose name is already taken is refused with a logged error.</summary>
    public bool AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (IndexOf(clip.Name) >= 0)
        {
            EngineLog.LogError($"Animator controller \"{Name}\" already has a clip named \"{clip.Name}\"");
            return false;
        }
        _clips.Add(clip);
        return true;
    }

    /// <summary>The clip this controller plays under <paramref name="clipName"/>, or null.</summary>
    public AnimationClip? GetClip(string clipName)
    {
        int i = IndexOf(clipName);
        return i < 0 ? null : _clips[i];
    }

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    /// <summary>Declares a parameter; a name already declared is refused with a logged error.</summary>
    public bool AddParameter(AnimatorParameter parameter)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        if (_parameters.Exists(p => p.Name == parameter.Name))
        {
            EngineLog.LogError($"Animator controller \"{Name}\" already has a parameter named \"{parameter.Name}\"");
            return false;
        }
        _parameters.Add(parameter);
        return true;
    }

    /// <summary>Adds a layer; it is refused with a logged error when its default state is not one of its states.</summary>
    public bool AddLayer(AnimatorLayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        if (layer.FindState(layer.DefaultState) is null)
        {
            EngineLog.LogError($"Animator controller \"{Name}\": layer \"{layer.Name}\" has no default state \"{layer.DefaultState}\"");
            return false;
        }
        _layers.Add(layer);
        return true;
    }

    private int IndexOf(string clipName) => _clips.FindIndex(c => c.Name == clipName);
}
