namespace Engine.Maths;

/// <summary>
/// One key of a <see cref="Curve"/>: a value at a time, with the slopes (value per unit of time) at
/// which the curve arrives at the key and leaves it. An infinite tangent makes the segment on that
/// side a step that holds the left key's value.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
