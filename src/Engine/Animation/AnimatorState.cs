namespace Engine.Animation;

/// <summary>
/// A state of a controller layer: the clip it plays (its length is the state's length), a speed that
/// may be multiplied by a float parameter, its transitions in priority order and the types of state
/// behaviours each animator creates for it.
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, string? clipName = null, float speed = 1f)
    {
        Name = name;
        ShortNameHash = Animator.HashOfName(name);
        ClipName = clipName;
        Speed = speed;
    }

    public string Name { get; }

    public int ShortNameHash { get; }

    /// <summary>The controller clip this state plays; null for an empty state of length 0.</summary>
    public string? ClipName { get; }

    public float Speed { get; }

    /// <summary>A float parameter that multiplies <see cref="Speed"/>, or null.</summary>
    public string? SpeedParameter { get; init; }

    public List<AnimatorTransition> Transitions { get; } = new();

    /// <summary>Concrete <see cref="StateBehaviour"/> types; each animator makes its own instances.</summary>
    public List<Type> BehaviourTypes { get; } = new();
}
