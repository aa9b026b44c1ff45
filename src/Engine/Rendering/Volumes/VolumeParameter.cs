using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// One setting of a <see cref="VolumeComponent"/>: a value and an override flag. Only overridden
/// values of a profile reach the volume stack; the others leave what lower volumes (or the
/// default) gave.
/// </summary>
public abstract class VolumeParameter
{
    public bool Overridden { get; set; }

    internal abstract void CopyValueFrom(VolumeParameter other);
}

public class VolumeParameter<T> : VolumeParameter
{
    public VolumeParameter(T value, bool overridden = false)
    {
        Value = value;
        Overridden = overridden;
    }

    public T Value { get; set; }

    /// <summary>Sets the value and marks it overridden.</summary>
    public void Override(T value)
    {
        Value = value;
        Overridden = true;
    }

    internal override void CopyValueFrom(VolumeParameter other) => Value = ((VolumeParameter<T>)other).Value;

    public override string ToString() => $"{Value}{(Overridden ? " (overridden)" : "")}";
}

public sealed class FloatParameter(float value, bool overridden = false) : VolumeParameter<float>(value, overridden);

public sealed class IntParameter(int value, bool overridden = false) : VolumeParameter<int>(value, overridden);

public sealed class Vector2Parameter(Vector2 value, bool overridden = false) : VolumeParameter<Vector2>(value, overridden);

public sealed class BoolParameter(bool value, bool overridden = false) : VolumeParameter<bool>(value, overridden);
