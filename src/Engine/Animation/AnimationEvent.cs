namespace Engine.Animation;

/// <summary>
/// A call a clip makes at <see cref="Time"/> seconds into its play: the receiving method's name on the
/// playing node and the three values handed to it.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed record AnimationEvent(float Time, string FunctionName, int IntParameter = 0, float FloatParameter = 0f, string? StringParameter = null);
