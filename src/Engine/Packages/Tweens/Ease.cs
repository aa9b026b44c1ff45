namespace Engine.Packages.Tweens;

/// <summary>
/// The shape of a tween's progress over time. "In" shapes start slowly, "Out" shapes end slowly,
/// "InOut" shapes do both; Back overshoots, Elastic springs and Bounce bounces at the slow end.
/// After <see cref="Linear"/> the shapes come in groups of three (In, Out, InOut), which
/// <see cref="Easing"/> relies on.
/// </summary>
[Engine.Scripting.ScriptFacing]
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}
