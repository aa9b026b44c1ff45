using System.Numerics;

namespace Engine.Rendering;

/// <summary>How a shader value is read and sent to its program.</summary>
public enum MaterialPropertyType
{
    Float,
    Vector,
    Color,
    Int,
    Matrix,
    Texture,
}

/// <summary>
/// One named shader value, on a material or global. Floats and ints use <see cref="Value"/>.X,
/// matrices <see cref="Matrix"/> (see <see cref="ShaderGlobals"/> for how they reach GLSL),
/// textures <see cref="Texture"/>.
/// </summary>
public readonly record struct MaterialProperty(int Id, MaterialPropertyType Type, Vector4 Value, Matrix4x4 Matrix = default, Texture? Texture = null)
{
    public string Name => ShaderPropertyId.NameOf(Id);

    internal static MaterialProperty OfFloat(int id, float value) => new(id, MaterialPropertyType.Float, new Vector4(value, 0, 0, 0));

    internal static MaterialProperty OfInt(int id, int value) => new(id, MaterialPropertyType.Int, new Vector4(value, 0, 0, 0));

    internal static MaterialProperty OfVector(int id, Vector4 value) => new(id, MaterialPropertyType.Vector, value);

    internal static MaterialProperty OfMatrix(int id, in Matrix4x4 value) => new(id, MaterialPropertyType.Matrix, default, value);

    internal static MaterialProperty OfTexture(int id, Texture? value) => new(id, MaterialPropertyType.Texture, default, default, value);
}
