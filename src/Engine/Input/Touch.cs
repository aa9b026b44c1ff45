using System.Numerics;

namespace Engine.Input;

/// <summary>
/// One finger as seen this frame. Positions are screen pixels, origin bottom-left, y up.
/// <see cref="DeltaPosition"/> is the movement since the previous frame and <see cref="DeltaTime"/>
/// the unscaled seconds since that frame; both are zero when the touch began. <see cref="TapCount"/>
/// counts quick taps in the same place, fixed when the finger lands.
/// </summary>
public readonly record struct Touch(
    int FingerId,
    Vector2 Position,
    Vector2 DeltaPosition,
    float DeltaTime,
    TouchPhase Phase,
    int TapCount);
