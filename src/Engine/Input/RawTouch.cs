using System.Numerics;

namespace Engine.Input;

/// <summary>
/// A finger as an input source reports it: its id, stable while the finger is down, and its
/// position in screen pixels (origin bottom-left, y up). <see cref="Canceled"/> marks a touch the
/// system took away; it is reported as <see cref="TouchPhase.Canceled"/> rather than ended.
/// </summary>
public readonly record struct RawTouch(int Id, Vector2 Position, bool Canceled = false);
