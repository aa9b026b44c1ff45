namespace Engine.Animation;

/// <summary>How a condition compares its parameter: If/IfNot for bools and triggers, the rest for numbers.</summary>
public enum AnimatorConditionMode
{
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>One test on a parameter that must hold for a transition to fire.</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A way out of a state to <see cref="TargetState"/>: it fires when every condition holds and, when
/// <see cref="ExitTime"/> is set, once the state's normalised time has reached it. The switch is
/// immediate (no cross-fade), so a duration is not modelled.
/// </summary>
public sealed record AnimatorTransition(string TargetState, IReadOnlyList<AnimatorCondition> Conditions, float? ExitTime = null);
