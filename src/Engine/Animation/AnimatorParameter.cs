namespace Engine.Animation;

/// <summary>What an animator parameter holds; a trigger is a bool that a transition clears when it uses it.</summary>
public enum AnimatorParameterKind
{
    Float,
    Int,
    Bool,
    Trigger,
}

/// <summary>A parameter a controller declares, with the value each animator starts from.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterKind Kind, float DefaultValue = 0f)
{
    public int Hash { get; } = Animator.HashOfName(Name);
}
