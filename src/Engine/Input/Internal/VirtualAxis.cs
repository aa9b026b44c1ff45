using Engine.Maths;

namespace Engine.Input.Internal;

/// <summary>
/// A named axis driven by keys: the raw value is -1, 0 or 1; the smoothed value moves towards it at
/// <see cref="Sensitivity"/> units per second, falls back to 0 at <see cref="Gravity"/> units per second when nothing
/// is held, and restarts from 0 when the held direction is opposite to the current value.
/// </summary>
internal sealed class VirtualAxis
{
    public const float Sensitivity = 3f;
    public const float Gravity = 3f;

    private readonly Key[] _positive;
    private readonly Key[] _negative;

    public VirtualAxis(string name, Key[] positive, Key[] negative)
    {
        Name = name;
        _positive = positive;
        _negative = negative;
    }

    public string Name { get; }

    public float Value { get; private set; }

    public float Raw { get; private set; }

    public void Update(bool[] keysHeld, float deltaSeconds)
    {
        Raw = (AnyHeld(_positive, keysHeld) ? 1f : 0f) - (AnyHeld(_negative, keysHeld) ? 1f : 0f);
        if (Raw == 0f)
        {
            Value = Scalar.MoveTowards(Value, 0f, Gravity * deltaSeconds);
            return;
        }
        if (Value * Raw < 0f) Value = 0f;
        Value = Scalar.MoveTowards(Value, Raw, Sensitivity * deltaSeconds);
    }

    public void Reset()
    {
        Value = 0f;
        Raw = 0f;
    }

    private static bool AnyHeld(Key[] keys, bool[] keysHeld)
    {
        foreach (var k in keys)
            if (keysHeld[(int)k]) return true;
        return false;
    }
}
