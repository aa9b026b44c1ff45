using System.Numerics;

namespace Engine.Rendering;

/// <summary>How a material property is read and sent to its shader.</summary>
public enum MaterialPropertyType
{
    Float,
    Vector,
    Color,
}

/// <summary>One named material value; floats use <see cref="Value"/>.X.</summary>
public readonly record struct MaterialProperty(string Name, MaterialPropertyType Type, Vector4 Value);
